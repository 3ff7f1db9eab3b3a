using System.Diagnostics;
using System.Globalization;
using Waystone.Client.Assets;
using Waystone.Client.Platform;
using Waystone.Client.World;
using Waystone.Engine.Display;
using Waystone.Engine.Scenes;
using Waystone.Engine.UI.Console;
using Waystone.Scripting;
using Waystone.Scripting.Hosting;

namespace Waystone.Client.Core;

// The start-up order, steps 2 to 21.
public sealed partial class APPStartup
{
    public const string LogFileName = "/log.l";
    public const string MaskSceneName = "Mask";
    public const string GameAppScript = "Mgr/GameApp";
    public const string GameAppClass = "GameApp";

    // Elapsed seconds as a plain decimal, never in exponent form.
    private const string SecondsFormat = "0.0######";

    /// <summary>Asks the SDK root to run the update; it calls <see cref="OnVersionCheakFinish"/> when the update succeeded.</summary>
    public void CheakUpdate() => SDKRoot.Instance.CheakUpdate(OnVersionCheakFinish);

    /// <summary>Steps 13 to 16: the continuation after the update. It runs once per component.</summary>
    public void OnVersionCheakFinish()
    {
        // A second update (the Android side may ask for one by name) must not start a second script host.
        if (Phase >= StartupPhase.StartingScripts)
        {
            Context.Log.Warning("the update finished again after the scripts started; ignored", this);
            return;
        }

        Phase = StartupPhase.StartingScripts;
        ScenePoolMgr.Init();
        AssetBundleMgr.Instance.InitAB();
        SceneObject.AddComponent<SceneBoundsCheaker>();
        StartupLua();
        Phase = StartupPhase.Running;
    }

    /// <summary>Steps 16 to 21: the Lua host, "Mgr/GameApp", the entry object and its "StartUp".</summary>
    public void StartupLua()
    {
        myLuaClient = SceneObject.AddComponent<MyLuaClient>();
        var host = myLuaClient.Host ?? throw new InvalidOperationException("the Lua host did not start");
        host.DoFile(GameAppScript);

        using (var gameApp = myLuaClient.GetTable(GameAppClass))
        using (var create = gameApp?.GetFunction(ScriptClasses.NewFunction))
        {
            if (gameApp is not null && create is not null)
            {
                var watch = Stopwatch.StartNew();
                create.Call<ScriptTable, ScriptTable?>(gameApp, out var entry);
                watch.Stop();
                SetEntry(entry);
                Context.Log.Info(GameAppInitLine + Seconds(watch));
                if (entry is not null)
                {
                    entry.Set("transform", Transform);
                    entry.Set("sceneObject", SceneObject);
                }
            }
        }

        var startUp = Stopwatch.StartNew();
        LuaTableExtend.CallSelf(gameAppLua, "StartUp");
        startUp.Stop();
        Context.Log.Info(StartUpLine + Seconds(startUp));
    }

    private static string Seconds(Stopwatch watch) => watch.Elapsed.TotalSeconds.ToString(SecondsFormat, CultureInfo.InvariantCulture);

    private void RunStartSteps()
    {
        Phase = StartupPhase.Starting;

        // 2: a restart is over once the new component starts.
        BigWorld.ResetValue = false;

        // 3
        var physics = Context.Physics;
        physics.AutoSimulation = false;
        physics.AutoSyncTransforms = true;
        physics.AutoSimulation2D = false;
        physics.AutoSyncTransforms2D = false;

        // 4: only the error channel and the free-form lines are on in the running client.
        Loger.Init(Context.Application.Paths.PersistentData + LogFileName, true, []);

        // 5
        CreateDebugConsole();

        // 6
        GameRoot.Setup(Transform);

        // 7
        Context.Screen.SleepTimeout = SleepTimeout.NeverSleep;

        // 8
        ScriptFiles.UseBundle(ScriptBundle.CreateLoader());

        // 9
        Context.Scenes.LoadScene(MaskSceneName, LoadSceneMode.Additive);

        // 10
        Config.InitPath();

        // 11
        MainThreadDispatcher.Create();

        // 12: the rest waits for the update; frames go on meanwhile.
        Phase = StartupPhase.WaitingForUpdate;
        CheakUpdate();
    }

    private void CreateDebugConsole()
    {
        try
        {
            if (!Context.Settings.HasKey(DebugConsole.SettingsKey))
            {
                return;
            }

            // Created once per process; it is kept across loads, so the restarts' reloads of the main scene keep it.
            debugConsoleGO ??= DebugConsole.CreateFromSettings(Context);
            AppConfig.logenable = true;
        }
        catch (Exception ex)
        {
            Context.Log.Error($"debug console not created: {ex.Message}", this);
        }
    }
}
