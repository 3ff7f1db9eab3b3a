namespace Waystone.DevServer.Game.Demo.Bots;

public enum BotState
{
    /// <summary>Waiting for its first connection.</summary>
    Starting,

    Connecting,

    /// <summary>Connected: logging in, choosing or creating its role, entering.</summary>
    JoiningWorld,

    InWorld,

    /// <summary>Dropped; waiting out the back-off before connecting again.</summary>
    WaitingToReconnect,

    Stopped,
}
