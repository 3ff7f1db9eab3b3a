namespace Waystone.DevServer;

/// <summary>Lifecycle of the game and content servers.</summary>
public enum ServerState
{
    Created,
    Starting,
    Running,
    Stopping,
    Stopped,
}
