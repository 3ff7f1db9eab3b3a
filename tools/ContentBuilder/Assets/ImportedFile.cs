namespace Waystone.ContentBuilder.Assets;

/// <summary>The assets one input file gave: the main one (what a template's key without "#" names) and the others by name.</summary>
internal sealed class ImportedFile(string relative, BuildAsset main)
{
    private readonly List<BuildAsset> _all = [main];

    /// <summary>The path under the assets folder ("models/characters/villager.glb").</summary>
    public string Relative { get; } = relative;

    public BuildAsset Main { get; } = main;

    public IReadOnlyList<BuildAsset> All => _all;

    public void Add(BuildAsset asset)
    {
        if (!_all.Contains(asset))
        {
            _all.Add(asset);
        }
    }

    /// <summary>The assets of that name (a mesh and a template may share one); empty when there is none.</summary>
    public IEnumerable<BuildAsset> Named(string name) => _all.Where(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
}
