namespace Waystone.ArtGen.Textures;

/// <summary>One cell of the terrain atlas: its name, pixel position, and the surface at each corner (north-west, north-east, south-west, south-east).</summary>
internal sealed record TerrainTile(string Name, int X, int Y, GroundKind[] Corners, int Variant = 0);
