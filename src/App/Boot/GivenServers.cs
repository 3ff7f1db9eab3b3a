using System.Net;
using System.Text.Json;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Update;
using Waystone.Engine;

namespace Waystone.App.Boot;

/// <summary>
/// Lays the command line's servers over the shipped configuration: --cdn moves CDN_URL and every key built on
/// the shipped root (the server list, the payment callback, ...) to the given root; --server answers the
/// scripts' server-list query with that one game server.
/// </summary>
/// <remarks>Main thread, after the engine context exists and before the client boots.</remarks>
public static class GivenServers
{
    /// <summary>The id the given game server has in the list the scripts get.</summary>
    public const int GivenServerId = 1;

    /// <summary>The name the given game server has in that list.</summary>
    public const string GivenServerName = "指定服务器";

    public static void Apply(AppOptions options, ConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        SDKRoot.GivenServerList = options.GameServer is { } server ? ServerList(server) : null;
        if (options.GameServer is { } given)
        {
            log.Info($"game server    tcp://{Address(given)} (given: the server list is not asked)");
        }

        if (options.CdnUrl is not { } root)
        {
            return;
        }

        log.Info($"content server {root} (given)");
        var lines = new List<string>();
        try
        {
            AppConfig.ReadLocalConfig();
            lines.AddRange(Reroot(AppConfig.LocalConfigs, new Uri(root)));
        }
        catch (InvalidDataException ex)
        {
            log.Error($"configuration: {ex.Message}");
        }

        lines.Add(VersionCheak.CdnUrlKey + "=" + root);

        // Over the package's configuration; the content server's own client configuration may still replace keys.
        AppConfig.ReadNetConfig(string.Join('\n', lines));
    }

    /// <summary>
    /// "key=value" lines that move every value built on the configuration's own CDN_URL root to
    /// <paramref name="root"/>; none when that root is missing or does not end with "/" (a prefix of a host name
    /// is no root to replace).
    /// </summary>
    public static IEnumerable<string> Reroot(IReadOnlyDictionary<string, string> config, Uri root)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(root);
        if (!config.TryGetValue(VersionCheak.CdnUrlKey, out var shipped) || !shipped.EndsWith('/') ||
            !Uri.TryCreate(shipped, UriKind.Absolute, out _))
        {
            yield break;
        }

        foreach (var (key, value) in config)
        {
            if (value.Contains(shipped, StringComparison.Ordinal))
            {
                yield return key + "=" + value.Replace(shipped, root.AbsoluteUri, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>The server-list answer naming only <paramref name="server"/>, in the list format the game's scripts read.</summary>
    public static string ServerList(DnsEndPoint server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return JsonSerializer.Serialize(new
        {
            servers = new[] { new { id = GivenServerId, name = GivenServerName, host = server.Host, port = server.Port } },
        });
    }

    private static string Address(DnsEndPoint server) =>
        server.Host.Contains(':', StringComparison.Ordinal) ? $"[{server.Host}]:{server.Port}" : $"{server.Host}:{server.Port}";
}
