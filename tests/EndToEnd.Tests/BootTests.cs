using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Waystone.App.Boot;
using Waystone.DevHost;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Raylib;

namespace Waystone.EndToEnd.Tests;

[Collection(nameof(AppCollection))]
public sealed class BootTests(DemoServersFixture servers) : IDisposable
{
    /// <summary>The login screen offers "进入游戏" once the server list is in; the screenshot follows in the next frame.</summary>
    private const string LoginScreenReady = "server list: 1 servers";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Headless_AsFastAsFramesGo_RunsMainUntilItsGoal_AndLogsToThePersistentFolder()
    {
        var persistent = _folder.Combine("p");

        // Frames on the hand-driven clock as fast as they go; the run ends once the scripts started, so no request is
        // cut short by the end of the run.
        var (exit, output, errors) = AppProcess.Run(["--headless", "--fps", "0", "--frames", "1000000", "--until", StartupTests.GameAppLine + "StartUp", .. servers.Content.ClientArgs(persistent)]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        var log = File.ReadAllText(Path.Combine(persistent, "engine.log"));
        Assert.Contains("loading screen: 正在初始化...", log, StringComparison.Ordinal);
        Assert.Matches(@"stopped after \d+ frames \(QuitRequested\)", log);
        Assert.Contains(servers.Content.Layout.StreamingAssets, log, StringComparison.Ordinal);
        Assert.True(errors.Length == 0, $"standard error:\n{errors}");
        Assert.Contains("stopped after", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Until_AGoalNotReachedWithinTheFrames_ExitsWithFailureAndSaysSo()
    {
        var (exit, output, errors) = AppProcess.Run(["--headless", "--frames", "5", "--fps", "0", "--until", "no such line", .. servers.Content.ClientArgs(_folder.Combine("p"))]);

        Assert.Equal(ExitCodes.Failure, exit);
        Assert.Contains("stopped after 5 frames (FrameLimit)", output, StringComparison.Ordinal);
        Assert.Contains("no log line matched --until 'no such line' in 5 frames", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_WithATargetRate_PacesFramesInRealTime()
    {
        var stopwatch = Stopwatch.StartNew();
        var (exit, _, errors) = AppProcess.Run(["--headless", "--frames", "15", "--fps", "30", .. servers.Content.ClientArgs(_folder.Combine("p"))]);
        stopwatch.Stop();

        Assert.True(exit == ExitCodes.Success, errors);

        // Fifteen frames at 30 per second cannot end before their slots: half a second, less one frame's slack.
        Assert.True(stopwatch.Elapsed >= TimeSpan.FromSeconds(14.0 / 30), $"15 frames took only {stopwatch.Elapsed.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void FrameStats_LogsTheFrameTimeOfEachPeriod()
    {
        // Paced frames, so a second of wall time holds a known number of them; the run ends at the first line.
        var (exit, output, errors) = AppProcess.Run(["--headless", "--fps", "30", "--frames", "3000", "--frame-stats", "1", "--until", "frame time:", .. servers.Content.ClientArgs(_folder.Combine("p"))]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        var line = Regex.Match(output, @"frame time: (\d+) frames, mean ([\d.]+) ms, longest ([\d.]+) ms");
        Assert.True(line.Success, output);
        var mean = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(mean, 1000.0 / 30 * 0.8, 1000.0);
        Assert.True(double.Parse(line.Groups[3].Value, CultureInfo.InvariantCulture) >= mean, line.Value);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--fps", "fast")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--unknown")]
    [InlineData("--scripts", "/no/such/scripts/folder")]
    [InlineData("--suspend-at", "soon")]
    [InlineData("--frame-stats", "0")]
    [InlineData("--safe-area", "0,0,1280")]
    [InlineData("--safe-area", "44,0,0,720")]
    [InlineData("--safe-area", "-4,0,1280,720")]
    [InlineData("--safe-area", "a,b,c,d")]
    [InlineData("--server", "127.0.0.1")]
    [InlineData("--server", "127.0.0.1:0")]
    [InlineData("--server", "127.0.0.1:65536")]
    [InlineData("--server", "bad host:4000")]
    [InlineData("--server", "[127.0.0.1]:4000")]
    [InlineData("--until", "(")]
    [InlineData("--suspend-after", "[a")]
    [InlineData("--until")]
    // The development host's options are not the client's.
    [InlineData("--game", "game")]
    [InlineData("--bots", "3")]
    public void BadCommandLine_ExitsWithUsage(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(ExitCodes.Usage, AppRunner.Run(args, TextWriter.Null, errors));
        Assert.Contains("usage: waystone", errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--game", "/no/such/game/folder")]
    [InlineData("--game")]
    [InlineData("--content", "--headless")]
    [InlineData("--cdn", "http://127.0.0.1:1/", "--content", "/tmp/x")]
    [InlineData("--game", "/tmp", "--lua", "x.lua")]
    [InlineData("--bots", "many")]
    [InlineData("--bots", "3", "--server", "127.0.0.1:4000")]
    [InlineData("--bots", "3", "--cdn", "http://127.0.0.1:1/")]
    [InlineData("--bots", "10001")]
    public void DevHost_BadCommandLine_ExitsWithUsageBeforeStartingAnything(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(DevRun.Usage, DevRun.Run(args, TextWriter.Null, errors));
        Assert.Contains("usage: waystone-dev", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void DevHost_PassesTheClientsOptionsOnInTheirOrder_AndKeepsItsOwn()
    {
        var options = DevHostOptions.Parse(["--headless", "--game", "/tmp", "--frames", "5", "--bots", "2", "--streaming", "s"], out var error);
        Assert.True(options is not null, error);
        Assert.Equal(["--headless", "--frames", "5", "--streaming", "s"], options.ClientArguments);
        Assert.Equal(("/tmp", 2, true, true), (options.GameFolder, options.Bots, options.StreamingGiven, options.ServesContent));

        // A script's arguments are its own, even when they look like the host's.
        options = DevHostOptions.Parse(["--lua", "x.lua", "--game", "--bots"], out error);
        Assert.True(options is not null, error);
        Assert.Equal(["--lua", "x.lua", "--game", "--bots"], options.ClientArguments);
        Assert.False(options.ServesContent);
    }

    [Theory]
    [InlineData("127.0.0.1:41231", "127.0.0.1", 41231)]
    [InlineData("game.example.test:7000", "game.example.test", 7000)]
    [InlineData("[::1]:7000", "::1", 7000)]
    public void ServerFlag_TakesHostAndPort(string value, string host, int port)
    {
        var options = AppOptions.Parse(["--server", value], out var error);

        Assert.True(options is not null, error);
        Assert.Equal((host, port), (options.GameServer!.Host, options.GameServer.Port));
    }

    [Fact]
    public void WindowWithoutDisplay_SaysSoAndExitsNonZero()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (exit, _, errors) = AppProcess.Run(
            ["--frames", "2", "--persistent", _folder.Combine("p")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(ExitCodes.NoWindow, exit);
        Assert.Contains("no display", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void OneCommandRun_BuildsTheGame_ServesItInProcess_AndStopsTheServersWhenItEnds()
    {
        var content = _folder.Combine("content");
        string[] args = ["--headless", "--persistent", _folder.Combine("p"), "--game", SourceTree.Game, "--content", content];

        var (exit, output, errors) = AppProcess.RunDev([.. args, "--frames", "3600", "--until", StartupTests.GameAppLine + "StartUp"]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        LogAssert.InOrder(
            output,
            "content: building",
            @"content: Built content version 1",
            @"game server    tcp://127\.0\.0\.1:(?<game>\d+) \(in-process\)",
            @"content server http://127\.0\.0\.1:\d+/ \(in-process",
            @"server list    http://127\.0\.0\.1:\d+/serverlist",
            "loading screen: 資源版本檢查",
            @"下载版本文件 http://127\.0\.0\.1:\d+/AndroidClientConfig_dev\.ini",
            "PacketDownLoadMgr: 正在更新資源包",
            StartupTests.GameAppLine + @"StartUp \(transform true",
            @"stopped after \d+ frames \(QuitRequested\)",
            "waystone-dev: in-process servers stopped");
        Assert.DoesNotMatch(@"(?m)^\d\d:\d\d:\d\d\.\d{3} [EX] ", output + errors);
        Assert.True(File.Exists(Path.Combine(content, "StreamingAssets", "ConfigINI.ini")));

        // The game server's port was released with the process's end.
        var port = int.Parse(Regex.Match(output, @"game server    tcp://127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        using (var probe = new TcpClient())
        {
            Assert.ThrowsAny<SocketException>(() => probe.Connect("127.0.0.1", port));
        }

        var again = AppProcess.RunDev([.. args, "--frames", "1", "--bots", "3"]);
        Assert.Equal(ExitCodes.Success, again.ExitCode);
        Assert.Contains("content: '" + content + "' is up to date", again.Output, StringComparison.Ordinal);
        Assert.Matches(@"game server    tcp://127\.0\.0\.1:\d+ \(in-process, 3 bots\)", again.Output);
        Assert.DoesNotContain("content: building", again.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void OneCommandRun_GameThatDoesNotBuild_NamesTheBrokenScriptAndDoesNotStart()
    {
        var game = _folder.Combine("game");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.Copy(Path.Combine(SourceTree.Game, "content.json"), Path.Combine(game, "content.json"));
        File.WriteAllText(Path.Combine(game, "scripts", "Main.lua"), "function broken(\n");

        var (exit, output, errors) = AppProcess.RunDev(["--headless", "--frames", "30", "--persistent", _folder.Combine("p"), "--game", game, "--content", _folder.Combine("content")]);

        Assert.Equal(DevRun.Failure, exit);
        Assert.Matches(@"E content: .*scripts/Main\.lua:\d+: ", errors);
        Assert.Contains("the content build failed", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("loading screen:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("in-process", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentCache_BuildsWhenMissing_SkipsWhenUnchanged_AndBuildsAgainWhenAnInputChanges()
    {
        var game = _folder.Combine("game");
        Directory.CreateDirectory(Path.Combine(game, "scripts"));
        File.WriteAllText(Path.Combine(game, "content.json"), """
            { "config": { "CDN_URL": "http://cdn.waystone.invalid/" }, "files": [ { "match": "**", "needFile": true } ] }
            """);
        var script = Path.Combine(game, "scripts", "Main.lua");
        File.WriteAllText(script, "return 1\n");
        var content = _folder.Combine("content");
        using var log = new ConsoleLog(_folder.Combine("log"), toStandardOutput: false, fileName: null);

        Assert.True(ContentCache.EnsureBuilt(game, content, log));
        Assert.False(ContentCache.EnsureBuilt(game, content, log));

        // Same size, newer: a changed input.
        File.WriteAllText(script, "return 2\n");
        File.SetLastWriteTimeUtc(script, DateTime.UtcNow.AddSeconds(5));
        Assert.True(ContentCache.EnsureBuilt(game, content, log));
        Assert.False(ContentCache.EnsureBuilt(game, content, log));

        File.WriteAllText(Path.Combine(game, "scripts", "Other.lua"), "return 3\n");
        Assert.True(ContentCache.EnsureBuilt(game, content, log));

        // A content folder whose build was removed is built again even with a matching stamp.
        Directory.Delete(Path.Combine(content, "cdn"), recursive: true);
        File.Delete(Path.Combine(content, "builder-state.json"));
        Directory.Delete(Path.Combine(content, "StreamingAssets"), recursive: true);
        Assert.True(ContentCache.EnsureBuilt(game, content, log));
    }

    [SkippableFact]
    public void Window_ScreenshotAfterTheUpdate_ShowsTheGamesLoginScreen()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var screenshot = SourceTree.Artifact("window-startup.png");

        // By then the update is over and the demo's scripts have replaced the loading screen with their login screen.
        var (exit, output, errors) = AppProcess.Run(["--frames", "3600", "--until", LoginScreenReady, "--screenshot", screenshot, .. servers.Content.ClientArgs(_folder.Combine("p"))]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        Assert.Contains("screenshot saved", output, StringComparison.Ordinal);
        AssertLoginScreen(screenshot);
    }

    [SkippableFact]
    public void Window_OneCommandRun_ReachesTheLoginScreen_AndStopsItsServersWhenItCloses()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var screenshot = SourceTree.Artifact("one-command-run.png");

        var (exit, output, errors) = AppProcess.RunDev(
            ["--frames", "3600", "--until", LoginScreenReady, "--screenshot", screenshot, "--persistent", _folder.Combine("p"), "--game", SourceTree.Game, "--content", _folder.Combine("content")]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        LogAssert.InOrder(output, @"game server    tcp://127\.0\.0\.1:\d+ \(in-process\)", @"waystone 1\.0\.0: window", "loading screen: 資源版本檢查", @"server list: 1 servers", "screenshot saved", "waystone-dev: in-process servers stopped");
        AssertLoginScreen(screenshot);
    }

    private static void AssertLoginScreen(string screenshot)
    {
        var image = Raylib_cs.Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal(1280, image.Width);

            // Night sky above, the server panel's dark face in the middle, its gold "进入游戏" button below the list,
            // and the title's bright glyphs at the top; none of it is on the loading screen.
            var sky = Raylib_cs.Raylib.GetImageColor(image, 640, 40);
            var panel = Raylib_cs.Raylib.GetImageColor(image, 640, 430);
            var button = Raylib_cs.Raylib.GetImageColor(image, 560, 560);
            Assert.True(sky.B > sky.R + 20 && sky.B > 40, $"sky {sky.R},{sky.G},{sky.B}");
            Assert.True(panel.R < 60 && panel.G < 60 && panel.B < 70, $"panel {panel.R},{panel.G},{panel.B}");
            Assert.True(button.R > 140 && button.G > 90 && button.B < 90, $"button {button.R},{button.G},{button.B}");
            Assert.True(Pixels.CountLight(image, 420, 85, 860, 140) > 300, "no title at the top");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
