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

    /// <summary>The demo game's folder.</summary>
    public static string Game => Path.Combine(Root, "game");

    /// <summary>The committed CJK font the UI tests draw text with.</summary>
    public static string CjkFont => Path.Combine(Game, "assets", "fonts", "wqy-microhei.ttf");

    /// <summary>A file of the committed test fixtures (tests/fixtures/...).</summary>
    public static string Fixture(string relative) => Path.Combine(Root, "tests", "fixtures", relative);

    /// <summary>
    /// A path under artifacts/ for a file worth looking at after the run (a screenshot); an older file of that name is
    /// deleted. Outside a checkout it lies in the temporary directory.
    /// </summary>
    public static string Artifact(string fileName)
    {
        var artifacts = Path.Combine(TryRoot ?? Path.GetTempPath(), "artifacts");
        Directory.CreateDirectory(artifacts);
        var path = Path.Combine(artifacts, fileName);
        File.Delete(path);
        return path;
    }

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
