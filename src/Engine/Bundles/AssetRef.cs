namespace Waystone.Engine.Bundles;

/// <summary>
/// A reference from one asset of a bundle to another: the canonical name of the bundle holding it (empty for the
/// same bundle), the asset's name and its kind. References into other bundles resolve once those bundles are loaded.
/// </summary>
public sealed record AssetRef(string Bundle, string Name, AssetKind Kind)
{
    public bool IsLocal => Bundle.Length == 0;

    /// <summary>The key templates write for this asset: "bundle:name".</summary>
    public string Key(string ownBundle) => (IsLocal ? ownBundle : Bundle) + AssetKeys.Separator + Name;

    public override string ToString() => (IsLocal ? "." : Bundle) + AssetKeys.Separator + Name + " (" + Kind + ")";
}
