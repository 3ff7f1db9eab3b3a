namespace Waystone.Engine.Raylib.Tests.Infrastructure;

/// <summary>Files of the repository that tests read (the committed CJK font).</summary>
public static class RepoFiles
{
    public static string Root
    {
        get
        {
            var directory = new DirectoryInfo(AppContext.BaseDirectory);
            while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Waystone.slnx")))
            {
                directory = directory.Parent;
            }

            return directory?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string CjkFont => Path.Combine(Root, "game", "assets", "fonts", "wqy-microhei.ttf");
}
