using System.Globalization;
using System.Text.RegularExpressions;
using Waystone.App.Boot;
using Waystone.DevHost;
using Waystone.DevServer;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.World;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.EndToEnd.Tests;

/// <summary>
/// Two headless clients of the demo game against one content server and one game server in the test's
/// process: both log in, meet in the lobby and chat, and each one's scripts see the other's line.
/// </summary>
[Collection(nameof(AppCollection))]
public sealed partial class DemoLobbyTests : IDisposable
{
    // The server's clock runs apart from the machine's, so a client that showed its own clock would fail.
    private static readonly TimeSpan s_serverClockShift = TimeSpan.FromHours(3) + TimeSpan.FromMinutes(17);

    // Only a bound: each client quits once its goal is reached, in about a second.
    private const int TimeoutFrames = 3000;
    private const double MaxClockErrorMs = 1000;

    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task TwoClients_MeetInTheLobby_SeeEachOthersChat_AndShowTheServersTime()
    {
        var content = BuildContent();
        var clock = new ShiftedClock(s_serverClockShift);
        await using var host = await DevServerHost.StartAsync(new DevServerOptions(
            game: new GameServerOptions(timeProvider: clock),
            content: new ContentServerOptions(cdnRoot: Path.Combine(content, "cdn")),
            demo: WorldOf(content)));
        var serverStart = clock.GetUtcNow().ToUnixTimeMilliseconds();

        var a = new Player("alice-e2e", "青云", "大家好，我是青云");
        var b = new Player("bob-e2e", "白露", "你好青云，我是白露");
        var runs = await Task.WhenAll(
            Task.Run(() => Play(a, host.ContentUri, content, "chat")),
            Task.Run(() => Play(b, host.ContentUri, content, "chat")));
        var serverEnd = clock.GetUtcNow().ToUnixTimeMilliseconds();

        foreach (var (player, other, output) in new[] { (a, b, runs[0]), (b, a, runs[1]) })
        {
            Assert.Matches($@"entered the world as {player.Role} ", output);
            var seen = ChatLines().Matches(output).FirstOrDefault(m => m.Groups["name"].Value == other.Role && m.Groups["text"].Value == other.Line);
            Assert.True(seen is not null, $"{player.Role} never saw {other.Role}'s line:\n{output}");
            var stamped = long.Parse(seen.Groups["stamped"].Value, CultureInfo.InvariantCulture);
            Assert.InRange(stamped, serverStart, serverEnd);
            Assert.True(seen.Groups["clock"].Value != "none", $"{player.Role} had no server time when the line came:\n{seen.Value}");
            var shown = double.Parse(seen.Groups["clock"].Value, CultureInfo.InvariantCulture);
            Assert.InRange(shown - stamped, -MaxClockErrorMs, MaxClockErrorMs);
        }
    }

    [Fact]
    public async Task GameServerDropsTheConnection_TheClientReconnectsAfterItsDelay_AndReturnsToTheWorld()
    {
        var content = BuildContent();
        await using var host = await DevServerHost.StartAsync(new DevServerOptions(
            content: new ContentServerOptions(cdnRoot: Path.Combine(content, "cdn")),
            demo: WorldOf(content)));
        var player = new Player("carol-e2e", "紫苏", null);

        // The client's own lines mark each step: in the world, the drop seen, back in the world.
        using var app = Start(player, host.ContentUri, content, "world:2");
        Assert.True(app.WaitForLine("entered the world as 紫苏 ", StepTimeout), "never entered the world:\n" + app.Output);
        host.Game.DisconnectAll(reset: true);
        Assert.True(app.WaitForLine(@"(?s)entered the world as 紫苏 .*entered the world as 紫苏 ", StepTimeout), "never came back:\n" + app.Output);

        // Back in the world, the old socket is gone: one connection, not one per attempt.
        Assert.Equal(1, host.Game.ConnectionCount);
        var output = Finish(player, app, "world:2");
        Assert.Matches(@"connection closed \(\d+, 0 bytes\)", output);
        Assert.Matches(@"reconnecting in \d+\.\d s", output);
        Assert.Equal(2, Regex.Count(output, "entered the world as 紫苏 "));
        Assert.Single(Regex.Matches(output, "role 紫苏 created"));
    }

    private string BuildContent()
    {
        var game = ContentCache.FindGameFolder() ?? throw new InvalidOperationException("the demo game folder was not found");
        var content = _folder.Combine("content");
        using var log = new ConsoleLog(_folder.Combine("build-log"), toStandardOutput: false, fileName: null);
        ContentCache.EnsureBuilt(game, content, log);
        return content;
    }

    // The world on the map the development host plays, so the clients find its grid in the content.
    private static DemoGameOptions WorldOf(string content)
    {
        var game = ContentCache.FindGameFolder() ?? throw new InvalidOperationException("the demo game folder was not found");
        return new DemoGameOptions(map: DemoMap.LoadBuilt(Path.Combine(content, "cdn"), Path.Combine(game, DevServers.WorldMap)));
    }

    // The client quits once its scripts reach the goal (WAYSTONE_DEMO_UNTIL); the frame limit only bounds the run.
    private string Play(Player player, Uri contentRoot, string content, string goal)
    {
        using var app = Start(player, contentRoot, content, goal);
        return Finish(player, app, goal);
    }

    private AppProcess Start(Player player, Uri contentRoot, string content, string goal)
    {
        var persistent = _folder.Combine(player.OpenId);
        Directory.CreateDirectory(persistent);
        // The desktop SDK logs in with the open id the settings remember.
        File.WriteAllText(Path.Combine(persistent, "settings.json"), $$"""{ "user_openId": "{{player.OpenId}}" }""");
        return AppProcess.Start(
            ["--headless", "--frames", TimeoutFrames.ToString(CultureInfo.InvariantCulture), "--cdn", contentRoot.AbsoluteUri,
             "--streaming", Path.Combine(content, "StreamingAssets"), "--persistent", persistent],
            new Dictionary<string, string?>
            {
                ["WAYSTONE_DEMO_AUTOPLAY"] = "1",
                ["WAYSTONE_DEMO_ROLE"] = player.Role,
                ["WAYSTONE_DEMO_CHAT"] = player.Line,
                ["WAYSTONE_DEMO_UNTIL"] = goal,
            });
    }

    private static string Finish(Player player, AppProcess app, string goal)
    {
        var exit = app.WaitForExit();
        var output = app.Output;
        // Error lines go to standard error.
        var errors = ErrorLines().Matches(output + app.Errors).Select(m => m.Value).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(exit == ExitCodes.Success, $"{player.OpenId}: exit {exit}: {app.Errors}");
        Assert.True(output.Contains($"goal {goal} reached", StringComparison.Ordinal) && output.Contains("frames (QuitRequested)", StringComparison.Ordinal), $"{player.OpenId} did not reach its goal:\n{output}");
        return output;
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} [EX] .*$", RegexOptions.Multiline)]
    private static partial Regex ErrorLines();

    [GeneratedRegex(@"chat from (?<name>.+?) \((?<id>\d+)\): (?<text>.*?) \| stamped (?<stamped>\d+), clock (?<clock>\d+|none)")]
    private static partial Regex ChatLines();

    private sealed record Player(string OpenId, string Role, string? Line);

    private sealed class ShiftedClock(TimeSpan shift) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + shift;
    }
}
