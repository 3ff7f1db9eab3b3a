namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>Folders of the repository the tests run from.</summary>
public static class RepositoryPaths
{
    public static string Root => SourceTree.Root;

    public static string Game => Path.Combine(Root, "game");

    public static string VersionFileChecker => Path.Combine(Root, "tests", "fixtures", "version_files", "check_version_files.py");
}
