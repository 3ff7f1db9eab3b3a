namespace Waystone.Engine.Raylib.Tests.Infrastructure;

/// <summary>Files of the repository that tests read (the committed CJK font).</summary>
public static class RepoFiles
{
    public static string Root => SourceTree.Root;

    public static string CjkFont => SourceTree.CjkFont;
}
