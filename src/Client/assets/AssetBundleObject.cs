using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;

namespace Waystone.Client.Assets;

/// <summary>
/// One requested bundle path: ties the bundle's handle to the handles of everything it depends on, tells its
/// subscribers once when all of it is there (or once when a part of it cannot be had), hands out its assets, caches
/// the sprites of an atlas bundle, owns the pools of its templates, and counts its referrers: when the last leaves,
/// it lets go of every handle, and a bundle nobody else holds is unloaded at once.
/// </summary>
/// <remarks>Main thread. Kept in the registry of <see cref="ScenePoolMgr"/> by the requested path.</remarks>
public sealed partial class AssetBundleObject : IAssetBundleObject
{
    /// <summary>Canonical names holding this are atlas bundles: their first asset is a sprite atlas.</summary>
    public const string AtlasMarker = "texture/atlas";

    /// <summary>Every dependency handle held (manifest dependencies, then atlas dependencies), by canonical name.</summary>
    public readonly Dictionary<string, AssetBundleHandle> deps = new(StringComparer.Ordinal);

    /// <summary>Manifest dependencies not loaded yet (asynchronous mode).</summary>
    public readonly List<AssetBundleHandle> loadABhs = [];

    /// <summary>Completion subscribers; adding one twice keeps one.</summary>
    public readonly List<Action<AssetBundleObject>> loadFinish = [];

    /// <summary>Pools of this bundle's templates by template name.</summary>
    public readonly Dictionary<string, IPoolObject> poolDic = new(StringComparer.Ordinal);

    /// <summary>Referrers; the value is always 1.</summary>
    public readonly Dictionary<object, int> refObjectList = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sprites taken from the atlas (copies this object owns), by name.</summary>
    public readonly Dictionary<string, Sprite> spriteDic = new(StringComparer.Ordinal);

    /// <summary>The bundle's own handle.</summary>
    public AssetBundleHandle? bundleHandle;

    /// <summary>Canonical bundle name.</summary>
    public string path = string.Empty;

    /// <summary>The path as requested: the registry key.</summary>
    public string path_p = string.Empty;

    /// <summary>The bundle and the dependencies waited for are loaded.</summary>
    public bool isDone;

    /// <summary>Atlas bundle.</summary>
    public bool AtlasAb;

    /// <summary>The atlas of an atlas bundle, once loaded.</summary>
    public SpriteAtlas? atlas;

    /// <summary>The one atlas load that every sprite request shares.</summary>
    public AssetBundleRequest? atlasRequest;

    private ConsoleLog Log => EngineContext.Current.Log;

    /// <summary>The bundle or a dependency it waits for could not be had; the subscribers heard it once and the handles are released.</summary>
    public bool isFailed { get; private set; }

    /// <summary>The last referrer left and the object let go of its handles.</summary>
    public bool isDeleted { get; private set; }

    public void Init(string p, bool isSync)
    {
        path_p = p;
        path = BundleNames.Canonical(p);
        AtlasAb = path.Contains(AtlasMarker, StringComparison.Ordinal);
        var manager = AssetBundleMgr.Instance;
        var dependencies = AssetBundleMgr.GetDep(path);
        var atlases = AssetBundleMgr.GetDepAltas(path);
        if (isSync)
        {
            foreach (var name in dependencies)
            {
                Hold(manager.LoadABHandle(name, true), awaited: false, needed: true);
            }

            foreach (var name in atlases)
            {
                Hold(manager.LoadABHandle(name, true), awaited: false, needed: false);
            }

            bundleHandle = manager.LoadABHandle(path, true);
            if (bundleHandle is null)
            {
                return;
            }

            // A bundle still loading asynchronously for another request completes this one when it arrives.
            bundleHandle.AddHoldObject(this);
            bundleHandle.AddAbCallBack(OnOwnFinish);
            bundleHandle?.AddFailCallBack(OnHandleFailed);
            return;
        }

        bundleHandle = manager.LoadABHandle(path, false);
        if (bundleHandle is null)
        {
            return;
        }

        bundleHandle.AddHoldObject(this);
        foreach (var name in dependencies)
        {
            Hold(manager.LoadABHandle(name, false), awaited: true, needed: true);
        }

        // Atlases bind late: loaded beside the bundle, not waited for, and a missing one fails nothing.
        foreach (var name in atlases)
        {
            Hold(manager.LoadABHandle(name, false), awaited: false, needed: false);
        }

        bundleHandle?.AddAbCallBack(OnOwnFinish);
        bundleHandle?.AddFailCallBack(OnHandleFailed);
    }

    /// <summary>Runs <paramref name="action"/> once the object is complete, at once when it is (or has failed); one subscription per action.</summary>
    public void AddFinish(Action<AssetBundleObject>? action)
    {
        if (action is null)
        {
            return;
        }

        if (isDone || isFailed)
        {
            Run(action);
        }
        else if (!loadFinish.Contains(action) && !isDeleted)
        {
            loadFinish.Add(action);
        }
    }

    public void RemoveFinish(Action<AssetBundleObject>? action)
    {
        if (action is not null)
        {
            loadFinish.Remove(action);
        }
    }

    public void AddRef(object? referrer)
    {
        if (referrer is not null && !isDeleted)
        {
            refObjectList[referrer] = 1;
        }
    }

    /// <summary>Forgets a referrer; when it was one and <paramref name="delete"/> is set, the object goes once no referrer is left.</summary>
    public void DeleteRef(object referrer, bool delete)
    {
        if (referrer is not null && refObjectList.Remove(referrer) && delete)
        {
            Delete();
        }
    }

    public void DeleteAllRef()
    {
        refObjectList.Clear();
        Delete();
    }

    /// <summary>False while a referrer remains; otherwise lets go of every handle, sprite, pool and the registry entry.</summary>
    public bool Delete()
    {
        if (refObjectList.Count > 0)
        {
            return false;
        }

        if (isDeleted)
        {
            return true;
        }

        isDeleted = true;
        Release();
        loadFinish.Clear();
        foreach (var sprite in spriteDic.Values)
        {
            EngineObject.DestroyImmediate(sprite);
        }

        spriteDic.Clear();
        atlas = null;
        atlasRequest = null;
        ScenePoolMgr.RemoveAssetBundleObject(path_p, this);
        // A pool being cleared takes itself out of the map.
        foreach (var pool in poolDic.Values.ToArray())
        {
            (pool as IDisposable)?.Dispose();
        }

        poolDic.Clear();
        return true;
    }

    /// <summary>The pool of a template of this bundle, or null (the pools register themselves here).</summary>
    public IPoolObject? GetPoolObject(string templateName) => poolDic.GetValueOrDefault(templateName);

    public void AddPoolObject(string templateName, IPoolObject pool) => poolDic[templateName] = pool;

    public void RemovePoolObject(string templateName, IPoolObject pool)
    {
        if (poolDic.TryGetValue(templateName, out var known) && ReferenceEquals(known, pool))
        {
            poolDic.Remove(templateName);
        }
    }

    public override string ToString() => $"{path_p} ({(isDone ? "complete" : isFailed ? "failed" : isDeleted ? "deleted" : "waiting")}, {refObjectList.Count} referrers)";

    private void Hold(AssetBundleHandle? handle, bool awaited, bool needed)
    {
        if (handle is null || ReferenceEquals(handle, bundleHandle) || !deps.TryAdd(handle.path, handle))
        {
            return;
        }

        handle.AddHoldObject(this);
        if (awaited && !handle.isDone)
        {
            loadABhs.Add(handle);
            handle.AddAbCallBack(DepFinish);
        }

        if (needed)
        {
            handle.AddFailCallBack(OnHandleFailed);
        }
    }

    private void DepFinish(AssetBundleHandle handle)
    {
        if (!loadABhs.Remove(handle) || isDeleted)
        {
            return;
        }

        if (loadABhs.Count == 0 && bundleHandle is { isDone: false } own)
        {
            AssetBundleMgr.Instance.AddLoad(own);
        }

        CheckDone();
    }

    private void OnOwnFinish(AssetBundleHandle handle) => CheckDone();

    private void CheckDone()
    {
        if (isDone || isFailed || isDeleted || loadABhs.Count > 0 || bundleHandle is not { isDone: true })
        {
            return;
        }

        isDone = true;
        RunSubscribers();
    }

    // A handle this object needs failed: the object fails once, lets go of what it took and tells its subscribers. It
    // leaves the registry, so a later request for the path starts afresh.
    private void OnHandleFailed(AssetBundleHandle handle)
    {
        if (isDone || isFailed || isDeleted)
        {
            return;
        }

        isFailed = true;
        Log.Error($"{path_p}: {(ReferenceEquals(handle, bundleHandle) ? "the bundle" : "its dependency " + handle.path)} could not be loaded");
        Release();
        ScenePoolMgr.RemoveAssetBundleObject(path_p, this);
        RunSubscribers();
    }

    private void Release()
    {
        foreach (var handle in deps.Values)
        {
            handle.RemoveAbCallBack(DepFinish);
            handle.RemoveFailCallBack(OnHandleFailed);
        }

        var held = deps.Values.ToArray();
        loadABhs.Clear();
        deps.Clear();
        foreach (var handle in held)
        {
            handle.RemoveHoldObject(this);
        }

        if (bundleHandle is { } own)
        {
            own.RemoveAbCallBack(OnOwnFinish);
            own.RemoveFailCallBack(OnHandleFailed);
            bundleHandle = null;
            own.RemoveHoldObject(this);
        }
    }

    private void RunSubscribers()
    {
        var subscribers = loadFinish.ToArray();
        loadFinish.Clear();
        foreach (var subscriber in subscribers)
        {
            Run(subscriber);
        }
    }

    private void Run(Action<AssetBundleObject> action)
    {
        try
        {
            action(this);
        }
        catch (Exception ex)
        {
            Log.Error($"{path_p}: {ex}");
        }
    }
}
