using System.Collections.Concurrent;
using System.Net;
using Waystone.DevServer.Game;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>The DevServer's game server on a free loopback port, with the connections it accepted in order.</summary>
public sealed class GameServerRig : IAsyncDisposable
{
    private static readonly TimeSpan WaitTimeout = TimeSpan.FromSeconds(10);

    private readonly BlockingCollection<GameConnection> _accepted = new();

    private GameServerRig(GameServer server)
    {
        Server = server;
        server.ConnectionOpened += _accepted.Add;
    }

    public GameServer Server { get; }

    public IPEndPoint EndPoint => Server.EndPoint!;

    public int Port => EndPoint.Port;

    public static async Task<GameServerRig> StartAsync(TimeProvider? serverClock = null)
    {
        var rig = new GameServerRig(new GameServer(new GameServerOptions(timeProvider: serverClock)));
        await rig.Server.StartAsync();
        return rig;
    }

    /// <summary>The next connection the server accepts.</summary>
    public GameConnection NextConnection() =>
        _accepted.TryTake(out var connection, WaitTimeout) ? connection : throw new TimeoutException("no client connected to the game server");

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _accepted.Dispose();
    }
}
