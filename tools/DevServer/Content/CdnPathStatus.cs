namespace Waystone.DevServer.Content;

public enum CdnPathStatus
{
    /// <summary>The path names a place inside the folder (which may not exist).</summary>
    Inside,

    /// <summary>The path tries to leave the folder or is malformed; answered with 400.</summary>
    Rejected,
}
