using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Display;
using Waystone.Engine.Objects;
using Waystone.Scripting.Hosting;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class StartupSequenceTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Startup_LogsTheLinesInOrder_AndCallsNewThenStartUpOnce()
    {
        var rig = new StartupRig(_env).Boot();

        var messages = _env.Messages.ToList();
        var awake = messages.FindIndex(m => m == APPStartup.AwakeLine);
        var init = messages.FindIndex(m => m.StartsWith(APPStartup.GameAppInitLine, StringComparison.Ordinal));
        var startUp = messages.FindIndex(m => m.StartsWith(APPStartup.StartUpLine, StringComparison.Ordinal));
        Assert.True(awake >= 0 && awake < init && init < startUp, string.Join("\n", messages));
        Assert.Matches(@"^GameApp\.init 耗时-->\d+\.\d+$", messages[init]);
        Assert.Matches(@"^运行StartUp耗时-->\d+\.\d+$", messages[startUp]);

        // "new" with the class table only; "StartUp" with no argument, after transform and sceneObject were set.
        Assert.Equal(["new true 0", "StartUp true true 0", "OnTick 0 integer"], rig.Recorded);
        Assert.Equal(StartupPhase.Running, rig.Startup.Phase);
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void Startup_BringsUpEveryServiceOfItsOrder()
    {
        var rig = new StartupRig(_env).Boot();
        var startup = rig.Startup;
        var context = _env.Context;

        var loading = UILoadingTemp.Instance;
        Assert.NotNull(loading);
        Assert.Equal(APPStartup.InitialisingTitle, loading.txt_des!.Text);
        Assert.False(loading.slider!.ActiveSelf);
        Assert.False(context.Physics.AutoSimulation);
        Assert.True(context.Physics.AutoSyncTransforms);
        Assert.False(context.Physics.AutoSimulation2D);
        Assert.False(context.Physics.AutoSyncTransforms2D);
        Assert.Equal(_env.PersistentData + "/log.l", Loger.fileFullPath);
        Assert.True(Loger.use_custom);
        Assert.Equal([Loger.Sayer.Error], Loger.user);
        Assert.NotNull(GameRoot.poolObject);
        Assert.Equal(SleepTimeout.NeverSleep, context.Screen.SleepTimeout);
        Assert.Equal(ScriptFileMode.Bundle, ScriptFiles.Mode);
        Assert.NotNull(context.Scenes.GetSceneByName(StartupRig.MaskScene));
        Assert.Equal(_env.PersistentData, Config.persistentDataPath);
        Assert.NotNull(MainThreadDispatcher.Instance);
        Assert.True(ScenePoolMgr.IsInitialised);
        Assert.Equal(1, AssetBundleMgr.Instance.InitCount);
        Assert.NotNull(startup.SceneObject.GetComponent<SceneBoundsCheaker>());
        Assert.Same(startup.SceneObject.GetComponent<MyLuaClient>(), startup.myLuaClient);
        Assert.Same(MyLuaClient.Instance, startup.myLuaClient);
        Assert.Same(startup.Transform, APPStartup.gameAppLua!.Get<Waystone.Engine.Transforms.Transform>("transform"));
        Assert.Same(startup.SceneObject, APPStartup.gameAppLua.Get<SceneObject>("sceneObject"));

        // Bundle mode read the entry scripts as data files of the download folder's naming.
        Assert.Contains("luabyte/Main.lua.bytes", rig.Files.Requests);
        Assert.Contains("luabyte/Mgr/GameApp.lua.bytes", rig.Files.Requests);
    }

    [Fact]
    public void WhileTheUpdateRuns_FramesCallNoScript_ThenItsCompletionStartsTheScripts()
    {
        var rig = new StartupRig(_env);
        rig.Sdk.FinishAtOnce = false;
        rig.Boot();
        _env.Frames(5);

        Assert.Equal(StartupPhase.WaitingForUpdate, rig.Startup.Phase);
        Assert.Null(APPStartup.gameAppLua);
        Assert.Null(MyLuaClient.Instance);
        Assert.Empty(rig.Recorded);
        Assert.Equal(6, rig.Sdk.UpdateCount);
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);

        _env.Context.SendApplicationPause(true);
        rig.Sdk.FinishUpdates();
        _env.Step();

        Assert.Equal(StartupPhase.Running, rig.Startup.Phase);
        Assert.Equal(["new true 0", "StartUp true true 0", "OnTick 0 integer"], rig.Recorded);
    }

    [Fact]
    public void UpdateFinishingTwice_StartsTheScriptsOnce()
    {
        var rig = new StartupRig(_env);
        rig.Sdk.FinishAtOnce = false;
        rig.Boot();

        rig.Startup.CheakUpdate();
        rig.Sdk.FinishUpdates();
        var firstHost = MyLuaClient.Instance;

        Assert.Single(rig.Startup.SceneObject.GetComponents<MyLuaClient>());
        Assert.Same(firstHost, MyLuaClient.Instance);
        Assert.Single(rig.Recorded, r => r.StartsWith("StartUp", StringComparison.Ordinal));
        Assert.True(_env.Logged(LogLevel.Warning, "finished again"));
    }

    [Theory]
    [InlineData("Other = {}", true)]
    [InlineData("GameApp = { StartUp = function() rec('StartUp') end }", false)]
    [InlineData("GameApp = { new = function() return nil end, StartUp = function() rec('StartUp') end }", false)]
    public void WithoutAnEntryObject_StartupCompletes_AndLaterEventsAreSkipped(string gameApp, bool tableMissing)
    {
        var rig = new StartupRig(_env, gameApp).Boot();
        _env.Context.SendApplicationFocus(true);
        _env.Frames(3);

        Assert.Null(APPStartup.gameAppLua);
        Assert.Equal(StartupPhase.Running, rig.Startup.Phase);
        Assert.Contains(_env.Messages, m => m.StartsWith(APPStartup.StartUpLine, StringComparison.Ordinal));
        Assert.Empty(rig.Recorded);
        Assert.Equal(tableMissing, _env.Logged(LogLevel.Error, "script table 'GameApp' does not exist"));
        Assert.DoesNotContain(_env.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void MissingEntryScript_EndsStartupWithTheLoaderError()
    {
        var rig = new StartupRig(_env, gameApp: null).Boot();

        Assert.Null(APPStartup.gameAppLua);
        Assert.Equal(StartupPhase.StartingScripts, rig.Startup.Phase);
        var error = Assert.Single(_env.Lines, l => l.Level == LogLevel.Exception);
        Assert.Contains("luabyte/Mgr/GameApp.lua", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SecondStartupComponent_DestroysTheFirstAtOnce()
    {
        var rig = new StartupRig(_env).Boot();
        var first = rig.Startup;

        var second = new SceneObject(_env.Context, "another").AddComponent<APPStartup>();

        Assert.True(first.IsDestroyed);
        Assert.Same(second, APPStartup.Instance);
        Assert.Null(APPStartup.gameAppLua);
    }

    [Fact]
    public void Restart_ReplacesTheStartupComponent_AndCallsStartUpOnANewEntryObject()
    {
        var rig = new StartupRig(_env).Boot();
        var first = rig.Startup;
        var firstEntry = APPStartup.gameAppLua!;
        var firstDispatcher = MainThreadDispatcher.Instance;

        BigWorld.Instance.RestartGame();

        Assert.True(BigWorld.ResetValue);
        Assert.Equal(BigWorld.EnterRestartGame, BigWorld.EnterType);
        Assert.Equal(1, rig.Sdk.LogoutCount);
        Assert.Equal(1, rig.Sdk.RemoveListenerCount);
        Assert.Null(MainThreadDispatcher.Instance);
        Assert.True(firstDispatcher!.IsDestroyed);
        Assert.Equal("RestartGame 0", rig.Recorded[^1]);

        // Unload of "Main", then its new load: built in one frame, activated in the next, started in the one after.
        _env.Frames(4);

        var second = rig.Startup;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(firstEntry.IsAlive);
        Assert.NotNull(APPStartup.gameAppLua);
        Assert.False(BigWorld.ResetValue);
        Assert.Equal(2, rig.Sdk.CheakUpdateCount);
        Assert.NotNull(MainThreadDispatcher.Instance);
        Assert.Equal(2, rig.Recorded.Count(r => r == "StartUp true true 0"));
        Assert.Equal(2, _env.Messages.Count(m => m == APPStartup.AwakeLine));
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void NetworkDialog_Confirm_RestartsTheGameWithLogout()
    {
        var rig = new StartupRig(_env).Boot();
        var screen = UILoadingTemp.Instance!;

        screen.ShowNetworkTip();
        screen.OnConfirmClick();
        _env.Frames(2, UILoadingTemp.RestartDelaySeconds);

        Assert.Equal(BigWorld.EnterRestartGame, BigWorld.EnterType);
        Assert.Equal(1, rig.Sdk.LogoutCount);
        Assert.Equal("RestartGame 0", rig.Recorded[^1]);
    }

    [Fact]
    public void RestartSelectRole_KeepsTheLogin()
    {
        var rig = new StartupRig(_env).Boot();

        BigWorld.Instance.RestartSelectRole();

        Assert.Equal(BigWorld.EnterSelectRole, BigWorld.EnterType);
        Assert.Equal(0, rig.Sdk.LogoutCount);
        Assert.Equal(1, rig.Sdk.RemoveListenerCount);
        rig.Startup.RestartSelectRole();
        Assert.Equal("RestartSelectRole 0", rig.Recorded[^1]);
    }
}
