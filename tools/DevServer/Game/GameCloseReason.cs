namespace Waystone.DevServer.Game;

/// <summary>Why a connection ended.</summary>
public enum GameCloseReason
{
    None,
    ClientClosed,
    ClosedByServer,
    ServerStopping,
    Fault,
    BadLength,
    FrameTooLarge,
    SendQueueFull,
    SocketError,
}
