using Waystone.Engine.Bundles;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// One asset the build writes into a bundle: its entry name and kind, the file it came from, the assets it refers to,
/// and how it writes itself. Assets of a rule's files belong to the rule's bundle; assets only referred to (textures
/// and materials of models) are placed where their users are, or in a shared bundle when users are in several.
/// </summary>
internal sealed class BuildAsset
{
    public BuildAsset(string identity, string name, AssetKind kind, string origin, Action<AssetBundleWriter, Func<BuildAsset, AssetRef>> write)
    {
        Identity = identity;
        Name = name;
        Kind = kind;
        Origin = origin;
        Write = write;
    }

    /// <summary>Unique in the build ("texture:textures/props.png"); also what sorts assets inside a bundle.</summary>
    public string Identity { get; }

    /// <summary>The entry name in its bundle.</summary>
    public string Name { get; }

    public AssetKind Kind { get; }

    /// <summary>The game-relative file, for messages.</summary>
    public string Origin { get; }

    /// <summary>The canonical bundle name: given by a rule, or chosen when the assets are placed.</summary>
    public string? Bundle { get; set; }

    /// <summary>For a sprite packed into an atlas: the atlas, which writes it; the sprite itself writes nothing.</summary>
    public BuildAsset? Container { get; init; }

    /// <summary>The bundle it ended up in (the container's for a packed sprite).</summary>
    public string PlacedBundle => Container?.PlacedBundle ?? Bundle ?? throw new InvalidOperationException($"{this} was not placed");

    /// <summary>Given by a rule; otherwise the asset follows its users.</summary>
    public bool Explicit { get; init; }

    /// <summary>Sorts before the rest of its bundle when lower (a sprite atlas is its bundle's first asset).</summary>
    public int Order { get; init; }

    /// <summary>Assets this one refers to; their bundles become dependencies of this one's bundle.</summary>
    public List<BuildAsset> Needs { get; } = [];

    /// <summary>Sprites of atlas bundles that templates use: listed in the template references, not as dependencies.</summary>
    public List<BuildAsset> LateNeeds { get; } = [];

    /// <summary>Writes the entry; the function gives the reference to another asset as seen from this asset's bundle.</summary>
    public Action<AssetBundleWriter, Func<BuildAsset, AssetRef>> Write { get; }

    public override string ToString() => $"{Kind} '{Name}' from {Origin}";
}
