using Waystone.Engine;

namespace Waystone.Client.Assets;

/// <summary>
/// An asset shared by reference count: loads from its bundle once, runs its waiters when done, and asks for its
/// deletion through <see cref="PutPoolAsset"/> when the last referrer leaves. Hooks, in the order they can run:
/// <see cref="AssetFinish"/> (the bundle is there: load the asset, then <see cref="ObjectLoadFinish"/>),
/// <see cref="AssetLoadCallBack"/>, <see cref="PutPoolAsset"/>, <see cref="DeleteEvent"/>; all do nothing here.
/// </summary>
/// <remarks>Main thread.</remarks>
public class AssetPoolRoot
{
    public readonly List<Action<AssetPoolRoot>> listAction = [];

    public readonly List<object> refObj = [];

    public bool isDone;

    /// <summary>Seconds left before the deletion is allowed.</summary>
    public float CondtionTime;

    public object? asset;

    public string loadName = string.Empty;

    public string abapath = string.Empty;

    public AssetBundleObject? assetBundleObject;

    private Action<AssetBundleObject>? _onBundle;

    /// <summary>Takes the bundle object of <paramref name="path"/>, holds it, and runs <see cref="AssetFinish"/> once it is complete.</summary>
    public void Init(string path, string name)
    {
        abapath = path;
        loadName = name;
        assetBundleObject = ScenePoolMgr.GetAssetBundleObject(path, false);
        if (assetBundleObject is not { } bundle)
        {
            return;
        }

        bundle.AddRef(this);
        _onBundle ??= OnBundle;
        bundle.AddFinish(_onBundle);
    }

    public void ObjectLoadFinish(object? loaded)
    {
        asset = loaded;
        AssetLoadCallBack(loaded);
        CallBack();
    }

    /// <summary>Marks the asset done and runs every waiter once; one that throws is logged and the rest still run.</summary>
    public void CallBack()
    {
        isDone = true;
        var waiters = listAction.ToArray();
        listAction.Clear();
        foreach (var waiter in waiters)
        {
            Run(waiter);
        }
    }

    public void AddRef(object referrer)
    {
        if (!refObj.Contains(referrer))
        {
            refObj.Add(referrer);
        }
    }

    public void RemoveRef(object referrer)
    {
        if (refObj.Remove(referrer) && refObj.Count == 0)
        {
            PutPoolAsset();
        }
    }

    /// <summary>Runs <paramref name="waiter"/> now when the asset is done, else once it is; one subscription per waiter.</summary>
    public void AddFinish(Action<AssetPoolRoot> waiter)
    {
        ArgumentNullException.ThrowIfNull(waiter);
        if (isDone)
        {
            Run(waiter);
        }
        else if (!listAction.Contains(waiter))
        {
            listAction.Add(waiter);
        }
    }

    public void RemoveFinish(Action<AssetPoolRoot> waiter) => listAction.Remove(waiter);

    /// <summary>Counts the frame down from <see cref="CondtionTime"/>; true once it has fallen below zero.</summary>
    public bool CheckPoolDeleteCondtion()
    {
        CondtionTime -= EngineContext.Current.Time.DeltaTime;
        return CondtionTime < 0f;
    }

    /// <summary>Lets go of the bundle (which unloads when nobody else holds it) and forgets the asset.</summary>
    public void DeleteLoadAsset()
    {
        if (assetBundleObject is { } bundle)
        {
            bundle.RemoveFinish(_onBundle);
            bundle.DeleteRef(this, true);
        }

        isDone = false;
        assetBundleObject = null;
        asset = null;
        DeleteEvent();
    }

    public virtual void DeleteEvent()
    {
    }

    public virtual void AssetLoadCallBack(object? loaded)
    {
    }

    /// <summary>The bundle object is complete (or failed): load the asset from it and call <see cref="ObjectLoadFinish"/>.</summary>
    public virtual void AssetFinish(AssetBundleObject bundleObject)
    {
    }

    public virtual void PutPoolAsset()
    {
    }

    private void OnBundle(AssetBundleObject bundleObject)
    {
        if (ReferenceEquals(bundleObject, assetBundleObject))
        {
            AssetFinish(bundleObject);
        }
    }

    private void Run(Action<AssetPoolRoot> waiter)
    {
        try
        {
            waiter(this);
        }
        catch (Exception ex)
        {
            EngineContext.Current.Log.Error($"{abapath} {loadName}: {ex}");
        }
    }
}
