namespace Waystone.DevServer.Game;

public enum GameConnectionState
{
    Open,

    /// <summary>No more frames are handled; queued replies are still being sent.</summary>
    Draining,

    Closed,
}
