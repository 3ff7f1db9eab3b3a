using Waystone.Client.Assets;

namespace Waystone.Client.World;

/// <summary>
/// One bundle a scene asked for (its lightmaps, ground, effects or cube map): the bundle object, held by this request
/// as its own referrer from the request on, and the continuation that runs once when the bundle has loaded.
/// <see cref="Cancel"/> removes the continuation and lets go of the bundle, so a late load never reaches a closed scene.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class SceneBundleLoad
{
    private readonly Action<AssetBundleObject> _onLoaded;
    private Action<AssetBundleObject>? _subscription;

    private SceneBundleLoad(string path, AssetBundleObject bundle, Action<AssetBundleObject> onLoaded)
    {
        Path = path;
        Bundle = bundle;
        _onLoaded = onLoaded;
    }

    /// <summary>The bundle path as the scene description names it.</summary>
    public string Path { get; }

    /// <summary>The bundle object; null once cancelled.</summary>
    public AssetBundleObject? Bundle { get; private set; }

    /// <summary>The continuation ran (the bundle loaded, or failed).</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Asks for the bundle at <paramref name="path"/>; <paramref name="onLoaded"/> runs once it has loaded (at once when
    /// it already has). Null for an empty path; a bundle that fails to load never runs it.
    /// </summary>
    public static SceneBundleLoad? Request(string path, Action<AssetBundleObject> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (string.IsNullOrEmpty(path) || ScenePoolMgr.GetAssetBundleObject(path, false) is not { } bundle)
        {
            return null;
        }

        var load = new SceneBundleLoad(path, bundle, onLoaded);

        // Held from the request on: another holder letting go meanwhile must not unload what this scene waits for.
        bundle.AddRef(load);
        load._subscription = load.Finished;
        bundle.AddFinish(load._subscription);
        return load;
    }

    /// <summary>Removes the continuation and lets go of the bundle; nothing of this request runs afterwards.</summary>
    public void Cancel()
    {
        if (Bundle is not { } bundle)
        {
            return;
        }

        Bundle = null;
        if (_subscription is not null)
        {
            bundle.RemoveFinish(_subscription);
            _subscription = null;
        }

        bundle.DeleteRef(this, true);
    }

    private void Finished(AssetBundleObject bundle)
    {
        if (Bundle is null || IsDone)
        {
            return;
        }

        IsDone = true;
        if (!bundle.isFailed)
        {
            _onLoaded(bundle);
        }
    }

    public override string ToString() => $"{Path} ({(Bundle is null ? "cancelled" : IsDone ? "loaded" : "loading")})";
}
