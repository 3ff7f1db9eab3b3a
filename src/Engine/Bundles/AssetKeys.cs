namespace Waystone.Engine.Bundles;

/// <summary>The asset keys of templates that name bundle assets: canonical bundle name, ":", asset name.</summary>
public static class AssetKeys
{
    public const char Separator = ':';

    public static string Of(string bundle, string asset) => bundle + Separator + asset;

    /// <summary>Splits "bundle.quorel:asset"; false for keys of another kind.</summary>
    public static bool TrySplit(string key, out string bundle, out string asset)
    {
        var at = key.LastIndexOf(Separator);
        if (at <= 0 || at == key.Length - 1)
        {
            bundle = asset = string.Empty;
            return false;
        }

        bundle = key[..at];
        asset = key[(at + 1)..];
        return true;
    }
}
