namespace Waystone.Client.Net;

/// <summary>Where the client's current connection stands.</summary>
public enum SocketClientState
{
    /// <summary>No socket: never connected, or closed locally.</summary>
    Disconnected,

    /// <summary>A connect is in flight (the timeout clock may have run out; the attempt goes on).</summary>
    Connecting,

    /// <summary>Connected and receiving.</summary>
    Connected,

    /// <summary>The attempt failed or receiving ended (server close, socket error, unframeable stream).</summary>
    Closed,
}
