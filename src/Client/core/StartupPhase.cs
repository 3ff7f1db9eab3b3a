namespace Waystone.Client.Core;

/// <summary>How far one start-up component has come through the start-up order.</summary>
public enum StartupPhase
{
    /// <summary>Step 1 done: the component is the live one and the loading screen shows.</summary>
    Created,

    /// <summary>Steps 2 to 11 are running.</summary>
    Starting,

    /// <summary>Step 12: the update runs; frames go on, the scripts do not exist yet.</summary>
    WaitingForUpdate,

    /// <summary>Steps 13 to 21: pools, bundles, the visibility component, the Lua host and the entry object.</summary>
    StartingScripts,

    /// <summary>Step 22: start-up is complete.</summary>
    Running,
}
