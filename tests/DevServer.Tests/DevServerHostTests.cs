using System.Net.Sockets;
using Google.Protobuf.WellKnownTypes;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Bots;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests;

public sealed class DevServerHostTests
{
    [Fact]
    public async Task StartAsync_BothServersOnFreeLoopbackPorts_ServerListNamesTheGameServer()
    {
        using var folder = new TempFolder();
        folder.Write("Android/v.vip1", [1, 2, 3]);
        await using var host = await DevServerHost.StartAsync(new DevServerOptions(content: new ContentServerOptions(cdnRoot: folder.Path)));
        using var http = new HttpClient { BaseAddress = host.ContentUri };

        var list = ServerListDocument.Parse(await http.GetByteArrayAsync(host.ServerListUri));
        await using var client = await FrameTestClient.ConnectAsync(host.GameEndPoint);
        await client.SendFrameAsync(MessageIds.TimePing, 1, []);
        var reply = await client.ReadFrameAsync();

        Assert.Equal("127.0.0.1", host.GameEndPoint.Address.ToString());
        Assert.NotEqual(0, host.GameEndPoint.Port);
        Assert.Equal("127.0.0.1", host.ContentUri.Host);
        Assert.Equal([new ServerListEntry(DevServerOptions.DefaultServerId, DevServerOptions.DefaultServerName, "127.0.0.1", host.GameEndPoint.Port)], list.Servers);
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync("Android/v.vip1"));
        Assert.True(Int64Value.Parser.ParseFrom(reply.Body).Value > 0);
    }

    [Fact]
    public async Task StopAsync_ReleasesBothPorts()
    {
        var host = await DevServerHost.StartAsync();
        var game = host.GameEndPoint;
        var content = host.ContentUri;

        await host.StopAsync();

        var refused = await Assert.ThrowsAnyAsync<SocketException>(() => FrameTestClient.ConnectAsync(game));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        using var http = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(content));
        await host.DisposeAsync();
    }

    [Fact]
    public async Task StartAsync_PortTaken_FailsAndLeavesNothingRunning()
    {
        await using var first = await DevServerHost.StartAsync();
        var taken = first.ContentUri.Port;

        await Assert.ThrowsAnyAsync<IOException>(() =>
            DevServerHost.StartAsync(new DevServerOptions(content: new ContentServerOptions(port: taken))));

        Assert.Equal(ServerState.Running, first.Content.State);
    }

    [Fact]
    public async Task StartAsync_Modules_AttachBeforeClientsConnect()
    {
        await using var host = await DevServerHost.StartAsync(modules: [new ReverseModule()]);
        await using var client = await FrameTestClient.ConnectAsync(host.GameEndPoint);

        await client.SendFrameAsync(ReverseModule.MsgId, 3, [1, 2, 3]);
        var reply = await client.ReadFrameAsync();

        Assert.Equal([3, 2, 1], reply.Body);
    }

    [Fact]
    public async Task StartAsync_Bots_PlayTheDemoGameAndStopFirst()
    {
        using var folder = new TempFolder();
        var accounts = Path.Combine(folder.Path, "accounts.json");
        var bots = new BotOptions(startSpread: TimeSpan.FromMilliseconds(100), seed: 3);
        var host = await DevServerHost.StartAsync(new DevServerOptions(
            demo: new DemoGameOptions(accountsFile: accounts, saveDelay: TimeSpan.FromHours(1)), bots: 4, botOptions: bots));

        await Wait.UntilAsync(() => host.Demo!.PlayersInWorld == 4, "4 bots in the world");
        await host.StopAsync();
        await host.DisposeAsync();

        Assert.All(host.Bots!.States, s => Assert.Equal(BotState.Stopped, s));
        var saved = AccountFileAccess.Load(new DemoGameOptions(accountsFile: accounts));
        Assert.Equal(4, saved.RoleCount);
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(saved.RolesOf(saved.Find($"bot-{i}")!.Id).Single().Position));
    }

    [Fact]
    public async Task StartAsync_NoDemo_LeavesTheEcho()
    {
        await using var host = await DevServerHost.StartAsync(new DevServerOptions(demoGame: false));
        await using var client = await FrameTestClient.ConnectAsync(host.GameEndPoint);

        await client.SendFrameAsync(2001, 5, [1, 2]);
        var echo = await client.ReadFrameAsync();

        Assert.Null(host.Demo);
        Assert.Equal((2001, (short)5), (echo.MsgId, echo.Sequence));
        Assert.Equal([1, 2], echo.Body);
    }

    [Fact]
    public async Task StartAsync_UnreadableAccountsFile_FailsBeforeTakingAPort()
    {
        using var folder = new TempFolder();
        var accounts = folder.Write("accounts.json", "{ broken"u8.ToArray());

        await Assert.ThrowsAsync<InvalidDataException>(() =>
            DevServerHost.StartAsync(new DevServerOptions(demo: new DemoGameOptions(accountsFile: accounts))));

        Assert.Equal("{ broken", File.ReadAllText(accounts));
    }

    private sealed class ReverseModule : IGameModule
    {
        public const int MsgId = 4242;

        public void Attach(GameServer server) => server.Router.Map(MsgId, (connection, frame, _) =>
        {
            connection.Send(MsgId, frame.Sequence, frame.Body.ToArray().Reverse().ToArray());
            return ValueTask.CompletedTask;
        });
    }
}
