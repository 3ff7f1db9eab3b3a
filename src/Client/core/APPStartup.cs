using Waystone.Client.Platform;
using Waystone.Client.UI;
using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.Engine.Display;
using Waystone.Engine.Objects;
using Waystone.Scripting;

namespace Waystone.Client.Core;

/// <summary>
/// The start-up component and application root. Awake and Start run the start-up order up to the update check;
/// <see cref="OnVersionCheakFinish"/> continues it once the update succeeded and starts the scripts. Afterwards
/// every frame, focus, pause and quit event reaches the entry object made by the script class "GameApp".
/// A script error in any of these calls ends that engine event; the engine logs it with its traceback and the
/// next event runs normally.
/// </summary>
/// <remarks>Main thread. The Android side may call the public entry points by name (<see cref="onRequestPermissionsResult"/>, ...).</remarks>
public sealed partial class APPStartup : Behaviour
{
    public const string AwakeLine = "AwakeAwakeAwakeAwakeAwakeAwakeAwake";
    public const string InitialisingTitle = "正在初始化...";
    public const string GameAppInitLine = "GameApp.init 耗时-->";
    public const string StartUpLine = "运行StartUp耗时-->";

    /// <summary>The Lua host component added during start-up.</summary>
    public MyLuaClient? myLuaClient;

    /// <summary>The screen orientation seen at the last late update.</summary>
    public ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;

    /// <summary>The live start-up component, or null.</summary>
    public static APPStartup? Instance => ClientServices.Current.Startup is { } live && IsAlive(live) ? live : null;

    /// <summary>The game's entry object; absent until the scripts started.</summary>
    public static ScriptTable? gameAppLua => ClientServices.Current.GameAppLua is { } entry && !ScriptReference.IsAbsent(entry) ? entry : null;

    /// <summary>The in-game debug console; created at most once per process.</summary>
    public static SceneObject? debugConsoleGO
    {
        get => ClientServices.Current.DebugConsole;
        private set => ClientServices.Current.DebugConsole = value;
    }

    public StartupPhase Phase { get; private set; }

    /// <summary>Step 1.</summary>
    protected override void Awake()
    {
        if (Instance is { } previous && !ReferenceEquals(previous, this))
        {
            DestroyImmediate(previous);
        }

        ClientServices.Of(Context).Startup = this;

        // An entry object of an earlier start-up must not receive this component's events before its own exists.
        SetEntry(null);
        Phase = StartupPhase.Created;
        Context.Log.Debug(AwakeLine);
        UILoadingTemp.SetProgress(InitialisingTitle, string.Empty, 0f, false);
    }

    /// <summary>Steps 2 to 12.</summary>
    protected override void Start() => RunStartSteps();

    /// <summary>Step 23: every frame, also while the update is still running.</summary>
    protected override void Update()
    {
        LuaTableExtend.CallSelf(gameAppLua, "OnTick", 0);
        BigWorld.Instance.ClearSceneInfo();
        SDKRoot.Instance.Update();
    }

    protected override void LateUpdate()
    {
        var current = Context.Screen.Orientation;
        if (current != orientation)
        {
            orientation = current;
            ScreenAdapter.OnOrientationChange();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => LuaTableExtend.CallSelf(gameAppLua, "OnApplicationFocus", hasFocus);

    /// <summary>There is no separate pause function: pause and resume reach "OnApplicationQuit" with true and false.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        LuaTableExtend.CallSelf(gameAppLua, "OnApplicationQuit", paused);
        if (!paused)
        {
            CheckLandScape();
        }
    }

    protected override void OnApplicationQuit() => LuaTableExtend.CallSelf(gameAppLua, "OnApplicationQuit");

    protected override void OnDestroy()
    {
        BigWorld.Instance.OnDestroyEvent();
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.Startup, this))
        {
            services.Startup = null;
        }
    }

    /// <summary>Calls the entry object's "RestartGame"; the big world's restart calls this.</summary>
    public void RestartGame() => LuaTableExtend.CallSelf(gameAppLua, "RestartGame");

    public void RestartSelectRole() => LuaTableExtend.CallSelf(gameAppLua, "RestartSelectRole");

    private void SetEntry(ScriptTable? entry)
    {
        var services = ClientServices.Of(Context);
        if (!ReferenceEquals(services.GameAppLua, entry))
        {
            services.GameAppLua?.Dispose();
        }

        services.GameAppLua = entry;
    }
}
