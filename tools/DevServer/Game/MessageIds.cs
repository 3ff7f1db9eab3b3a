namespace Waystone.DevServer.Game;

/// <summary>Message ids of the core protocol. The demo game's own ids live with its messages.</summary>
public static class MessageIds
{
    /// <summary>Client to server, empty body: asks for the server time.</summary>
    public const int TimePing = 1009;

    /// <summary>Server to client: Int64Value holding the server time in Unix milliseconds.</summary>
    public const int TimeReply = 1010;
}
