using System.Net;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>A game server on loopback with the demo game attached, its log captured.</summary>
public sealed class TestDemoGame : IAsyncDisposable
{
    private TestDemoGame(GameServer server, DemoGame game, CapturingLoggerFactory log)
    {
        Server = server;
        Game = game;
        Log = log;
    }

    public GameServer Server { get; }

    public DemoGame Game { get; }

    public CapturingLoggerFactory Log { get; }

    public IPEndPoint EndPoint => Server.EndPoint!;

    public static async Task<TestDemoGame> StartAsync(DemoGameOptions? options = null, TimeProvider? clock = null, int port = 0)
    {
        var log = new CapturingLoggerFactory();
        // A fixed seed keeps spawn cells the same from run to run.
        var game = new DemoGame(options, log, new Random(7));
        var server = new GameServer(new GameServerOptions(port: port, timeProvider: clock), log, [game]);
        await server.StartAsync();
        return new TestDemoGame(server, game, log);
    }

    public async Task<DemoTestClient> ConnectAsync() => await DemoTestClient.ConnectAsync(EndPoint);

    /// <summary>A connected client that has joined the world as <paramref name="name"/>.</summary>
    public async Task<(DemoTestClient Client, EnterWorldResp World)> JoinAsync(string openId, string name)
    {
        var client = await ConnectAsync();
        return (client, await client.JoinAsync(openId, name));
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await Game.DisposeAsync();
    }
}
