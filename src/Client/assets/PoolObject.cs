using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Client.Assets;

/// <summary>
/// The pool of one template of a bundle: serves waiting requests first come first served, reuses the oldest parked
/// instance before making a new one, and lets its bundle go when its last instance is destroyed and nothing waits.
/// A template that cannot be had (missing, without a bridging component, bundle failed) fails the pool once: its
/// requests are dropped with a log line, its bundle reference goes, and the next request for it starts a new pool.
/// </summary>
/// <remarks>Main thread. Registered in its bundle object's pool map under the template name.</remarks>
public sealed class PoolObject : IPoolObject, IDisposable
{
    /// <summary>Logged with the template when its root has no bridging component.</summary>
    public const string MissingBridgingText = "请挂载BridgingClass";

    /// <summary>Every live instance made by this pool.</summary>
    public readonly HashSet<BridgingClass> instlist = new(ReferenceEqualityComparer.Instance);

    /// <summary>Instances handed out.</summary>
    public readonly HashSet<BridgingClass> useList = new(ReferenceEqualityComparer.Instance);

    /// <summary>Waiting requests, first come first served.</summary>
    public readonly Queue<ObjectPoolLua> luaCallBack = new();

    /// <summary>Parked instances, oldest first.</summary>
    internal readonly InstanceQueue<BridgingClass> notUseList = new();

    public AssetBundleObject? templateBundleObject;

    /// <summary>The template the instances are made from.</summary>
    public Template? template;

    public string templateName = string.Empty;

    public bool templateLoadFinish;

    private Action<AssetBundleObject>? _onBundle;
    private string _path = string.Empty;

    private static ConsoleLog Log => EngineContext.Current.Log;

    /// <summary>The template could not be had; the pool serves nothing and is out of its bundle's map.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>The pool let go of its bundle (failed, emptied or cleared); requests go to a new pool.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The bundle path as requested.</summary>
    public string BundlePath => _path;

    /// <summary>Parked instances.</summary>
    public int ParkedCount => notUseList.Count;

    /// <summary>Binds the pool to its bundle object, becomes one of its referrers, and loads the template once the bundle is there.</summary>
    public void Init(AssetBundleObject bundleObject, string name)
    {
        ArgumentNullException.ThrowIfNull(bundleObject);
        templateBundleObject = bundleObject;
        templateName = name;
        _path = bundleObject.path_p;
        bundleObject.AddRef(this);
        _onBundle = OnBundle;
        bundleObject.AddFinish(_onBundle);
    }

    /// <summary>Queues a request; a pool with its template loaded joins the manager's serving list.</summary>
    public void AddLuaCallback(ObjectPoolLua request)
    {
        ArgumentNullException.ThrowIfNull(request);
        luaCallBack.Enqueue(request);
        if (templateLoadFinish)
        {
            ScenePoolMgr.AddLoadingObject(this);
        }
    }

    /// <summary>Waiting requests.</summary>
    public int Count() => luaCallBack.Count;

    /// <summary>Serves the first waiting request: false while the template is not loaded, true when none waits.</summary>
    public bool CallBack()
    {
        if (!templateLoadFinish)
        {
            return false;
        }

        if (luaCallBack.Count == 0)
        {
            return true;
        }

        var request = luaCallBack.Dequeue();

        // Destroyed before delivery: an instance made now would only be destroyed again.
        if (request.deleteObject)
        {
            request.Abandon();
            return false;
        }

        if (Get() is { } instance)
        {
            request.GetObjectFinish(instance);
        }

        return false;
    }

    /// <summary>The oldest parked instance, or a new one from the template; its self-destruction is cancelled. Null when the template cannot be instantiated (the pool fails).</summary>
    public BridgingClass? Get()
    {
        BridgingClass? instance = null;
        while (notUseList.TryDequeue(out var parked))
        {
            if (!parked!.IsDestroyed)
            {
                instance = parked;
                break;
            }
        }

        if (instance is null)
        {
            instance = MakeInstance();
            if (instance is null)
            {
                return null;
            }
        }

        instance.StopDelete();
        useList.Add(instance);
        return instance;
    }

    /// <summary>Parks a handed-out instance: it destroys itself after its delay unless taken again. A second return is logged and ignored.</summary>
    public void PutPool(BridgingClass instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!useList.Remove(instance))
        {
            Log.Warning($"{templateName}: {instance.SceneObject.Name} was given back while not handed out; ignored", instance);
            return;
        }

        if (IsReleased)
        {
            // Its bundle is gone: nothing would ever reuse it.
            EngineObject.Destroy(instance.SceneObject);
            return;
        }

        instance.StartDelete();
        notUseList.Enqueue(instance);
    }

    /// <summary>An instance is being destroyed: forget it; the last one going with nothing waiting releases the bundle.</summary>
    public void DeletePool(BridgingClass instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        notUseList.Remove(instance);
        useList.Remove(instance);

        if (instlist.Remove(instance) && instlist.Count == 0 && luaCallBack.Count == 0)
        {
            Release();
        }
    }

    /// <summary>Its bundle object is being deleted: the handed-out instances lose their bridging components now, the waiting requests are dropped.</summary>
    public void Clear()
    {
        foreach (var instance in useList.ToArray())
        {
            EngineObject.DestroyImmediate(instance);
        }

        DropRequests();
        Release();
    }

    void IDisposable.Dispose() => Clear();

    public override string ToString() =>
        $"{templateBundleObject?.path_p} {templateName} ({instlist.Count} made, {useList.Count} out, {notUseList.Count} parked, {luaCallBack.Count} waiting)";

    private void OnBundle(AssetBundleObject bundleObject)
    {
        if (IsReleased)
        {
            return;
        }

        if (bundleObject.isFailed)
        {
            Fail("its bundle could not be loaded");
            return;
        }

        bundleObject.LoadAssetASync<Template>(templateName, OnTemplate);
    }

    private void OnTemplate(Template? loaded)
    {
        if (IsReleased)
        {
            return;
        }

        if (loaded is null)
        {
            Fail("the template is not in its bundle");
            return;
        }

        if (!loaded.RootHasComponent<BridgingClass>())
        {
            Log.Error($"{MissingBridgingText} {templateBundleObject?.path_p} {loaded.Name}", loaded);
            Fail("the template has no bridging component");
            return;
        }

        template = loaded;
        templateLoadFinish = true;
        if (luaCallBack.Count > 0)
        {
            ScenePoolMgr.AddLoadingObject(this);
        }
    }

    private BridgingClass? MakeInstance()
    {
        if (template is not { IsDestroyed: false } source)
        {
            Fail("the template was unloaded");
            return null;
        }

        SceneObject made;
        try
        {
            made = source.Instantiate();
        }
        catch (Exception ex) when (ex is TemplateException or InvalidOperationException)
        {
            Fail("the template cannot be instantiated: " + ex.Message);
            return null;
        }

        var instance = made.GetComponent<BridgingClass>();
        if (instance is null)
        {
            EngineObject.DestroyImmediate(made);
            Fail("the instance has no bridging component");
            return null;
        }

        instance.ownerPool = this;
        instlist.Add(instance);
        return instance;
    }

    private void Fail(string reason)
    {
        if (IsFailed)
        {
            return;
        }

        IsFailed = true;
        templateLoadFinish = false;
        Log.Error($"LoadPool {templateBundleObject?.path_p} {templateName}: {reason}; {luaCallBack.Count} waiting requests dropped");
        DropRequests();
        if (instlist.Count == 0)
        {
            Release();
        }
        else
        {
            // Live instances keep the bundle until they go; new requests must not find this pool.
            templateBundleObject?.RemovePoolObject(templateName, this);
        }
    }

    private void DropRequests()
    {
        while (luaCallBack.TryDequeue(out var request))
        {
            request.Abandon();
        }

        ScenePoolMgr.RemoveLoadingObject(this);
    }

    private void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        templateLoadFinish = false;
        ScenePoolMgr.RemoveLoadingObject(this);
        if (templateBundleObject is { } bundle)
        {
            templateBundleObject = null;
            bundle.RemoveFinish(_onBundle);
            bundle.RemovePoolObject(templateName, this);
            bundle.DeleteRef(this, true);
        }
    }
}
