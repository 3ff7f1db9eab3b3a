namespace Waystone.Client.Tests.Infrastructure;

/// <summary>What can happen to a local file between two starts.</summary>
public enum DamageKind
{
    /// <summary>One to three bytes changed.</summary>
    ChangeBytes = 0,

    /// <summary>Cut short at a random length.</summary>
    Truncate = 1,

    Delete = 2,

    /// <summary>Emptied: the file is there with no bytes.</summary>
    Empty = 3,

    /// <summary>Lua source written in its place.</summary>
    ReplaceBySource = 4,
}
