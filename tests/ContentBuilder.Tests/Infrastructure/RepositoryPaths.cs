namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>Folders of the repository the tests run from.</summary>
public static class RepositoryPaths
{
    public static string Root { get; } = FindRoot();

    public static string Game => Path.Combine(Root, "game");

    public static string VersionFileChecker => Path.Combine(Root, "tests", "fixtures", "version_files", "check_version_files.py");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Waystone.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Waystone.slnx) is not above the test output.");
    }
}
