using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Waystone.App.Boot;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.DevHost;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.EndToEnd.Tests;

/// <summary>
/// Where the client's --cdn and --server point the configuration and the server list, and what the development
/// host starts in-process for what it was not given.
/// </summary>
[Collection(nameof(AppCollection))]
public sealed class GivenServersTests : IDisposable
{
    private const string GivenCdn = "http://cdn.example.test:8080/";

    private readonly TempFolder _folder = new();
    private readonly EngineContext _context;

    public GivenServersTests()
    {
        _context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_folder.Path), writeLogToStandardOutput: false));
        var streaming = _context.Application.Paths.StreamingAssets;
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, AppConfig.configFileName), """
            CDN_URL=http://cdn.waystone.invalid/
            SERVERLIST_URL=http://cdn.waystone.invalid/serverlist
            PayCallbackUrl=http://cdn.waystone.invalid/pay
            ELSEWHERE=https://other.example/http://cdn.waystone.invalid/
            QUDAO=0
            """);
        Directory.CreateDirectory(_folder.Combine("cdn"));
    }

    public void Dispose()
    {
        // Later contexts in this process must not find a content server that is gone.
        AppConfig.ReadNetConfig("CDN_URL=\nSERVERLIST_URL=\nPayCallbackUrl=\nELSEWHERE=");
        SDKRoot.GivenServerList = null;
        _context.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Apply_MovesTheKeysOnTheShippedRoot_AndGivesTheServerListOfTheGivenServer(bool cdnGiven, bool serverGiven)
    {
        string[] args = [.. cdnGiven ? new[] { "--cdn", GivenCdn } : [], .. serverGiven ? new[] { "--server", "game.example.test:7001" } : []];
        var options = AppOptions.Parse(args, out var error)!;
        Assert.True(options is not null, error);

        var before = AppConfig.configs;

        GivenServers.Apply(options, _context.Log);

        if (cdnGiven)
        {
            Assert.Equal(GivenCdn, AppConfig.GetStrConfig("CDN_URL"));
            Assert.Equal(GivenCdn + "serverlist", AppConfig.GetStrConfig("SERVERLIST_URL"));
            Assert.Equal(GivenCdn + "pay", AppConfig.GetStrConfig("PayCallbackUrl"));
            Assert.Equal("https://other.example/" + GivenCdn, AppConfig.GetStrConfig("ELSEWHERE"));
            Assert.Equal("0", AppConfig.GetStrConfig("QUDAO"));
        }
        else
        {
            Assert.Same(before, AppConfig.configs);
        }

        if (!serverGiven)
        {
            Assert.Null(SDKRoot.GivenServerList);
            return;
        }

        using var list = JsonDocument.Parse(SDKRoot.GivenServerList!);
        var entry = list.RootElement.GetProperty("servers").EnumerateArray().Single();
        Assert.Equal(("game.example.test", 7001), (entry.GetProperty("host").GetString(), entry.GetProperty("port").GetInt32()));
    }

    [Theory]
    [InlineData("CDN_URL=https://real.example/game/\nSERVERLIST_URL=https://real.example/game/list\nOTHER=https://real.example/x", "CDN_URL=http://127.0.0.1:1/|SERVERLIST_URL=http://127.0.0.1:1/list")]
    // A root without its "/" could be the prefix of another host's name: nothing is moved.
    [InlineData("CDN_URL=https://real.example\nSERVERLIST_URL=https://real.example.evil/list", "")]
    [InlineData("SERVERLIST_URL=https://real.example/list", "")]
    public void Reroot_MovesOnlyWhatSitsOnTheShippedRoot(string config, string expected)
    {
        var pairs = config.Split('\n').Select(line => line.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        var lines = GivenServers.Reroot(pairs, new Uri("http://127.0.0.1:1/"));

        Assert.Equal(expected, string.Join('|', lines));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task DevServers_ServeTheContent_AndAGameServerUnlessOneWasGiven_ThenReleaseTheirPorts(bool gameServerGiven)
    {
        File.WriteAllText(_folder.Combine("cdn/AndroidClientConfig_dev.ini"), "SOURCE_VERSION=1\n");
        var servers = DevServers.Start(_folder.Combine("cdn"), gameServerGiven, bots: 0, _context.Log);
        int[] ports;
        try
        {
            using var http = new HttpClient();
            Assert.Equal("SOURCE_VERSION=1\n", await http.GetStringAsync(new Uri(servers.ContentRoot, "AndroidClientConfig_dev.ini")));
            Assert.Equal(gameServerGiven, servers.Host is null);
            ports = [servers.ContentRoot.Port];
            if (servers.Host is { } host)
            {
                var list = await http.GetFromJsonAsync<JsonElement>(host.ServerListUri);
                Assert.Equal(host.GameEndPoint.Port, list.GetProperty("servers")[0].GetProperty("port").GetInt32());
                ports = [.. ports, host.GameEndPoint.Port];
            }
        }
        finally
        {
            Assert.True(servers.Stop());
        }

        foreach (var port in ports)
        {
            using var probe = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
        }
    }
}
