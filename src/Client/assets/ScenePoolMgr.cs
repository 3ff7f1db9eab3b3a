using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>
/// The object-pool manager: the registry of bundle objects by requested path (<see cref="aboKV"/>), the pools of
/// templates and the serving of their requests within a time budget per frame, instances outside pools, additive
/// scenes from bundles, and the full clear. The component lives on the persistent scene object "PoolMgr"; its state
/// is per engine context, so the statics scripts and native code call read the current one.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ScenePoolMgr")]
public sealed partial class ScenePoolMgr : Behaviour
{
    public const string ManagerObjectName = "PoolMgr";

    /// <summary>Seconds of real time per frame spent serving waiting requests, across all pools; the rest waits for the next frame.</summary>
    public const double ServeBudgetSeconds = 0.03;

    private static Shared Pools => ClientServices.Current.ScenePools;

    /// <summary>The manager component, once <see cref="Init"/> made it.</summary>
    public static ScenePoolMgr? poolMgr => Pools.Manager is { IsDestroyed: false } live ? live : null;

    /// <summary>True while the manager component exists.</summary>
    public static bool IsInitialised => poolMgr is not null;

    /// <summary>Bundle objects by the path as requested.</summary>
    public static Dictionary<string, AssetBundleObject> aboKV => ClientServices.Current.BundleObjects;

    /// <summary>Pools with a loaded template and waiting requests.</summary>
    public static List<PoolObject> allPoolList => Pools.AllPools;

    /// <summary>Creates the manager once (on a persistent object, so a restart keeps it); called by start-up after the update.</summary>
    public static void Init()
    {
        if (IsInitialised)
        {
            return;
        }

        var context = EngineContext.Current;
        var holder = new SceneObject(context, ManagerObjectName);
        context.Scenes.DontDestroyOnLoad(holder);
        Pools.Manager = holder.AddComponent<ScenePoolMgr>();
    }

    /// <summary>The bundle object of the path as requested, made (and set loading) when there is none; null, logged, for an empty path.</summary>
    public static AssetBundleObject? GetAssetBundleObject(string abpath, bool isSync)
    {
        if (string.IsNullOrEmpty(abpath))
        {
            EngineContext.Current.Log.Error("GetAssetBundleObject: the path is empty");
            return null;
        }

        if (aboKV.TryGetValue(abpath, out var known))
        {
            return known;
        }

        var made = new AssetBundleObject();
        aboKV[abpath] = made;
        made.Init(abpath, isSync);
        return made;
    }

    /// <summary>
    /// A new loader of one asset for a script, bound to the bundle object of <paramref name="p"/> (loading it when it is
    /// not yet); <paramref name="iswait"/> is not used. Null, logged, for an empty path.
    /// </summary>
    [ScriptMember]
    public static AssetObject? LoadAssetObject(string p, bool iswait)
    {
        if (GetAssetBundleObject(p, isSync: false) is not { } bundleObject)
        {
            return null;
        }

        var loader = new AssetObject();
        loader.Init(bundleObject);
        return loader;
    }

    public static void RemoveAssetBundleObject(string abpath) => aboKV.Remove(abpath);

    /// <summary>Forgets the entry only when it is still <paramref name="bundleObject"/> (a newer request may have replaced it).</summary>
    internal static void RemoveAssetBundleObject(string abpath, AssetBundleObject bundleObject)
    {
        if (aboKV.TryGetValue(abpath, out var known) && ReferenceEquals(known, bundleObject))
        {
            aboKV.Remove(abpath);
        }
    }

    /// <summary>
    /// Full reset (restart, manager destroyed): every bundle object drops its referrers and goes, taking its pools with
    /// it, then every bundle (shaders too) is unloaded.
    /// </summary>
    public static void ClearCallBack()
    {
        foreach (var bundleObject in aboKV.Values.ToArray())
        {
            bundleObject.DeleteAllRef();
        }

        aboKV.Clear();
        Pools.AllPools.Clear();
        AssetBundleMgr.Current?.Reset();
    }

    protected override void Awake() => Context.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void Update() => Serve();

    protected override void OnDestroy()
    {
        Context.Scenes.SceneLoaded -= OnSceneLoaded;
        var state = ClientServices.Of(Context).ScenePools;
        if (ReferenceEquals(state.Manager, this))
        {
            state.Manager = null;
            ClearCallBack();
        }
    }

    /// <summary>The manager's state for one engine context.</summary>
    internal sealed class Shared
    {
        public readonly List<PoolObject> AllPools = [];
        public readonly List<PoolObject> Serving = [];
        public ScenePoolMgr? Manager;
        public SceneOperation? SceneLoad;
        public SceneOperation? SceneUnload;
        public ScriptFunction? SceneLoadedCall;
    }
}
