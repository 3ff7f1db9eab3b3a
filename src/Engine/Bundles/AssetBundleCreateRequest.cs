using Waystone.Engine.Scenes;

namespace Waystone.Engine.Bundles;

/// <summary>An asynchronous bundle load: the header and table of contents are read and checked on a worker thread; done on a later frame.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly AssetBundleSystem _system;

    internal AssetBundleCreateRequest(AssetBundleSystem system, string path)
    {
        _system = system;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The loaded bundle, or null when it could not be loaded (logged); null until done.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal BundleOperation? Operation { get; set; }

    /// <summary>Waits for the worker and completes the load now (its handlers run first); main thread.</summary>
    public AssetBundle? WaitForCompletion()
    {
        _system.CompleteNow(this);
        return AssetBundle;
    }

    internal void SetResult(AssetBundle? bundle) => AssetBundle = bundle;
}
