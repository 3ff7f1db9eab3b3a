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

    /// <summary>The connection's buffers would have taken the server past its memory cap.</summary>
    BufferLimit,
}
