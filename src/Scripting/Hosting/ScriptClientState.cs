namespace Waystone.Scripting.Hosting;

/// <summary>Where a <see cref="ScriptClient"/> is in its life.</summary>
public enum ScriptClientState
{
    /// <summary>Added, not awake yet: no script state.</summary>
    Created,

    /// <summary>The state exists; libraries, modules and bindings are being set up.</summary>
    Starting,

    /// <summary>The per-frame loop runs; "Main.lua" was run (or failed and was logged).</summary>
    Running,

    /// <summary>Destroyed: the state is closed and every reference into it reads as absent.</summary>
    Closed,
}
