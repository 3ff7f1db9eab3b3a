using System.Text.RegularExpressions;
using Waystone.App.Boot;
using Waystone.DevServer.Content;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Waystone.EndToEnd.Tests;

/// <summary>The App in a window against the DevServer: what the player sees during a slow download and when the game server goes away.</summary>
[Collection(nameof(AppCollection))]
public sealed class UpdateWindowTests : IDisposable
{
    /// <summary>
    /// Maps of random bytes (zlib cannot shrink them). The counter moves when a needed file is done, so many
    /// small files show it moving; the manager fetches five at a time, each paced, about sixteen seconds in all,
    /// so the screenshot, taken as soon as the counter has moved, falls in the middle.
    /// </summary>
    private const int MapCount = 40;

    private const int MapBytes = 100_000;

    private const int PacedBytesPerSecond = 50_000;

    /// <summary>The counter has passed 0.2 M (about a twentieth: the bar's fill reaches the pixel checked below); most maps are not in.</summary>
    private const string CounterMoved = @"loading screen: 正在更新資源包 (?:0\.[2-9]\d|[1-9]\d*\.\d\d) M /";

    /// <summary>The loading screen's dialog is open.</summary>
    private const string DialogShown = "loading screen: dialog: ";

    /// <summary>Only a bound: each run ends when its goal line is logged.</summary>
    private const string TimeoutFrames = "3600";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public async Task Window_DuringASlowDownload_ShowsThePartFilledBarAndTheMegabyteCounter()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        await using var content = await DemoContent.StartAsync();

        // Content version 2 adds maps that the package (kept from version 1) lacks, so a fresh client downloads them.
        var random = new Random(11);
        Directory.CreateDirectory(content.GamePath("maps"));
        for (var id = 1; id <= MapCount; id++)
        {
            var map = new byte[MapBytes];
            random.NextBytes(map);
            File.WriteAllBytes(content.GamePath($"maps/{id}.map"), map);
        }

        Assert.Equal(2, content.Build().ContentVersion);
        content.Servers.Content.SetFaults(new ContentFault { PathPrefix = "/Android/Byte/", BytesPerSecond = PacedBytesPerSecond });
        var screenshot = SourceTree.Artifact("update-download.png");

        var (exit, output, errors) = AppProcess.Run(["--frames", TimeoutFrames, "--until", CounterMoved, "--screenshot", screenshot, .. content.ClientArgs(_folder.Combine("p"))]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        var counter = Regex.Matches(output, @"loading screen: 正在更新資源包 (\d+\.\d\d) M / (\d+\.\d\d)M")
            .Select(m => (Done: Megabytes(m.Groups[1].Value), Total: Megabytes(m.Groups[2].Value)))
            .ToList();
        Assert.True(counter.Count >= 2, "the megabyte counter did not move on the loading screen:\n" + output);
        var total = counter[0].Total;
        Assert.True(total > MapCount * MapBytes / 1048576.0, $"total {total}");
        Assert.All(counter, c => Assert.Equal(total, c.Total));
        Assert.Equal(0, counter[0].Done);
        Assert.True(counter[^1].Done > 0 && counter[^1].Done < total, $"last counter {counter[^1].Done}");
        Assert.False(output.Contains("StartUp (transform", StringComparison.Ordinal), "the download ended before the screenshot:\n" + output);

        var image = RL.LoadImage(screenshot);
        try
        {
            // The bar spans 960 of 1280 pixels, 70-98 pixels above the bottom: gold where filled, dark beyond.
            var y = image.Height - 84;
            var filled = RL.GetImageColor(image, 160 + 40, y);
            var empty = RL.GetImageColor(image, 160 + 920, y);
            Assert.True(filled.R > 180 && filled.G > 100 && filled.B < 120, $"filled part {filled.R},{filled.G},{filled.B}");
            Assert.True(empty.R < 60 && empty.G < 60 && empty.B < 80, $"empty part {empty.R},{empty.G},{empty.B}");
            // The counter's glyphs right-aligned above the bar's right end, the title's centred above it.
            Assert.True(Pixels.CountLight(image, 960, image.Height - 140, 1120, image.Height - 105) > 100, "no detail text above the bar's right end");
            Assert.True(Pixels.CountLight(image, 540, image.Height - 140, 740, image.Height - 105) > 150, "no title above the bar");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [SkippableFact]
    public async Task Window_GameServerStopped_OpensTheNetworkDialog()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        await using var content = await DemoContent.StartAsync();
        var scripts = _folder.Combine("scripts");
        CopyTree(content.GamePath("scripts"), scripts);

        // A game of its own instead of the demo's, whose screens would take the loading screen down: the player's
        // side of a session, the server list from the SDK, then a connection to the server it names.
        File.WriteAllText(Path.Combine(scripts, "Mgr", "GameApp.lua"), """
            local cjson = require("cjson")
            GameApp = class("GameApp")
            function GameApp:StartUp()
                local net = {}
                function net:OnConnectSuccess() Log.Info("GameApp", "connected to the game server") end
                function net:OnServerDic(code, bytes) Log.Info("GameApp", "game server gone (%d)", code) end
                function net:OnMessage() end
                local sdk = {}
                function sdk:QueryTreeEvent(code, text)
                    local server = cjson.decode(text).servers[1]
                    Log.Info("GameApp", "server list names %s:%d", server.host, server.port)
                    self.socket = SocketClient.New(net)
                    self.socket:Connect(tostring(server.id), server.host, server.port)
                end
                SDKRoot.Instance:SetLuaTable(sdk)
                SDKRoot.Instance:QueryTree(1)
            end
            """);
        var screenshot = SourceTree.Artifact("update-network-dialog.png");

        using var app = AppProcess.Start(["--frames", TimeoutFrames, "--until", DialogShown, "--screenshot", screenshot, "--scripts", scripts, .. content.ClientArgs(_folder.Combine("p"))]);
        Assert.True(app.WaitForLine("connected to the game server", TimeSpan.FromSeconds(30)), "never connected:\n" + app.Output + app.Errors);
        await content.Servers.Game.StopAsync();
        var exit = app.WaitForExit();

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {app.Errors}");
        LogAssert.InOrder(app.Output, $"server list names 127.0.0.1:{content.Servers.GameEndPoint.Port}", "connected to the game server", @"game server gone \(-?\d+\)", "screenshot saved");
        var image = RL.LoadImage(screenshot);
        try
        {
            Assert.True(Pixels.CountBright(image, 380, 320, 900, 380) > 200, "no dialog text");

            // The confirm button's gold face under the text.
            var button = RL.GetImageColor(image, 640, 480);
            Assert.True(button.R > 180 && button.G > 120 && button.B < 130, $"button {button.R},{button.G},{button.B}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void Window_ContentServerDown_ShowsTheFailureWithinSeconds_AndKeepsTheLogSmall()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var persistent = _folder.Combine("p");
        var screenshot = SourceTree.Artifact("update-server-down.png");

        // A new player's first start with nothing listening where the package's content server should be (a bound
        // socket that never listens: the port refuses, and no other test's server can take it meanwhile); the run
        // ends with the third failure, the one the player is told of.
        using var refusing = RefusingPort(out var port);
        var (exit, output, errors) = AppProcess.Run(["--frames", TimeoutFrames, "--until", @"未下载到ClientConfig \(attempt 3,", "--screenshot", screenshot, "--cdn", $"http://127.0.0.1:{port}/", "--persistent", persistent]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        LogAssert.InOrder(output, "loading screen: dialog: 网络异常,请检查网络设置,确认返回登录", "screenshot saved");
        Assert.Contains("未下载到ClientConfig (attempt 3, next in", errors, StringComparison.Ordinal);
        Assert.Single(Regex.Matches(output, "loading screen: dialog: "));
        Assert.True(new FileInfo(Path.Combine(persistent, "engine.log")).Length < 8 * 1024, "the log grew");
        var image = RL.LoadImage(screenshot);
        try
        {
            Assert.True(Pixels.CountBright(image, 380, 320, 900, 380) > 200, "no dialog text");
            var button = RL.GetImageColor(image, 640, 480);
            Assert.True(button.R > 180 && button.G > 120 && button.B < 130, $"button {button.R},{button.G},{button.B}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [Fact]
    public async Task ContentServerBack_AfterTheFailureWasShown_TheUpdateGoesOnAndTheScriptsStart()
    {
        await using var content = await DemoContent.StartAsync();
        using var refusing = RefusingPort(out var port);
        using var app = AppProcess.Start(["--headless", "--fps", "60", "--frames", "1800", "--cdn", $"http://127.0.0.1:{port}/", "--server", content.Servers.GameEndPoint.ToString(),
            "--streaming", content.Layout.StreamingAssets, "--persistent", _folder.Combine("p")]);
        Assert.True(app.WaitForLine("loading screen: dialog: ", TimeSpan.FromSeconds(15)), "no dialog:\n" + app.Output);

        refusing.Dispose();
        await using var back = new ContentServer(new ContentServerOptions(cdnRoot: content.Layout.Cdn, port: port));
        await back.StartAsync();

        Assert.True(app.WaitForLine(StartupTests.GameAppLine + "StartUp", TimeSpan.FromSeconds(40)), "the scripts never started:\n" + app.Output);
    }

    // Bound, never listening: connections to it are refused.
    private static System.Net.Sockets.Socket RefusingPort(out int port)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        port = ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    private static double Megabytes(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    private static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
