using System.Globalization;
using System.Text.RegularExpressions;
using Waystone.App.Boot;
using Waystone.DevHost;
using Waystone.DevServer;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.World;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.EndToEnd.Tests;

/// <summary>
/// Two headless clients in the world on the meadow: one walks a planned route while the other watches, and a step
/// onto a blocked cell is refused by the server.
/// </summary>
[Collection(nameof(AppCollection))]
public sealed partial class DemoWorldTests : IDisposable
{
    // Only a bound: each client quits once its goal is reached.
    private const int TimeoutFrames = 6000;

    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task OnePlayerWalks_TheOtherSeesEveryStepInOrder_AndABlockedStepIsRefused()
    {
        var game = ContentCache.FindGameFolder() ?? throw new InvalidOperationException("the demo game folder was not found");
        var content = _folder.Combine("content");
        using (var log = new ConsoleLog(_folder.Combine("build-log"), toStandardOutput: false, fileName: null))
        {
            ContentCache.EnsureBuilt(game, content, log);
        }

        var cdn = Path.Combine(content, "cdn");
        var map = DemoMap.LoadBuilt(cdn, Path.Combine(game, DevServers.WorldMap));
        await using var host = await DevServerHost.StartAsync(new DevServerOptions(
            content: new ContentServerOptions(cdnRoot: cdn),
            demo: new DemoGameOptions(map: map)));

        // The watcher is in first, so the walker, who waits for another player, walks while it looks.
        using var watcher = Start("watcher-e2e", "白露", content, host.ContentUri, "watch", walk: null);
        Assert.True(watcher.WaitForLine(@"\[World\([^)]*\)\] map \d+ ", StepTimeout), "the watcher never reached the map:\n" + watcher.Output);
        using var walker = Start("walker-e2e", "青云", content, host.ContentUri, "walk", walk: "7,5");
        var walkerOutput = Finish(walker, "walk");
        var watcherOutput = Finish(watcher, "watch");

        foreach (var output in new[] { walkerOutput, watcherOutput })
        {
            Assert.DoesNotMatch(@"(?m)^\d\d:\d\d:\d\d\.\d{3} [EX] ", output);
        }

        // The route the walker's planner made and sent, cell by cell.
        var sent = Regex.Matches(walkerOutput, @"walk of (?<n>\d+) cells: (?<cells>[\d, ]+)");
        Assert.True(sent.Count == 2, "expected the walk and the blocked step:\n" + walkerOutput);
        var route = sent[0].Groups["cells"].Value.Trim().Split(' ');
        Assert.True(route.Length >= 5, $"a route of {route.Length} cells");
        foreach (var cell in route)
        {
            Assert.True(map.IsWalkable(Cell(cell)), $"the route passes the blocked cell {cell}");
        }

        // The watcher's character of the walker stepped onto exactly those cells, in that order.
        var seen = StepLines().Matches(watcherOutput).Where(m => m.Groups["name"].Value == "青云").Select(m => m.Groups["cell"].Value).ToList();
        Assert.Equal(route, seen);

        // The blocked step: a cell the server's grid refuses, and the refusal came back to the walker's scripts.
        var blocked = Cell(sent[1].Groups["cells"].Value.Trim());
        Assert.False(map.IsWalkable(blocked));
        Assert.Matches(@"move refused: ERROR_CODE_MOVE_BLOCKED ", walkerOutput);
        Assert.Equal(route[^1], Regex.Match(walkerOutput, @"walking from \d+,\d+ to (?<goal>\d+,\d+)").Groups["goal"].Value);
    }

    private AppProcess Start(string openId, string role, string content, Uri contentRoot, string goal, string? walk)
    {
        var persistent = _folder.Combine(openId);
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "settings.json"), $$"""{ "user_openId": "{{openId}}" }""");
        return AppProcess.Start(
            ["--headless", "--frames", TimeoutFrames.ToString(CultureInfo.InvariantCulture), "--cdn", contentRoot.AbsoluteUri,
             "--streaming", Path.Combine(content, "StreamingAssets"), "--persistent", persistent],
            new Dictionary<string, string?>
            {
                ["WAYSTONE_DEMO_AUTOPLAY"] = "1",
                ["WAYSTONE_DEMO_ROLE"] = role,
                ["WAYSTONE_DEMO_WALK"] = walk,
                ["WAYSTONE_DEMO_UNTIL"] = goal,
            });
    }

    private static string Finish(AppProcess app, string goal)
    {
        var exit = app.WaitForExit();
        var output = app.Output;
        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {app.Errors}\n{output}");
        Assert.True(output.Contains($"goal {goal} reached", StringComparison.Ordinal), $"goal {goal} not reached:\n{output}");
        return output;
    }

    private static GridCell Cell(string text)
    {
        var parts = text.Split(',');
        return new GridCell(uint.Parse(parts[0], CultureInfo.InvariantCulture), uint.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"\[World\([^)]*\)\] (?<name>\S+) \(\d+\) steps to (?<cell>\d+,\d+)")]
    private static partial Regex StepLines();
}
