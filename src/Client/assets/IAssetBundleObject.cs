namespace Waystone.Client.Assets;

/// <summary>What a bridging component needs of the bundle it holds a reference on (<see cref="AssetBundleObject"/>).</summary>
/// <remarks>Main thread.</remarks>
public interface IAssetBundleObject
{
    /// <summary>Drops <paramref name="referrer"/>'s reference; with <paramref name="delete"/>, the bundle object goes when the last one leaves.</summary>
    void DeleteRef(object referrer, bool delete);
}
