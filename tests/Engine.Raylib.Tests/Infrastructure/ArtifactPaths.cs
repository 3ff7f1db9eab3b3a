namespace Waystone.Engine.Raylib.Tests.Infrastructure;

/// <summary>Where tests leave files worth looking at: artifacts/ at the repository root.</summary>
public static class ArtifactPaths
{
    public static string For(string fileName)
    {
        var root = SourceTree.TryRoot ?? Path.GetTempPath();
        var artifacts = Path.Combine(root, "artifacts");
        Directory.CreateDirectory(artifacts);
        return Path.Combine(artifacts, fileName);
    }
}
