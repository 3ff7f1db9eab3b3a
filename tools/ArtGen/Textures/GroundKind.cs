namespace Waystone.ArtGen.Textures;

/// <summary>The ground surfaces of the terrain set.</summary>
internal enum GroundKind
{
    Grass,
    Dirt,
    Sand,
    Stone,
    Water,
}
