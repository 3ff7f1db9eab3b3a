namespace Waystone.Testing;

/// <summary>The source tree the tests and benchmarks run from: the folder above their output that holds Waystone.slnx.</summary>
/// <remarks>One file, compiled into each test project and the bench, so that every one finds the tree the same way.</remarks>
internal static class SourceTree
{
    private static readonly Lazy<string?> s_root = new(FindRoot);

    /// <summary>The tree's root folder; throws when the output is not inside a checkout.</summary>
    public static string Root => s_root.Value ?? throw new InvalidOperationException($"no Waystone.slnx above {AppContext.BaseDirectory}");

    /// <summary>The tree's root folder, or null when the output is not inside a checkout.</summary>
    public static string? TryRoot => s_root.Value;

    /// <summary>The committed CJK font the UI tests draw text with.</summary>
    public static string CjkFont => Path.Combine(Root, "game", "assets", "fonts", "wqy-microhei.ttf");

    private static string? FindRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Waystone.slnx")))
            {
                return directory.FullName;
            }
        }

        return null;
    }
}
