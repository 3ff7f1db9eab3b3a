namespace Waystone.EndToEnd.Tests.Infrastructure;

/// <summary>Folders of the source tree the tests run from.</summary>
public static class RepoPaths
{
    public static string Root => SourceTree.Root;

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
}
