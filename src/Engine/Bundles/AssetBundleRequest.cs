using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;

namespace Waystone.Engine.Bundles;

/// <summary>An asynchronous asset load from a bundle; done on a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundleSystem _system;

    internal AssetBundleRequest(AssetBundleSystem system)
    {
        _system = system;
    }

    /// <summary>The asset, or null when there is none (or it failed, logged); null until done.</summary>
    public EngineObject? Asset { get; private set; }

    /// <summary>For loads of all assets: every asset made, in file order.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    internal BundleOperation? Operation { get; set; }

    /// <summary>Waits for the decoding and completes the request now (its handlers run first); main thread.</summary>
    public EngineObject? WaitForCompletion()
    {
        _system.CompleteNow(this);
        return Asset;
    }

    internal void SetResult(EngineObject? asset, EngineObject[]? all)
    {
        Asset = asset;
        AllAssets = all ?? (asset is null ? [] : [asset]);
    }
}
