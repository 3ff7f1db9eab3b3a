using Waystone.Client.Assets;
using Waystone.Client.Platform;
using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting;

namespace Waystone.Client.Core;

/// <summary>
/// The client's process-wide instances and settings, in one place: the configuration, the paths, the logger,
/// the event bus, the main-thread queue, the SDK adapter, the Android host, the download manager, the loading
/// screens, the service singletons and the hooks tests replace. The static members of the framework classes
/// (<c>SDKRoot.Instance</c>, <c>AppConfig.GetStrConfig</c>, ...) read the services of the current engine context,
/// so a new context starts the client fresh and parallel tests keep theirs apart.
/// </summary>
/// <remarks>
/// One per engine context, made on first use and disposed with the context (which stops a live download
/// thread and closes the channel log file). Members follow the threading rules of the classes that own them. The static fields scripts read
/// (<see cref="GameRoot"/>'s registry and the like) stay plain statics; <see cref="ResetScriptStatics"/> clears them.
/// </remarks>
public sealed class ClientServices : IDisposable
{
    // Core.
    internal readonly AppConfig.Shared Configuration = new();
    internal readonly Config.Shared Paths = new();
    internal readonly Loger.Shared Logger = new();
    internal readonly Dictionary<double, Delegate?> Messages = new();
    internal readonly MainThreadDispatcher.Shared MainThread = new();
    internal readonly DownloadHooks.Shared ScriptData = new();
    internal PersistentDataJson? PersistentData;
    internal APPStartup? Startup;
    internal ScriptTable? GameAppLua;
    internal SceneObject? DebugConsole;
    internal MyLuaClient? ScriptClient;
    internal UIRoot? UIRoot;
    internal string? ScriptSourceFolder;

    // Platform.
    internal SDKRoot? Sdk;
    internal string? GivenServerList;
    internal bool IsAuditVersion;
    internal int AnswersPending;
    internal JavaObject? SdkActivity;
    internal DecryptTable? DecryptTable;
    internal AndroidHost? AndroidHost;
    internal readonly MobileUtility.Shared Mobile = new();
    internal volatile byte[]? RfcSalt;
    internal Util.RetryPolicy? Retry;
    internal int MaxTextBytes = Util.SharedHttp.DefaultMaxTextBytes;

    // Assets, world, UI.
    internal AssetBundleMgr? Bundles;
    internal Engine.Bundles.AssetBundleManifest? BundleManifest;
    internal TemplateRefAsset? TemplateRefs;
    internal readonly Dictionary<string, int> BundleLoads = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AssetBundleObject> BundleObjects = new(StringComparer.Ordinal);
    internal readonly HashSet<string> VerifiedBundleFiles = new(StringComparer.Ordinal);
    internal readonly ScenePoolMgr.Shared ScenePools = new();
    internal MeshObjectStack? MeshObjects;
    internal AudioSystem? Audio;
    internal BigWorld? World;
    internal readonly BigWorldHooks WorldHooks = new();
    internal readonly SceneInfo.Shared Scenes = new();
    internal readonly SceneBoundsCheaker.Shared Visibility = new();
    internal bool ShowShadow;
    internal bool ShowBloom = true;
    internal int MachineLevel;
    internal int WorldWidth;
    internal int WorldHeight;
    internal PointData? MainPlayer;
    internal int EnterType;
    internal bool ResetValue;
    internal readonly UI.ScreenAdapter.SharedState ScreenAdapters = new();
    internal readonly List<UI.UICanvasMatch> CanvasMatches = [];
    internal Map? Map;
    internal CameraShake? CameraShake;
    internal CamerResou? CameraRig;
    internal int RenderWidth;
    internal int RenderHeight;
    internal Dictionary<string, Engine.Mathematics.Color> Colors = new(StringComparer.Ordinal);
    internal TimeProvider? ToolClock;
    internal readonly UI.EventTriggerAssist.Shared TriggerAssist = new();
    internal readonly UI.MyTextMesh.Shared TextMeshes = new();
    internal ScriptTable? GuideNodes;
    internal UI.HudLayout? HudLayout;
    internal readonly List<UI.HudLayoutItem> HudLayoutOthers = [];
    internal readonly UI.HudFollower.Shared HudFollowers = new();

    // Rendering and effects.
    internal Render.GlobalSceneData? SceneData;
    internal readonly List<Render.CB_Renderer> SceneRenderers = new(Render.CB_Renderer.RendererListCapacity);
    internal Render.PointLight? PointLight;
    internal bool SpriteBarsOwnMaterial = true;
    internal readonly Engine.Rendering.MaterialPropertyBlock SpriteBarBlock = new();
    internal Render.Piaoxue? DamageNumbers;
    internal Engine.Assets.Material? OutlineMaterial;
    internal Render.GravityBackground? GravityBackground;
    internal Render.ScreenBrightness.Shared Brightness = new();

    // Update.
    internal readonly PacketDownLoadMgr.Shared Downloads = new();
    internal readonly PacketDownLoadHooks.Shared DownloadServices = new();
    internal readonly UILoading.Shared Loading = new();
    internal UILoadingTemp? LoadingTemp;
    internal bool MissingTemplateReported;
    internal Action? LoadingRestart;
    internal Action<Action?, string, string, Action?>? StartDownLoad;

    private ClientServices(EngineContext context)
    {
        Engine = context;
    }

    /// <summary>The services of the current engine context, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No engine context has been created.</exception>
    /// <remarks>Any thread.</remarks>
    public static ClientServices Current => Of(EngineContext.Current);

    /// <summary>The services of <paramref name="context"/> (a behaviour's own, say), made on first use.</summary>
    /// <remarks>Any thread.</remarks>
    public static ClientServices Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.GetService(static engine => new ClientServices(engine));
    }

    /// <summary>The engine context these services belong to.</summary>
    public EngineContext Engine { get; }

    /// <summary>Stops what runs on its own and closes what stays open: the download manager's thread, the log file.</summary>
    public void Dispose()
    {
        Visibility.Stop();
        Downloads.StopThread();
        Logger.CloseFile();
        HudFollowers.Dispose();
    }

    /// <summary>
    /// Clears the static fields and registries scripts read directly, which cannot follow a context: the scene
    /// registry of <see cref="GameRoot"/>, the scratch vectors of <see cref="LuaAssist"/>, the global light effect,
    /// the script flags of <see cref="Config"/> and the socket error event id. Tests only: a process runs one client.
    /// </summary>
    internal static void ResetScriptStatics()
    {
        GameRoot.Clear();
        LuaAssist.vp = default;
        LuaAssist.nomalizedVector = default;
        BridgingGlobalEffect.bridgingLight = null;
        Config.openLuaSocket = false;
        Config.openLuaDebugger = false;
        Net.SocketClient.SOCKET_EXCEPTION_EVENTID = Net.SocketClient.DefaultSocketExceptionEventId;
    }
}
