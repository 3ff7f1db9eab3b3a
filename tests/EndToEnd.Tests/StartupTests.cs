using System.Text.RegularExpressions;
using Waystone.App.Boot;
using Waystone.EndToEnd.Tests.Infrastructure;

namespace Waystone.EndToEnd.Tests;

/// <summary>
/// The App boots headless in its own process against the demo content and the DevServer's servers: the update
/// runs for real, then the downloaded scripts see the start-up contract.
/// </summary>
[Collection(nameof(AppCollection))]
public sealed class StartupTests(DemoServersFixture servers) : IDisposable
{
    /// <summary>A line of the entry script as the terminal shows it: the channel logger's colour tags are off.</summary>
    public const string GameAppLine = @"\[GameApp\(\d{4}-\d\d-\d\d-\d\d:\d\d:\d\d\)\] ";

    /// <summary>
    /// Frames run in real time; each run ends when its goal line is logged (--until), the frame limit (a minute)
    /// only bounds it.
    /// </summary>
    private static readonly string[] s_paced = ["--headless", "--fps", "60", "--frames", "3600"];

    private const string StartedUp = GameAppLine + @"StartUp \(transform true";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string DemoScripts => Path.Combine(AppContext.BaseDirectory, "game-scripts");

    [Fact]
    public void Headless_UpdatesThenBootsToStartUp_AndForwardsFramesFocusPauseAndQuitToTheScripts()
    {
        var persistent = _folder.Combine("p");

        // Once the scripts tick, the app goes to the background for a frame; the run ends when they saw it come back.
        var (exit, output, errors) = AppProcess.Run([.. s_paced, "--suspend-after", @"OnTick 1 \(0\)", "--until", "OnApplicationFocus true", "--safe-area", "44,0,1236,720", .. servers.Content.ClientArgs(persistent)]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        Assert.DoesNotMatch(@"(?m)^\d\d:\d\d:\d\d\.\d{3} [EX] ", output + errors);

        // Plain lines: no colour tags, no blank lines, no developer diagnostics while engine logging is off.
        Assert.DoesNotContain("</color>", output, StringComparison.Ordinal);
        Assert.DoesNotMatch(@"\n\s*\n", output);
        Assert.DoesNotContain("AwakeAwake", output, StringComparison.Ordinal);
        Assert.Matches(@"safe area .*: the UI is padded \d+ canvas units on the notch side", output);
        LogAssert.InOrder(
            output,
            "loading screen: 正在初始化...",
            "loading screen: 資源版本檢查",
            "PacketDownLoadMgr: 下載版本文件",
            GameAppLine + "new",
            @"GameApp\.init 耗时-->\d+\.\d+",
            GameAppLine + @"StartUp \(transform true, sceneObject true\)",
            @"运行StartUp耗时-->\d+\.\d+",
            GameAppLine + @"OnTick 1 \(0\)",
            "suspend: the app goes to the background",
            GameAppLine + "OnApplicationFocus false",
            GameAppLine + "OnApplicationQuit true",
            "suspend: the app comes back",
            GameAppLine + "OnApplicationQuit false",
            GameAppLine + "OnApplicationFocus true",
            @"stopped after \d+ frames \(QuitRequested\)",
            GameAppLine + @"OnApplicationQuit \(quit\)");

        // The channel logger also wrote its lines to the file start-up gave it.
        var logFile = File.ReadAllText(Path.Combine(persistent, "log.l"));
        Assert.Contains("StartUp (transform true, sceneObject true)\r\n", logFile, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Update_FirstRunDownloadsTheNeededFiles_SecondRunNothing_AndAfterARebuildOnlyTheChangedFile()
    {
        await using var content = await DemoContent.StartAsync();
        var persistent = _folder.Combine("p");
        var files = content.LastBuild.Files;

        var first = AppProcess.Run([.. s_paced, "--until", StartedUp, .. content.ClientArgs(persistent)]);

        Assert.True(first.ExitCode == ExitCodes.Success, $"exit {first.ExitCode}: {first.Errors}");
        LogAssert.InOrder(
            first.Output,
            "loading screen: 正在初始化...",
            "loading screen: 資源版本檢查",
            @"下载版本文件 http://127\.0\.0\.1:\d+/AndroidClientConfig_dev\.ini\?v=\d{8}",
            "PacketDownLoadMgr: 下載版本文件",
            $"PacketDownLoadMgr: 對比版本文件 0/{files}",
            @"PacketDownLoadMgr: 正在更新資源包 0\.00 M / \d+\.\d\dM",
            @"\[Main\(.*Lua host ready",
            GameAppLine + @"StartUp \(transform true, sceneObject true\)");
        Assert.DoesNotMatch(@"(?m)^\d\d:\d\d:\d\d\.\d{3} [EX] ", first.Output + first.Errors);
        var everyScript = Directory.EnumerateFiles(content.GamePath("scripts"), "*.lua", SearchOption.AllDirectories)
            .Select(f => "luabyte/" + Path.ChangeExtension(Path.GetRelativePath(content.GamePath("scripts"), f), null).Replace('\\', '/') + ".lua.bytes")
            .Append("luabyte/proto/demo.lua.bytes")
            .Order(StringComparer.Ordinal);
        Assert.Equal(everyScript, content.DownloadedFiles());

        content.ClearRequests();
        var second = AppProcess.Run([.. s_paced, "--until", StartedUp, .. content.ClientArgs(persistent)]);

        Assert.True(second.ExitCode == ExitCodes.Success, $"exit {second.ExitCode}: {second.Errors}");
        Assert.Matches(GameAppLine + @"StartUp \(transform true", second.Output);
        Assert.DoesNotContain("正在更新資源包", second.Output, StringComparison.Ordinal);
        Assert.Empty(content.DownloadedFiles());

        File.AppendAllText(content.GamePath("scripts/Mgr/GameApp.lua"), "\nLog.Info(\"GameApp\", \"rebuilt content\")\n");
        var rebuild = content.Build();
        Assert.Equal(2, rebuild.ContentVersion);
        content.ClearRequests();
        var third = AppProcess.Run([.. s_paced, "--until", StartedUp, .. content.ClientArgs(persistent)]);

        Assert.True(third.ExitCode == ExitCodes.Success, $"exit {third.ExitCode}: {third.Errors}");
        Assert.Equal(["luabyte/Mgr/GameApp.lua.bytes"], content.DownloadedFiles());
        LogAssert.InOrder(third.Output, "PacketDownLoadMgr: 正在更新資源包", GameAppLine + "rebuilt content", GameAppLine + "StartUp");
    }

    [Fact]
    public void ScriptErrorInOnTick_IsLoggedWithItsLuaTraceback_AndTheNextFrameRunsNormally()
    {
        var scripts = CopyDemoScripts();
        File.AppendAllText(Path.Combine(scripts, "Mgr", "GameApp.lua"), """

            local plainTick = GameApp.OnTick
            function GameApp:OnTick(arg)
                plainTick(self, arg)
                if self.ticks == 3 then
                    error("tick three fails")
                elseif self.ticks == 4 then
                    Log.Info("GameApp", "tick four runs")
                end
            end
            """);

        var persistent = _folder.Combine("p");
        var (exit, _, errors) = AppProcess.Run([.. s_paced, "--until", "tick four runs", "--scripts", scripts, .. servers.Content.ClientArgs(persistent)]);

        // The engine log keeps every level in one stream, in order.
        var log = File.ReadAllText(Path.Combine(persistent, "engine.log"));
        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        LogAssert.InOrder(
            log,
            @"X Waystone\.Scripting\.ScriptException: luabyte/Mgr/GameApp\.lua:\d+: tick three fails",
            "stack traceback:",
            @"luabyte/Mgr/GameApp\.lua:\d+: in (function|method)",
            GameAppLine + "tick four runs");
        Assert.Single(Regex.Matches(log, "tick three fails\n"));
    }

    [Fact]
    public async Task ContentWithoutMain_TheMissingMainIsReported_AndTheAppStillRunsItsFrames()
    {
        await using var content = await DemoContent.StartAsync(c => File.Delete(c.GamePath("scripts/Main.lua")));

        var (exit, output, errors) = AppProcess.Run([.. s_paced, "--until", "no script luabyte/Main.lua", .. content.ClientArgs(_folder.Combine("p"))]);

        // The quit of the goal is taken at the next frame: the frames went on after the report.
        Assert.Equal(ExitCodes.Success, exit);
        LogAssert.InOrder(output + errors, "PacketDownLoadMgr: 正在更新資源包", "no script luabyte/Main.lua in the data file luabyte/Main.lua.bytes");
        Assert.Matches(@"stopped after \d+ frames \(QuitRequested\)", output);
    }

    private string CopyDemoScripts()
    {
        var target = _folder.Combine("scripts");
        foreach (var file in Directory.EnumerateFiles(DemoScripts, "*.lua", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(DemoScripts, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return target;
    }
}
