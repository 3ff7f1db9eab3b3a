namespace Waystone.Engine.Bundles;

/// <summary>A sprite atlas: its page textures and every sprite packed into them.</summary>
public sealed class SpriteAtlasData
{
    public required IReadOnlyList<AssetRef> Pages { get; init; }

    public required IReadOnlyList<AtlasSpriteData> Sprites { get; init; }
}
