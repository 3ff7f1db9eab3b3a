using Waystone.DevServer;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.World;
using Waystone.Engine;

namespace Waystone.DevHost;

/// <summary>
/// The content server (and, unless the client was given one, the game server) that serve a built content folder
/// on free loopback ports for one client run. <see cref="Stop"/> (or dispose) closes their connections and
/// releases their ports.
/// </summary>
public sealed class DevServers : IDisposable
{
    /// <summary>Time allowed for the servers to close their connections and release their ports.</summary>
    private static readonly TimeSpan s_stopTimeout = TimeSpan.FromSeconds(10);

    private readonly DevServerHost? _host;
    private readonly ContentServer? _contentOnly;
    private bool _stopped;

    private DevServers(Uri contentRoot, DevServerHost? host, ContentServer? contentOnly)
    {
        ContentRoot = contentRoot;
        _host = host;
        _contentOnly = contentOnly;
    }

    /// <summary>The content server's root address, ending with "/": the client's --cdn.</summary>
    public Uri ContentRoot { get; }

    /// <summary>The demo world's map, relative to the game folder.</summary>
    public const string WorldMap = "maps/meadow.map.json";

    /// <summary>The content and game servers; null when the client was given its game server.</summary>
    public DevServerHost? Host => _host;

    /// <summary>
    /// Serves <paramref name="cdnFolder"/> (the built content's cdn/) and, unless <paramref name="gameServerGiven"/>,
    /// a game server with <paramref name="bots"/> scripted players that the content server's list names.
    /// </summary>
    /// <param name="worldMap">The description of the world's map in the game folder; its built grid is read from the content.</param>
    public static DevServers Start(string cdnFolder, bool gameServerGiven, int bots, ConsoleLog log, string? worldMap = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(cdnFolder);
        ArgumentNullException.ThrowIfNull(log);
        var contentOptions = new ContentServerOptions(cdnRoot: cdnFolder);
        if (gameServerGiven)
        {
            var content = new ContentServer(contentOptions);
            content.StartAsync().GetAwaiter().GetResult();
            log.Info($"content server {content.BaseUri} (in-process, serving '{cdnFolder}')");
            return new DevServers(content.BaseUri!, null, content);
        }

        var map = worldMap is null ? null : DemoMap.LoadBuilt(cdnFolder, worldMap);
        var host = DevServerHost.StartAsync(new DevServerOptions(content: contentOptions, demo: new DemoGameOptions(map: map), bots: bots)).GetAwaiter().GetResult();
        if (map is not null)
        {
            log.Info($"world map      {map.Id} ({map.Width}x{map.Height} cells, {map.WalkableCount} walkable)");
        }

        log.Info($"game server    tcp://{host.GameEndPoint} (in-process{(bots > 0 ? $", {bots} bots" : string.Empty)})");
        log.Info($"content server {host.ContentUri} (in-process, serving '{cdnFolder}')");
        log.Info($"server list    {host.ServerListUri}");
        return new DevServers(host.ContentUri, host, null);
    }

    /// <summary>Stops the servers; false when that took too long.</summary>
    public bool Stop()
    {
        if (_stopped)
        {
            return true;
        }

        _stopped = true;
        var stop = _host is not null ? StopHost(_host) : _contentOnly!.StopAsync();
        return stop.Wait(s_stopTimeout);

        static async Task StopHost(DevServerHost host)
        {
            await host.StopAsync().ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => Stop();
}
