using System.Numerics;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Textures;

namespace Waystone.ArtGen.Models;

/// <summary>One flat one-cell mesh per terrain atlas cell, centred on the origin.</summary>
/// <remarks>UVs run so the atlas picture reads upright from above with north (+Z after the importer's X flip) at the top:
/// u = 0.5 - x and v = 0.5 - z in the file's own coordinates.</remarks>
internal static class TerrainTiles
{
    public const string Texture = "textures/terrain.png";

    public static readonly MaterialDef Material = new("terrain", Texture);

    public static IEnumerable<ModelDef> All(TerrainAtlas atlas)
    {
        foreach (var tile in atlas.Tiles)
        {
            var def = new ModelDef("tile_" + tile.Name);
            var mb = def.Part(Material);
            var uv = UvRect.FromPixels(tile.X, tile.Y, TerrainAtlas.CellSize, TerrainAtlas.CellSize, TerrainAtlas.Size, TerrainAtlas.Size);
            Vector2 Uv(Vector3 p) => uv.At(0.5f - p.X, 0.5f - p.Z);
            Vector3 a = new(-0.5f, 0, 0.5f), b = new(0.5f, 0, 0.5f), c = new(0.5f, 0, -0.5f), d = new(-0.5f, 0, -0.5f);
            mb.Triangle(a, b, c, Uv(a), Uv(b), Uv(c));
            mb.Triangle(a, c, d, Uv(a), Uv(c), Uv(d));
            yield return def;
        }
    }
}
