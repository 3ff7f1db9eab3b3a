namespace Waystone.ContentBuilder.Build;

public enum FileChangeKind
{
    /// <summary>New in this content version.</summary>
    Added = 0,

    /// <summary>Its bytes changed: new download version and digest.</summary>
    Changed = 1,

    /// <summary>No longer in the table.</summary>
    Removed = 2,

    /// <summary>Same bytes, but whether it is needed before start changed.</summary>
    NeedFileChanged = 3,
}
