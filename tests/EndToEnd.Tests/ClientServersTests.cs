using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Waystone.App.Servers;
using Waystone.Client.Core;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.EndToEnd.Tests;

/// <summary>What the App starts for each combination of --cdn and --server, and where it points the configuration.</summary>
[Collection(nameof(AppCollection))]
public sealed class ClientServersTests : IDisposable
{
    private const string GivenCdn = "http://cdn.example.test:8080/";

    private readonly TempFolder _folder = new();
    private readonly EngineContext _context;

    public ClientServersTests()
    {
        _context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_folder.Path), writeLogToStandardOutput: false));
        var streaming = _context.Application.Paths.StreamingAssets;
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, AppConfig.configFileName), """
            CDN_URL=http://cdn.waystone.invalid/
            SERVERLIST_URL=http://cdn.waystone.invalid/serverlist
            PayCallbackUrl=http://cdn.waystone.invalid/pay
            QUDAO=0
            """);
        Directory.CreateDirectory(_folder.Combine("cdn"));
    }

    public void Dispose()
    {
        // Later contexts in this process must not find a content server that is gone.
        AppConfig.ReadNetConfig("CDN_URL=\nSERVERLIST_URL=\nDEV_SERVERLIST_URL=\nIPCHECK_HOST=");
        _context.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task Start_ServesWhatWasNotGiven_AndConfiguresTheClientForIt(bool cdnGiven, bool gameServerGiven)
    {
        var givenGame = gameServerGiven ? new DnsEndPoint("game.example.test", 7001) : null;

        var servers = ClientServers.Start(cdnGiven ? new Uri(GivenCdn) : null, givenGame, cdnGiven ? null : _folder.Combine("cdn"), _context.Log);
        try
        {
            servers.Configure();
            var root = servers.ContentRoot.AbsoluteUri;
            Assert.Equal(cdnGiven, root == GivenCdn);
            Assert.Equal(root, AppConfig.GetStrConfig("CDN_URL"));
            Assert.Equal(root + "pay", AppConfig.GetStrConfig("PayCallbackUrl"));
            Assert.Equal("0", AppConfig.GetStrConfig("QUDAO"));
            Assert.Equal(!cdnGiven && !gameServerGiven, servers.Host is not null);

            if (cdnGiven && !gameServerGiven)
            {
                // The given content server's own list decides.
                Assert.Null(servers.ServerListUri);
                Assert.Equal(GivenCdn + "serverlist", AppConfig.GetStrConfig("SERVERLIST_URL"));
                return;
            }

            Assert.Equal(servers.ServerListUri!.AbsoluteUri, AppConfig.GetStrConfig("SERVERLIST_URL"));
            Assert.Equal(IPAddress.Loopback.ToString(), servers.ServerListUri.Host);
            using var http = new HttpClient();
            using var list = JsonDocument.Parse(await http.GetStringAsync(servers.ServerListUri));
            var entry = list.RootElement.GetProperty("servers")[0];
            var (host, port) = givenGame is not null ? (givenGame.Host, givenGame.Port) : ("127.0.0.1", ((IPEndPoint)servers.GameServer!).Port);
            Assert.Equal((host, port), (entry.GetProperty("host").GetString(), entry.GetProperty("port").GetInt32()));
        }
        finally
        {
            Assert.True(servers.Stop());
        }

        // Stopped means the ports are free again.
        if (servers.ServerListUri is { } stopped)
        {
            using var probe = new TcpClient();
            Assert.ThrowsAny<SocketException>(() => probe.Connect(IPAddress.Loopback, stopped.Port));
        }
    }
}
