using Waystone.Client.Core;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;

namespace Waystone.Client.Assets;

/// <summary>
/// The live bundle handles by canonical name, the queue of asynchronous starts (at most
/// <see cref="MaxStartsPerFrame"/> a frame), and the build's dependency manifest and template references.
/// </summary>
/// <remarks>A component on its own object "AssetBundleMgr", made on first use, kept across scene loads. Main thread.</remarks>
public sealed class AssetBundleMgr : Behaviour
{
    public const string ObjectName = "AssetBundleMgr";

    /// <summary>Asynchronous starts a frame.</summary>
    public const int MaxStartsPerFrame = 10;

    /// <summary>The bundle that holds the template references.</summary>
    public const string TemplateRefBundle = "prefab/prefabrefasset" + Config.abSuffix;

    /// <summary>How often a handle that waits for a download checks on it, in seconds of real time.</summary>
    internal const double WaitCheckSeconds = 0.5;

    /// <summary>First pause before a download that left the queues is asked for again; it doubles up to <see cref="MaxRequeueSeconds"/>.</summary>
    internal const double FirstRequeueSeconds = 2.0;

    internal const double MaxRequeueSeconds = 30.0;

    /// <summary>The answer when there is no dependency information.</summary>
    public static readonly string[] RDNULL = [];

    /// <summary>Every live handle by canonical name.</summary>
    public readonly Dictionary<string, AssetBundleHandle> abHandleDic = new(StringComparer.Ordinal);

    /// <summary>Handles waiting for their asynchronous start, first first.</summary>
    public readonly List<AssetBundleHandle> loadQueueABHandle = [];

    /// <summary>Starts left in the current frame.</summary>
    public int limitCount = MaxStartsPerFrame;

    /// <summary>The manager, made on first use.</summary>
    public static AssetBundleMgr Instance
    {
        get
        {
            var live = Current;
            if (live is not null)
            {
                return live;
            }

            var owner = new SceneObject(ObjectName);
            var manager = owner.AddComponent<AssetBundleMgr>();
            DontDestroyOnLoad(owner);
            ClientServices.Current.Bundles = manager;
            return manager;
        }
    }

    public static AssetBundleMgr AssetBundleMgrIns => Instance;

    /// <summary>The live manager, or null; never makes one.</summary>
    public static AssetBundleMgr? Current => ClientServices.Current.Bundles is { } m && IsAlive(m) ? m : null;

    /// <summary>The build's manifest of every bundle and its dependencies; null until <see cref="DepsAB"/> found one.</summary>
    public static AssetBundleManifest? bundleManifest
    {
        get => ClientServices.Current.BundleManifest;
        set => ClientServices.Current.BundleManifest = value;
    }

    /// <summary>Extra atlas dependencies of template bundles; null until <see cref="DepsAB"/> found them.</summary>
    public static TemplateRefAsset? templateRefAsset
    {
        get => ClientServices.Current.TemplateRefs;
        set => ClientServices.Current.TemplateRefs = value;
    }

    /// <summary>How many times <see cref="InitAB"/> ran on this manager.</summary>
    public int InitCount { get; private set; }

    /// <summary>Whether the dependency manifest lists the canonical bundle name (false without a manifest).</summary>
    public static bool IsListed(string name) => bundleManifest is { IsDestroyed: false } manifest && manifest.Contains(name);

    /// <summary>Every dependency of a canonical name, each after those it needs; empty without a manifest.</summary>
    public static string[] GetDep(string name) => bundleManifest is { IsDestroyed: false } manifest ? manifest.GetAllDependencies(name) : RDNULL;

    /// <summary>The atlas bundles the template references list for the name; empty without them.</summary>
    public static string[] GetDepAltas(string name) => templateRefAsset is { } refs && refs.GetDeps(name, out var deps) && deps is not null ? deps : RDNULL;

    /// <summary>Start-up, after the update: the big world's scene root and idle mesh objects, then the manifest.</summary>
    public void InitAB()
    {
        InitCount++;
        World.SceneInfo.InitMeshObject();
        DepsAB();
    }

    /// <summary>(Re)loads the dependency manifest and the template references; the download manager calls it when its blocking phase ends.</summary>
    public void DepsAB()
    {
        bundleManifest = null;
        templateRefAsset = null;
        if (LoadFirstAsset(Config.p) is AssetBundleManifest manifest)
        {
            bundleManifest = manifest;
        }

        if (LoadFirstAsset(TemplateRefBundle) is TextAsset text && TemplateRefAsset.FromText(text, Context.Log) is { } refs)
        {
            refs.Init();
            templateRefAsset = refs;
        }
    }

    /// <summary>The handle of a canonical name, made and started (at once, or queued) when there is none; null for an empty name.</summary>
    public AssetBundleHandle? LoadABHandle(string abpath, bool isSync)
    {
        if (string.IsNullOrEmpty(abpath))
        {
            Context.Log.Error($"{ObjectName}: a bundle without a name was asked for ({abpath ?? "null"})");
            return null;
        }

        if (abHandleDic.TryGetValue(abpath, out var handle))
        {
            return handle;
        }

        handle = new AssetBundleHandle();
        abHandleDic[abpath] = handle;
        handle.Init(abpath);
        if (isSync)
        {
            handle.StartSyncAB();
        }
        else
        {
            loadQueueABHandle.Add(handle);
        }

        return handle;
    }

    /// <summary>Queues a handle that is neither loaded nor queued.</summary>
    public void AddLoad(AssetBundleHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handle.isDone && !loadQueueABHandle.Contains(handle))
        {
            loadQueueABHandle.Add(handle);
        }
    }

    public void RemoveAssetBundle(string abpath)
    {
        if (abHandleDic.Remove(abpath, out var handle))
        {
            loadQueueABHandle.Remove(handle);
        }
    }

    public void RemoveAssetBundleHandle(AssetBundleHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (abHandleDic.TryGetValue(handle.path, out var known) && ReferenceEquals(known, handle))
        {
            abHandleDic.Remove(handle.path);
        }

        loadQueueABHandle.Remove(handle);
    }

    /// <summary>Full reset: every handle unloaded with its objects, shader bundles too; map and queue cleared.</summary>
    public void Reset()
    {
        foreach (var handle in abHandleDic.Values.ToArray())
        {
            handle.ForceDelete(unloadAllLoadedObjects: true, reset: true);
        }

        abHandleDic.Clear();
        loadQueueABHandle.Clear();
    }

    protected override void Update()
    {
        limitCount = MaxStartsPerFrame;
        while (loadQueueABHandle.Count > 0 && limitCount > 0)
        {
            var handle = loadQueueABHandle[0];
            loadQueueABHandle.RemoveAt(0);
            limitCount--;
            handle.StartLoadAB();
        }

        var now = Context.Time.RealtimeSinceStartupAsDouble;
        foreach (var handle in abHandleDic.Values)
        {
            if (handle.WaitingFor is not null)
            {
                handle.CheckWait(now);
            }
        }
    }

    protected override void OnDestroy()
    {
        Reset();
        if (ReferenceEquals(ClientServices.Of(Context).Bundles, this))
        {
            ClientServices.Of(Context).Bundles = null;
        }
    }

    // The first asset of a bundle loaded for a moment (the manifest, the template references); the bundle is unloaded
    // again, its asset kept. A content without bundles has neither, which is no error.
    private EngineObject? LoadFirstAsset(string name)
    {
        var search = BundleFiles.Locate(name, allowPending: false, out var location, out var entry, out var display);
        if (search == BundleSearch.Missing && entry is null)
        {
            Context.Log.Info($"{ObjectName}: no {name} in this content");
            return null;
        }

        if (search != BundleSearch.Ready)
        {
            Context.Log.Error($"{display}     {AssetBundleHandle.NotFoundText}");
            return null;
        }

        var bundle = Context.AssetBundles.Find(name) ?? Context.AssetBundles.LoadFromFile(location.Path, 0, (ulong)location.Offset);
        if (bundle is null)
        {
            return null;
        }

        var asset = bundle.Entries.Count > 0 ? bundle.LoadAsset<EngineObject>(bundle.Entries[0].Name) : null;
        bundle.Unload(false);
        return asset;
    }
}
