namespace Waystone.EndToEnd.Tests.Infrastructure;

/// <summary>Folders of the source tree the tests run from.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Game => Path.Combine(Root, "game");

    /// <summary>A fresh path under artifacts/ for a screenshot the test keeps.</summary>
    public static string Artifact(string name)
    {
        var artifacts = Path.Combine(Root, "artifacts");
        Directory.CreateDirectory(artifacts);
        var path = Path.Combine(artifacts, name);
        File.Delete(path);
        return path;
    }

    private static string FindRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Waystone.slnx")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException($"no Waystone.slnx above {AppContext.BaseDirectory}");
    }
}
