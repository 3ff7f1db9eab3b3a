using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;

namespace Waystone.Client.Assets;

/// <summary>
/// One bundle file: finds its bytes (a pending download, a package archive at its offset, the loose file), loads the
/// engine's bundle synchronously or over frames, runs its completion subscribers once, and knows the bundle objects
/// holding it; when the last lets go the bundle is unloaded at once. Shader bundles stay until a full reset.
/// </summary>
/// <remarks>Main thread. Owned by <see cref="AssetBundleMgr"/>.</remarks>
public sealed partial class AssetBundleHandle
{
    /// <summary>Bundles whose names start with this are shader bundles.</summary>
    public const string ShaderPrefix = "shader/";

    /// <summary>New downloads a handle asks for after its bytes would not load, before it gives up.</summary>
    public const int MaxDownloadsAgain = 1;

    /// <summary>The subscribers; a set that keeps the order they came in.</summary>
    public readonly List<Action<AssetBundleHandle>> loadFinish = [];

    /// <summary>Bundle objects holding this handle.</summary>
    public readonly HashSet<AssetBundleObject> listHoldObject = [];

    /// <summary>The engine's bundle once loaded.</summary>
    public AssetBundle? assetBundle;

    /// <summary>Canonical bundle name.</summary>
    public string path = string.Empty;

    /// <summary>The bundle is loaded.</summary>
    public bool isDone;

    /// <summary>Shader bundle: unloaded only by a full reset.</summary>
    public bool isshader;

    /// <summary>An asynchronous start happened.</summary>
    public bool isLoading;

    /// <summary>The asynchronous load in flight.</summary>
    public AssetBundleCreateRequest? createRequest;

    private readonly List<Action<AssetBundleHandle>> _failed = [];
    private int _downloadsAgain;
    private bool _downloadingAgain;
    private bool _removed;

    /// <summary>Paths loaded or loading, to report a second load of one path (the value: 1, or the loading handle's hash code).</summary>
    public static Dictionary<string, int> tempInt => ClientServices.Current.BundleLoads;

    /// <summary>The bundle cannot be had: not found, or still unreadable after a new download. Its subscribers heard it once.</summary>
    public bool isFailed { get; private set; }

    /// <summary>The download this handle waits for, or null.</summary>
    internal VersionFileObject? WaitingFor { get; private set; }

    internal double NextWaitCheck { get; set; }

    internal double WaitBackoff { get; set; } = AssetBundleMgr.FirstRequeueSeconds;

    private static ConsoleLog Log => EngineContext.Current.Log;

    public void Init(string p)
    {
        path = p ?? string.Empty;
        isshader = path.StartsWith(ShaderPrefix, StringComparison.Ordinal);
    }

    /// <summary>Subscribes to the load; runs <paramref name="cb"/> at once when loaded, and adding one twice keeps one.</summary>
    public void AddAbCallBack(Action<AssetBundleHandle>? cb)
    {
        if (cb is null)
        {
            return;
        }

        if (isDone)
        {
            cb(this);
        }
        else if (!loadFinish.Contains(cb))
        {
            loadFinish.Add(cb);
        }
    }

    public void RemoveAbCallBack(Action<AssetBundleHandle>? cb)
    {
        if (cb is not null)
        {
            loadFinish.Remove(cb);
        }
    }

    /// <summary>Subscribes to failure; runs at once when the handle has failed already; one subscription per action.</summary>
    public void AddFailCallBack(Action<AssetBundleHandle>? cb)
    {
        if (cb is null)
        {
            return;
        }

        if (isFailed)
        {
            cb(this);
        }
        else if (!_failed.Contains(cb))
        {
            _failed.Add(cb);
        }
    }

    public void RemoveFailCallBack(Action<AssetBundleHandle>? cb)
    {
        if (cb is not null)
        {
            _failed.Remove(cb);
        }
    }

    public void AddHoldObject(AssetBundleObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        listHoldObject.Add(obj);
    }

    /// <summary>Forgets a holder; when it was one and none remains, the bundle is unloaded with its objects.</summary>
    public void RemoveHoldObject(AssetBundleObject obj)
    {
        if (listHoldObject.Remove(obj) && listHoldObject.Count == 0)
        {
            ForceDelete(unloadAllLoadedObjects: true, reset: false);
        }
    }

    /// <summary>
    /// Unloads the bundle (destroying its loaded objects when asked) and forgets the handle; a load still in flight is
    /// completed first. A shader bundle ignores this unless <paramref name="reset"/>.
    /// </summary>
    public void ForceDelete(bool unloadAllLoadedObjects, bool reset)
    {
        if (isshader && !reset)
        {
            return;
        }

        StopWaiting();
        if (createRequest is { } request)
        {
            request.Completed -= OnAsyncLoaded;
            createRequest = null;
            assetBundle ??= request.WaitForCompletion();
        }

        UnloadBundle(unloadAllLoadedObjects);
        tempInt.Remove(path);
        _removed = true;
        loadFinish.Clear();
        _failed.Clear();
        AssetBundleMgr.Current?.RemoveAssetBundleHandle(this);
    }

    public void UnloadBundle(bool unloadAllLoadedObjects)
    {
        assetBundle?.Unload(unloadAllLoadedObjects);
        assetBundle = null;
        isDone = false;
    }

    /// <summary>The bundle's first asset name; empty while it is not loaded.</summary>
    public string GetFristAssetpath() => assetBundle is { IsLoaded: true } bundle && bundle.Entries.Count > 0 ? bundle.Entries[0].Name : string.Empty;

    public T? LoadAsset<T>(string name)
        where T : EngineObject => assetBundle is { IsLoaded: true } bundle ? bundle.LoadAsset<T>(name) : null;

    public AssetBundleRequest? LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest? LoadAssetAsync(string name, Type type) => assetBundle is { IsLoaded: true } bundle ? bundle.LoadAssetAsync(name, type) : null;

    public override string ToString() => $"{path} ({(isDone ? "loaded" : isFailed ? "failed" : isLoading ? "loading" : "waiting")}, {listHoldObject.Count} holders)";

    private void Fail(string reason)
    {
        if (isFailed || _removed)
        {
            return;
        }

        isFailed = true;
        Log.Error(reason);
        var subscribers = _failed.ToArray();
        _failed.Clear();
        loadFinish.Clear();

        // Out of the map at once, so a later request tries afresh; the holders let go as they hear it.
        AssetBundleMgr.Current?.RemoveAssetBundleHandle(this);
        foreach (var subscriber in subscribers)
        {
            try
            {
                subscriber(this);
            }
            catch (Exception ex)
            {
                Log.Error(path + " " + ex);
            }
        }
    }

    private void RunFinish()
    {
        var subscribers = loadFinish.ToArray();
        loadFinish.Clear();
        foreach (var subscriber in subscribers)
        {
            try
            {
                subscriber(this);
            }
            catch (Exception ex)
            {
                Log.Error(path + " " + ex);
            }
        }
    }

    private void StopWaiting()
    {
        if (WaitingFor is { } entry)
        {
            entry.downLoadCallBack -= WebDownLoadFinish;
            WaitingFor = null;
        }
    }
}
