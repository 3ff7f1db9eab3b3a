using System.Collections.Concurrent;

namespace Waystone.DevServer.Game;

/// <summary>Message id to handler table; routes may be added while clients are connected.</summary>
/// <remarks>Any thread.</remarks>
public sealed class GameMessageRouter
{
    private readonly ConcurrentDictionary<int, GameMessageHandler> _routes = new();

    /// <summary>Handles frames without a route; none drops them.</summary>
    public GameMessageHandler? Fallback { get; set; }

    /// <summary>Routes <paramref name="msgId"/> to <paramref name="handler"/>; a second route for the same id is refused.</summary>
    public void Map(int msgId, GameMessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_routes.TryAdd(msgId, handler))
        {
            throw new InvalidOperationException($"message {msgId} already has a route");
        }
    }

    public bool Unmap(int msgId) => _routes.TryRemove(msgId, out _);

    public bool IsMapped(int msgId) => _routes.ContainsKey(msgId);

    internal GameMessageHandler? Resolve(int msgId) => _routes.TryGetValue(msgId, out var handler) ? handler : Fallback;
}
