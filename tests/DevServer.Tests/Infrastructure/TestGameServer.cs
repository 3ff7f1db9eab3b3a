using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game;

namespace Waystone.DevServer.Tests.Infrastructure;

public static class TestGameServer
{
    public static async Task<GameServer> StartAsync(GameServerOptions? options = null, ILoggerFactory? log = null, params IGameModule[] modules)
    {
        var server = new GameServer(options, log, modules);
        await server.StartAsync();
        return server;
    }

    /// <summary>The server side of the client that connected last.</summary>
    public static Task<GameConnection> AcceptedAsync(this GameServer server, int count = 1) =>
        Wait.ForAsync(() => server.Connections.Count >= count ? server.Connections.MaxBy(c => c.Id) : null, $"connection {count}");
}
