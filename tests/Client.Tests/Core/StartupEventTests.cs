using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Display;
using Waystone.Engine.Templates;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class StartupEventTests : IDisposable
{
    private const string ConsoleTemplateJson = """
        { "format": "waystone.template", "version": 1, "root": { "name": "ConsolePanel" } }
        """;

    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void FocusPauseResumeQuit_ReachTheEntryObject_PauseAndResumeThroughOnApplicationQuit()
    {
        var rig = new StartupRig(_env).Boot();
        var context = _env.Context;

        context.SendApplicationFocus(false);
        context.SendApplicationPause(true);
        context.SendApplicationPause(false);
        context.SendApplicationFocus(true);
        context.Shutdown();

        Assert.Equal(
            [
                "OnApplicationFocus false",
                "OnApplicationQuit true 1",
                "OnApplicationQuit false 1",
                "OnApplicationFocus true",
                "OnApplicationQuit nil 0",
            ],
            rig.Recorded.SkipWhile(r => !r.StartsWith("OnApplicationFocus", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, true)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, true)]
    [InlineData(ScreenOrientation.LandscapeRight, false)]
    [InlineData(ScreenOrientation.LandscapeLeft, false)]
    public void Resume_ForcesLandscape_OnlyFromAPortraitOrientation(ScreenOrientation before, bool forced)
    {
        new StartupRig(_env).Boot();
        var screen = _env.Context.Screen;
        screen.Orientation = before;

        _env.Context.SendApplicationPause(true);
        Assert.Equal(before, screen.Orientation);
        _env.Context.SendApplicationPause(false);

        Assert.Equal(forced ? ScreenOrientation.LandscapeLeft : before, screen.Orientation);
        Assert.Equal(forced ? ScreenOrientation.AutoRotation : before, screen.RequestedOrientation);
        Assert.Equal(!forced, screen.AutorotateToPortrait);
        Assert.Equal(!forced, screen.AutorotateToPortraitUpsideDown);
        if (forced)
        {
            // Forced landscape still lets the device flip to the other landscape side, never back to portrait.
            screen.SimulateDeviceRotation(ScreenOrientation.LandscapeRight);
            Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
            screen.SimulateDeviceRotation(ScreenOrientation.Portrait);
            Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
        }
    }

    [Fact]
    public void LateUpdate_RecordsANewOrientation()
    {
        var rig = new StartupRig(_env).Boot();
        _env.Context.Screen.Orientation = ScreenOrientation.LandscapeRight;

        _env.Step();

        Assert.Equal(ScreenOrientation.LandscapeRight, rig.Startup.orientation);
    }

    [Theory]
    [InlineData("OnTick")]
    [InlineData("OnApplicationFocus")]
    [InlineData("OnApplicationQuit")]
    public void ScriptErrorInALifecycleCall_IsLoggedWithItsTraceback_AndTheNextFrameRuns(string failing)
    {
        var gameApp = StartupRig.RecordingGameApp + $$"""

            local plain = GameApp.{{failing}}
            function GameApp:{{failing}}(...)
                plain(self, ...)
                if not self.failed then
                    self.failed = true
                    error("{{failing}} broke")
                end
            end
            """;
        var rig = new StartupRig(_env, gameApp).Boot();
        _env.Context.SendApplicationFocus(true);
        _env.Context.SendApplicationPause(true);
        _env.Step();
        _env.Step();

        var error = Assert.Single(_env.Lines, l => l.Level == LogLevel.Exception);
        Assert.Contains($"luabyte/Mgr/GameApp.lua:", error.Message, StringComparison.Ordinal);
        Assert.Contains($"{failing} broke", error.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error.Message, StringComparison.Ordinal);
        Assert.True(rig.Recorded.Count(r => r.StartsWith("OnTick", StringComparison.Ordinal)) >= 3, string.Join("\n", rig.Recorded));
    }

    [Fact]
    public void DebugConsole_WithoutTheKey_IsNotCreated_AndLoggingStaysOff()
    {
        new StartupRig(_env).Boot();

        Assert.Null(APPStartup.debugConsoleGO);
        Assert.False(AppConfig.logenable);
    }

    [Fact]
    public void DebugConsole_NamedTemplate_IsCreatedOncePerProcess_AndSurvivesARestart()
    {
        _env.Context.Resources.Register(SDKTools.ConsoleTemplate, c => Template.Parse(c, ConsoleTemplateJson, SDKTools.ConsoleTemplate));
        _env.Context.Settings.SetString(SDKTools.DebugConsoleKey, SDKTools.ConsoleTemplate);
        new StartupRig(_env).Boot();
        var console = APPStartup.debugConsoleGO;

        Waystone.Client.World.BigWorld.Instance.RestartGame();
        _env.Frames(4);

        Assert.NotNull(console);
        Assert.Same(console, APPStartup.debugConsoleGO);
        Assert.False(console.IsDestroyed);
        Assert.Equal(Waystone.Engine.Scenes.SceneManager.PersistentSceneName, console.Scene!.Name);
        Assert.True(AppConfig.logenable);
        Assert.Equal(2, _env.Messages.Count(m => m == APPStartup.AwakeLine));
    }

    [Fact]
    public void DebugConsole_NamingAMissingTemplate_IsLogged_LeavesLoggingOff_AndStartupContinues()
    {
        _env.Context.Settings.SetString(SDKTools.DebugConsoleKey, "NoSuchPanel");
        var rig = new StartupRig(_env).Boot();

        Assert.True(_env.Logged(LogLevel.Error, "NoSuchPanel"));
        Assert.Null(APPStartup.debugConsoleGO);
        Assert.False(AppConfig.logenable);
        Assert.Contains("StartUp true true 0", rig.Recorded);
    }
}
