using Google.Protobuf;

namespace Waystone.DevServer.Game.Demo;

/// <summary>The shared world: who is in it, and pushes to its players.</summary>
/// <remarks>Not thread-safe: used under the game's lock, which also keeps every player's pushes in one order.</remarks>
internal sealed class DemoWorld
{
    private readonly Dictionary<long, DemoSession> _players = [];

    public int Count => _players.Count;

    public IEnumerable<DemoSession> Players => _players.Values;

    public void Add(DemoSession session) => _players[session.Connection.Id] = session;

    public bool Remove(DemoSession session) => _players.Remove(session.Connection.Id);

    /// <summary>Encodes once and queues to every player <paramref name="to"/> takes; returns how many took it.</summary>
    public int Push(int msgId, IMessage message, Func<DemoSession, bool> to)
    {
        byte[]? frame = null;
        var delivered = 0;
        foreach (var player in _players.Values)
        {
            if (to(player) && player.Connection.SendEncoded(frame ??= FrameCodec.Encode(msgId, 0, message)))
            {
                delivered++;
            }
        }

        return delivered;
    }

    /// <summary>Encodes once and queues to every player but <paramref name="except"/>; returns how many took it.</summary>
    public int Push(int msgId, IMessage message, DemoSession? except = null)
    {
        if (_players.Count == 0 || (_players.Count == 1 && except is not null && _players.ContainsKey(except.Connection.Id)))
        {
            return 0;
        }

        var frame = FrameCodec.Encode(msgId, 0, message);
        var delivered = 0;
        foreach (var player in _players.Values)
        {
            if (!ReferenceEquals(player, except) && player.Connection.SendEncoded(frame))
            {
                delivered++;
            }
        }

        return delivered;
    }
}
