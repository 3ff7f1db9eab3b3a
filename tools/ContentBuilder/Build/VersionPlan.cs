namespace Waystone.ContentBuilder.Build;

/// <summary>The table of the content version a build writes, and how it differs from the previous one.</summary>
public sealed class VersionPlan
{
    public VersionPlan(long contentVersion, BuildState? previous, IReadOnlyList<PlannedFile> files, IReadOnlyList<FileChange> changes)
    {
        ContentVersion = contentVersion;
        Previous = previous;
        Files = files;
        Changes = changes;
    }

    /// <summary>The version this build serves: the previous one when nothing in the table changed, else the next.</summary>
    public long ContentVersion { get; }

    public BuildState? Previous { get; }

    /// <summary>In name order, as the table lists them.</summary>
    public IReadOnlyList<PlannedFile> Files { get; }

    /// <summary>Empty when the table is the previous one.</summary>
    public IReadOnlyList<FileChange> Changes { get; }

    public bool IsNewVersion => Previous is null || ContentVersion != Previous.ContentVersion;
}
