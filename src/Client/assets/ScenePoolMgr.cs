using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>
/// The object-pool manager: the registry of bundle objects by requested path (<see cref="aboKV"/>); the pools themselves
/// come with their own issue, until then <see cref="Init"/> only records that start-up reached it.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ScenePoolMgr")]
public static class ScenePoolMgr
{
    /// <summary>True once <see cref="Init"/> ran in this process.</summary>
    public static bool IsInitialised
    {
        get => ClientServices.Current.ScenePoolInitialised;
        private set => ClientServices.Current.ScenePoolInitialised = value;
    }

    /// <summary>Bundle objects by the path as requested.</summary>
    public static Dictionary<string, AssetBundleObject> aboKV => ClientServices.Current.BundleObjects;

    /// <summary>Creates the manager once; called by start-up after the update.</summary>
    public static void Init() => IsInitialised = true;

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

    /// <summary>Full reset: every bundle object drops its referrers and goes, then every bundle (shaders too) is unloaded.</summary>
    public static void ClearAssetBundles()
    {
        foreach (var bundleObject in aboKV.Values.ToArray())
        {
            bundleObject.DeleteAllRef();
        }

        aboKV.Clear();
        AssetBundleMgr.Current?.Reset();
    }
}
