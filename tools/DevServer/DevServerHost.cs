using System.Net;
using Microsoft.Extensions.Logging;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Bots;

namespace Waystone.DevServer;

/// <summary>
/// The game server and the content server running in-process on loopback, the server list pointing
/// at the game server. Used by the command line, the App's one-command run and the end-to-end tests.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private DevServerHost(GameServer game, ContentServer content, DemoGame? demo, BotSwarm? bots)
    {
        Game = game;
        Content = content;
        Demo = demo;
        Bots = bots;
    }

    public GameServer Game { get; }

    public ContentServer Content { get; }

    /// <summary>The demo game on <see cref="Game"/>; none when the options turned it off.</summary>
    public DemoGame? Demo { get; }

    /// <summary>The bots playing on <see cref="Game"/>; none without bots.</summary>
    public BotSwarm? Bots { get; }

    public IPEndPoint GameEndPoint => Game.EndPoint!;

    /// <summary>The content root, "http://127.0.0.1:port/" (a client's CDN_URL).</summary>
    public Uri ContentUri => Content.BaseUri!;

    public Uri ServerListUri => Content.ServerListUri!;

    public Uri AddressCheckUri => Content.AddressCheckUri!;

    /// <summary>Starts both servers; on failure nothing is left running.</summary>
    public static async Task<DevServerHost> StartAsync(
        DevServerOptions? options = null,
        ILoggerFactory? loggerFactory = null,
        IEnumerable<IGameModule>? modules = null,
        CancellationToken cancellationToken = default)
    {
        options ??= DevServerOptions.Default;
        // Loads the accounts file: a bad one stops the start before any port is taken.
        var demo = options.Demo is { } demoOptions ? new DemoGame(demoOptions, loggerFactory) : null;
        IEnumerable<IGameModule> all = demo is null ? modules ?? [] : [demo, .. modules ?? []];
        var game = new GameServer(options.Game, loggerFactory, all);
        var content = new ContentServer(options.Content, loggerFactory);
        BotSwarm? bots = null;
        try
        {
            // The game server first: the server list names its port.
            await game.StartAsync(cancellationToken).ConfigureAwait(false);
            var endPoint = game.EndPoint!;
            content.ServerList = [new ServerListEntry(options.ServerId, options.ServerName, endPoint.Address.ToString(), endPoint.Port)];
            await content.StartAsync(cancellationToken).ConfigureAwait(false);
            if (options.Bots > 0)
            {
                bots = BotSwarm.Start(endPoint, options.Bots, options.BotOptions, loggerFactory, options.Demo?.Map);
            }
        }
        catch
        {
            await content.DisposeAsync().ConfigureAwait(false);
            await game.DisposeAsync().ConfigureAwait(false);
            if (demo is not null)
            {
                await demo.DisposeAsync().ConfigureAwait(false);
            }

            throw;
        }

        return new DevServerHost(game, content, demo, bots);
    }

    public async Task StopAsync()
    {
        // Reverse of start: bots are clients of the game server; the content server names the game
        // server; the demo game saves last, once the closed connections have left their positions.
        if (Bots is not null)
        {
            await Bots.StopAsync().ConfigureAwait(false);
        }

        await Content.StopAsync().ConfigureAwait(false);
        await Game.StopAsync().ConfigureAwait(false);
        if (Demo is not null)
        {
            await Demo.FlushAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Bots is not null)
        {
            await Bots.DisposeAsync().ConfigureAwait(false);
        }

        await Content.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
        if (Demo is not null)
        {
            await Demo.DisposeAsync().ConfigureAwait(false);
        }
    }
}
