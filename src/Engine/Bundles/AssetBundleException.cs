namespace Waystone.Engine.Bundles;

/// <summary>
/// A bundle that cannot be read: not a bundle, another format version, cut short, damaged, or an asset whose bytes
/// do not decode. The message names the bundle (and the asset); nothing of a bundle that fails this way is loaded.
/// </summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string bundle, string message, Exception? inner = null)
        : base($"asset bundle '{bundle}': {message}", inner)
    {
        Bundle = bundle;
    }

    public AssetBundleException(string bundle, string asset, string message, Exception? inner = null)
        : base($"asset bundle '{bundle}', asset '{asset}': {message}", inner)
    {
        Bundle = bundle;
        Asset = asset;
    }

    public AssetBundleException()
        : this("?", "unreadable")
    {
    }

    public AssetBundleException(string message)
        : this("?", message)
    {
    }

    public AssetBundleException(string message, Exception inner)
        : this("?", message, inner)
    {
    }

    /// <summary>The bundle's name, or its file when the name could not be read.</summary>
    public string Bundle { get; } = "?";

    /// <summary>The asset whose bytes failed, or null when the bundle itself did.</summary>
    public string? Asset { get; }
}
