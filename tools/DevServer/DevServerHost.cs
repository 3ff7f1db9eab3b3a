using System.Net;
using Microsoft.Extensions.Logging;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game;

namespace Waystone.DevServer;

/// <summary>
/// The game server and the content server running in-process on loopback, the server list pointing
/// at the game server. Used by the command line, the App's one-command run and the end-to-end tests.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private DevServerHost(GameServer game, ContentServer content)
    {
        Game = game;
        Content = content;
    }

    public GameServer Game { get; }

    public ContentServer Content { get; }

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
        var game = new GameServer(options.Game, loggerFactory, modules);
        var content = new ContentServer(options.Content, loggerFactory);
        try
        {
            // The game server first: the server list names its port.
            await game.StartAsync(cancellationToken).ConfigureAwait(false);
            var endPoint = game.EndPoint!;
            content.ServerList = [new ServerListEntry(options.ServerId, options.ServerName, endPoint.Address.ToString(), endPoint.Port)];
            await content.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await content.DisposeAsync().ConfigureAwait(false);
            await game.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return new DevServerHost(game, content);
    }

    public async Task StopAsync()
    {
        // Reverse of start: the content server names the game server, so it goes first.
        await Content.StopAsync().ConfigureAwait(false);
        await Game.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await Content.DisposeAsync().ConfigureAwait(false);
        await Game.DisposeAsync().ConfigureAwait(false);
    }
}
