using System.Net;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Update;
using Waystone.ContentBuilder;
using Waystone.DevServer;
using Waystone.DevServer.Content;
using Waystone.Engine;

namespace Waystone.App.Servers;

/// <summary>
/// The content server and game server the client plays against: the ones given on the command line, and
/// in-process loopback servers for what was not given. Points the configuration at them; <see cref="Stop"/>
/// (or dispose) ends the in-process ones.
/// </summary>
/// <remarks>
/// Without --cdn the content server is in-process and serves the built content; without --server (and
/// without --cdn, whose own server list names its game server) the game server is in-process too. A given
/// --server is what the server list names, answered in-process when the content server is a given one.
/// Main thread.
/// </remarks>
public sealed class ClientServers : IDisposable
{
    /// <summary>Time allowed for the in-process servers to close their connections and release their ports.</summary>
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(10);

    private readonly ConsoleLog _log;
    private readonly DevServerHost? _host;
    private readonly ContentServer? _listOrContent;
    private bool _stopped;

    private ClientServers(ConsoleLog log, Uri contentRoot, Uri? serverList, EndPoint? gameServer, DevServerHost? host, ContentServer? listOrContent)
    {
        _log = log;
        ContentRoot = contentRoot;
        ServerListUri = serverList;
        GameServer = gameServer;
        _host = host;
        _listOrContent = listOrContent;
    }

    /// <summary>The content server's root address, ending with "/" (CDN_URL).</summary>
    public Uri ContentRoot { get; }

    /// <summary>The server list the SDK asks; null when it is the given content server's own.</summary>
    public Uri? ServerListUri { get; }

    /// <summary>The game server the server list names; null when the given content server's list decides.</summary>
    public EndPoint? GameServer { get; }

    /// <summary>The in-process content and game servers; null when either was given.</summary>
    public DevServerHost? Host => _host;

    /// <summary>
    /// Starts what the options leave to this process: with <paramref name="cdnFolder"/> (the built content's cdn/)
    /// an in-process content server, which hosts the game server too unless one was given, with
    /// <paramref name="bots"/> scripted players on it.
    /// </summary>
    public static ClientServers Start(Uri? givenContentRoot, DnsEndPoint? givenGameServer, string? cdnFolder, ConsoleLog log, int bots = 0)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (givenContentRoot is null)
        {
            ArgumentException.ThrowIfNullOrEmpty(cdnFolder);
            var contentOptions = new ContentServerOptions(cdnRoot: cdnFolder);
            if (givenGameServer is null)
            {
                var host = DevServerHost.StartAsync(new DevServerOptions(content: contentOptions, bots: bots)).GetAwaiter().GetResult();
                log.Info($"game server    tcp://{host.GameEndPoint} (in-process{(bots > 0 ? $", {bots} bots" : string.Empty)})");
                log.Info($"content server {host.ContentUri} (in-process, serving '{cdnFolder}')");
                log.Info($"server list    {host.ServerListUri}");
                return new ClientServers(log, host.ContentUri, host.ServerListUri, host.GameEndPoint, host, null);
            }

            var content = StartContentServer(contentOptions, givenGameServer);
            log.Info($"game server    tcp://{givenGameServer.Host}:{givenGameServer.Port}");
            log.Info($"content server {content.BaseUri} (in-process, serving '{cdnFolder}')");
            log.Info($"server list    {content.ServerListUri}");
            return new ClientServers(log, content.BaseUri!, content.ServerListUri, givenGameServer, null, content);
        }

        log.Info($"content server {givenContentRoot}");
        if (givenGameServer is null)
        {
            log.Info("game server    as the content server's server list names it");
            return new ClientServers(log, givenContentRoot, null, null, null, null);
        }

        // The given content server's list would name its own game server; this one names the given one.
        var list = StartContentServer(ContentServerOptions.Default, givenGameServer);
        log.Info($"game server    tcp://{givenGameServer.Host}:{givenGameServer.Port}");
        log.Info($"server list    {list.ServerListUri} (in-process)");
        return new ClientServers(log, givenContentRoot, list.ServerListUri, givenGameServer, null, list);
    }

    /// <summary>
    /// Lays the addresses over the configuration: CDN_URL, the server list, the address check on an in-process
    /// content server, and every other key that the package's configuration builds on the development placeholder.
    /// </summary>
    public void Configure()
    {
        var root = ContentRoot.AbsoluteUri;
        var lines = new List<string>();
        try
        {
            AppConfig.ReadLocalConfig();
            foreach (var (key, value) in AppConfig.LocalConfigs)
            {
                if (value.Contains(DevelopmentPlaceholder.CdnRoot, StringComparison.Ordinal))
                {
                    lines.Add(key + "=" + DevelopmentPlaceholder.Replace(value, ContentRoot));
                }
            }
        }
        catch (InvalidDataException ex)
        {
            _log.Error($"configuration: {ex.Message}");
        }

        lines.Add(VersionCheak.CdnUrlKey + "=" + root);
        if (ServerListUri is { } list)
        {
            lines.Add(OvriSDK.ServerListKey + "=" + list.AbsoluteUri);
            lines.Add(DevelopmentSDK.ServerListKey + "=" + list.AbsoluteUri);
        }

        if (_host is not null || (_listOrContent?.Options.CdnRoot is not null))
        {
            lines.Add(OvriSDK.IPCheckHostKey + "=" + root);
        }

        // Over the package's configuration; the content server's own client configuration may still replace keys.
        AppConfig.ReadNetConfig(string.Join('\n', lines));
    }

    /// <summary>Stops the in-process servers (their connections closed, their ports released); false when that took too long.</summary>
    public bool Stop()
    {
        if (_stopped)
        {
            return true;
        }

        _stopped = true;
        var stop = _host is not null ? StopHost(_host) : _listOrContent?.StopAsync() ?? Task.CompletedTask;
        return stop.Wait(s_stopTimeout);

        static async Task StopHost(DevServerHost host)
        {
            await host.StopAsync().ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => Stop();

    private static ContentServer StartContentServer(ContentServerOptions options, DnsEndPoint gameServer)
    {
        var server = new ContentServer(options)
        {
            ServerList = [new ServerListEntry(DevServerOptions.DefaultServerId, DevServerOptions.DefaultServerName, gameServer.Host, gameServer.Port)],
        };
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }
}
