using Waystone.DevServer.Game.Demo.Protocol;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests;

public sealed class DevServerConsoleTests
{
    [Theory]
    [InlineData("notice 今晚八点活动开始", NoticeKind.Info, "今晚八点活动开始")]
    [InlineData("  WARNING   服务器负载较高 ", NoticeKind.Warning, "服务器负载较高")]
    [InlineData("maintenance 服务器将在5分钟后维护", NoticeKind.Maintenance, "服务器将在5分钟后维护")]
    public async Task Execute_NoticeCommands_ReachConnectedClients(string line, NoticeKind kind, string text)
    {
        await using var host = await DevServerHost.StartAsync();
        await using var client = await DemoTestClient.ConnectAsync(host.GameEndPoint);
        await Wait.UntilAsync(() => host.Game.ConnectionCount == 1, "host.Game.ConnectionCount == 1");
        var console = new DevServerConsole(host);

        var answer = console.Execute(line);
        var notice = await client.ExpectAsync<ServerNotice>(MsgId.ServerNotice);

        Assert.Contains("1 connections", answer, StringComparison.Ordinal);
        Assert.Equal((kind, text), (notice.Kind, notice.Text));
    }

    [Theory]
    [InlineData("notice", "usage")]
    [InlineData("shout hello", "unknown command")]
    [InlineData("help", "maintenance TEXT")]
    [InlineData("status", "connections 0")]
    [InlineData("   ", "")]
    public async Task Execute_OtherLines_AnswerWithoutSending(string line, string expected)
    {
        await using var host = await DevServerHost.StartAsync();
        var console = new DevServerConsole(host);

        var answer = console.Execute(line);

        Assert.Contains(expected, answer, StringComparison.Ordinal);
        Assert.Equal(0, host.Demo!.Stats.Notices);
    }
}
