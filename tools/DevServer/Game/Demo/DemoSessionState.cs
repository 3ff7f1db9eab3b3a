namespace Waystone.DevServer.Game.Demo;

/// <summary>Where one connection stands in the demo game.</summary>
public enum DemoSessionState
{
    /// <summary>Connected, not logged in (also after being logged out by a login elsewhere).</summary>
    Connected,

    LoggedIn,

    /// <summary>A role is chosen; the player is not in the world.</summary>
    RoleSelected,

    InWorld,

    /// <summary>The connection has closed.</summary>
    Closed,
}
