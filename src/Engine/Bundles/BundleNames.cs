namespace Waystone.Engine.Bundles;

/// <summary>Canonical bundle names: the requested path in lower case, ending with the bundle extension.</summary>
public static class BundleNames
{
    /// <summary>"UI/Bag" and "ui/bag.quorel" both give "ui/bag.quorel".</summary>
    public static string Canonical(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var lower = path.ToLowerInvariant();
        return lower.EndsWith(BundleFormat.Extension, StringComparison.Ordinal) ? lower : lower + BundleFormat.Extension;
    }
}
