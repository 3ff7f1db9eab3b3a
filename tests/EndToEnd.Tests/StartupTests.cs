using System.Text.RegularExpressions;
using Waystone.App.Boot;
using Waystone.EndToEnd.Tests.Infrastructure;

namespace Waystone.EndToEnd.Tests;

/// <summary>The App boots headless with the demo game's scripts in its own process and the scripts see the contract.</summary>
[Collection(nameof(AppCollection))]
public sealed class StartupTests : IDisposable
{
    private const string GameAppLine = @"\[GameApp\(\d{4}-\d\d-\d\d-\d\d:\d\d:\d\d\)\]</color> ";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string DemoScripts => Path.Combine(AppContext.BaseDirectory, "game-scripts");

    [Fact]
    public void Headless_BootsToStartUp_AndForwardsFramesFocusPauseAndQuitToTheScripts()
    {
        var persistent = _folder.Combine("p");

        var (exit, output, errors) = AppProcess.Run(
            ["--headless", "--frames", "120", "--fps", "0", "--suspend-at", "60", "--scripts", DemoScripts, "--persistent", persistent]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        Assert.DoesNotMatch(@"(?m)^\d\d:\d\d:\d\d\.\d{3} [EX] ", output + errors);
        AssertInOrder(
            output,
            "AwakeAwakeAwakeAwakeAwakeAwakeAwake",
            "loading screen: 正在初始化...",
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
            "stopped after 120 frames",
            GameAppLine + @"OnApplicationQuit \(quit\)");

        // The channel logger also wrote its lines to the file start-up gave it.
        var logFile = File.ReadAllText(Path.Combine(persistent, "log.l"));
        Assert.Contains("StartUp (transform true, sceneObject true)\r\n", logFile, StringComparison.Ordinal);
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
        var (exit, _, errors) = AppProcess.Run(["--headless", "--frames", "20", "--fps", "0", "--scripts", scripts, "--persistent", persistent]);

        // The engine log keeps every level in one stream, in order.
        var log = File.ReadAllText(Path.Combine(persistent, "engine.log"));
        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        AssertInOrder(
            log,
            @"X Waystone\.Scripting\.ScriptException: luabyte/Mgr/GameApp\.lua:\d+: tick three fails",
            "stack traceback:",
            @"luabyte/Mgr/GameApp\.lua:\d+: in (function|method)",
            GameAppLine + "tick four runs");
        Assert.Single(Regex.Matches(log, "tick three fails\n"));
    }

    [Fact]
    public void CompiledScriptsInTheDownloadFolder_BootInBundleMode()
    {
        var persistent = _folder.Combine("p");
        using (var compiler = new Waystone.Scripting.Compilation.LuaCompiler())
        {
            foreach (var file in Directory.EnumerateFiles(DemoScripts, "*.lua", SearchOption.AllDirectories))
            {
                var name = Path.ChangeExtension(Path.GetRelativePath(DemoScripts, file), null).Replace('\\', '/');
                var target = Path.Combine(persistent, "Android", "luabyte", name + ".lua.bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, compiler.CompileScript(File.ReadAllBytes(file), name));
            }
        }

        var (exit, output, errors) = AppProcess.Run(["--headless", "--frames", "10", "--fps", "0", "--persistent", persistent]);

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        AssertInOrder(output, @"GameApp\.init 耗时-->", GameAppLine + @"StartUp \(transform true, sceneObject true\)", @"运行StartUp耗时-->");
        Assert.DoesNotMatch(@"(?m)^\d\d:\d\d:\d\d\.\d{3} [EX] ", output + errors);
    }

    [Fact]
    public void WithoutScripts_TheMissingMainIsReported_AndTheAppStillRunsItsFrames()
    {
        var (exit, output, errors) = AppProcess.Run(["--headless", "--frames", "10", "--fps", "0", "--persistent", _folder.Combine("p")]);

        Assert.Equal(ExitCodes.Success, exit);
        Assert.Contains("no script luabyte/Main.lua in the data file luabyte/Main.lua.bytes", output + errors, StringComparison.Ordinal);
        Assert.Contains("stopped after 10 frames", output, StringComparison.Ordinal);
    }

    private static void AssertInOrder(string text, params string[] patterns)
    {
        var at = 0;
        foreach (var pattern in patterns)
        {
            var match = new Regex(pattern).Match(text, at);
            Assert.True(match.Success, $"'{pattern}' not found after position {at} in:\n{text}");
            at = match.Index + match.Length;
        }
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
