using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Client.Assets;

/// <summary>
/// Loads one asset of a bundle for native code and holds a reference on the bundle object until <see cref="PutPool"/>.
/// Given back before the asset arrives, its action is never called and the reference goes when the load ends.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class AssetObjectCallBackD
{
    public Action<EngineObject>? callBack;

    public AssetBundleObject? loadObject;

    /// <summary>Released by its owner.</summary>
    public bool overAsset;

    /// <summary>The asset load has ended.</summary>
    public bool overLoad;

    /// <summary>Asks for the asset named <paramref name="name"/> of the bundle at <paramref name="path"/>; <paramref name="action"/> gets it when present.</summary>
    public void Init<T>(string path, string name, Action<T>? action)
        where T : EngineObject
    {
        loadObject = ScenePoolMgr.GetAssetBundleObject(path, false);
        callBack = action is null ? null : asset => action((T)asset);
        if (loadObject is not { } bundle)
        {
            overLoad = true;
            return;
        }

        bundle.AddRef(this);
        bundle.AddFinish(done =>
        {
            if (overAsset)
            {
                Release();
            }
            else if (done.isFailed)
            {
                GetObjectFinish(null);
            }
            else
            {
                done.LoadAssetASync<T>(name, GetObjectFinish);
            }
        });
    }

    public void GetObjectFinish(EngineObject? asset)
    {
        overLoad = true;
        if (overAsset)
        {
            Release();
            return;
        }

        if (callBack is { } action && asset is not null)
        {
            try
            {
                action(asset);
            }
            catch (Exception ex)
            {
                EngineContext.Current.Log.Error($"{loadObject?.path_p} {asset.Name}: {ex}");
            }
        }

        callBack = null;
    }

    /// <summary>Gives the asset back: the reference goes now when the load has ended, else when it ends.</summary>
    public void PutPool()
    {
        overAsset = true;
        if (overLoad)
        {
            Release();
        }
    }

    public void DeleteRef() => Release();

    private void Release()
    {
        loadObject?.DeleteRef(this, true);
        loadObject = null;
        callBack = null;
    }
}
