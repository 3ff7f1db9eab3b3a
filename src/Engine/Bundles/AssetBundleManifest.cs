using Waystone.Engine.Assets;

namespace Waystone.Engine.Bundles;

/// <summary>The dependency manifest of a content build: every bundle, its direct dependencies and all of them.</summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly Dictionary<string, ManifestBundle> _byName;
    private readonly string[] _names;

    public AssetBundleManifest(EngineContext context, string name, ManifestData data)
        : base(context, name)
    {
        ArgumentNullException.ThrowIfNull(data);
        _byName = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var bundle in data.Bundles)
        {
            _byName[bundle.Name] = bundle;
        }

        _names = [.. data.Bundles.Select(b => b.Name)];
    }

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Whether the manifest lists <paramref name="bundle"/>.</summary>
    public bool Contains(string bundle) => _byName.ContainsKey(bundle);

    /// <summary>Every bundle <paramref name="bundle"/> needs, each listed after those it needs itself; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundle) => _byName.TryGetValue(bundle, out var b) ? [.. b.All] : [];

    public string[] GetDirectDependencies(string bundle) => _byName.TryGetValue(bundle, out var b) ? [.. b.Direct] : [];
}
