namespace Waystone.Client.Assets;

/// <summary>What a bridging component needs of the bundle it holds a reference on (the bundle objects implement it when they land).</summary>
/// <remarks>Main thread.</remarks>
public interface IAssetBundleObject
{
    /// <summary>Drops <paramref name="referrer"/>'s reference; the bundle unloads when the last one leaves.</summary>
    void DeleteRef(object referrer, bool unloadAllLoadedObjects);
}
