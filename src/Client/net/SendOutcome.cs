namespace Waystone.Client.Net;

/// <summary>What became of a frame handed to a connection's <see cref="SendQueue"/>.</summary>
internal enum SendOutcome
{
    /// <summary>Queued; the socket's completions write it out.</summary>
    Queued,

    /// <summary>Refused: the queue would pass its cap, the peer is not reading. Nothing was queued.</summary>
    Overflow,

    /// <summary>Dropped: the connection's sending has ended.</summary>
    Dropped,
}
