/*
 * Maps the time ping on a server's router to a handler that reads the injected clock afresh for
 * each ping and replies on the connection it came from.
 */
using Google.Protobuf.WellKnownTypes;

namespace Waystone.DevServer.Game;

/// <summary>Answers the time ping with the server clock, echoing the ping's sequence.</summary>
public sealed class ServerTimeModule : IGameModule
{
    private readonly TimeProvider _clock;

    public ServerTimeModule(TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    public void Attach(GameServer server) => server.Router.Map(MessageIds.TimePing, OnPing);

    private ValueTask OnPing(GameConnection connection, GameFrame frame, CancellationToken cancellationToken)
    {
        connection.Send(MessageIds.TimeReply, frame.Sequence, new Int64Value { Value = _clock.GetUtcNow().ToUnixTimeMilliseconds() });
        // Nothing here is awaited, so the completed task avoids an async state machine.
        return ValueTask.CompletedTask;
    }
}
