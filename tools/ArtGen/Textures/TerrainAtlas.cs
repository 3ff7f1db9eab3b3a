using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Textures;

/// <summary>The ground tile atlas: plain surfaces and every corner combination of four surface pairs, one world unit per cell.</summary>
/// <remarks>Each cell repeats its patterns once per cell and a border depends only on the two corners it joins, so any two
/// tiles whose shared corners agree meet without a seam.</remarks>
internal sealed class TerrainAtlas
{
    public const int CellSize = 64;

    public const int Columns = 8;

    public const int Size = CellSize * Columns;

    private static readonly (GroundKind A, GroundKind B)[] s_pairs =
    [
        (GroundKind.Grass, GroundKind.Dirt),
        (GroundKind.Grass, GroundKind.Sand),
        (GroundKind.Sand, GroundKind.Water),
        (GroundKind.Grass, GroundKind.Stone),
    ];

    private readonly GroundPainter _ground = new(1);
    private readonly Noise _noise = Noise.For("terrain-atlas");

    public TerrainAtlas()
    {
        var tiles = new List<TerrainTile>();
        void Add(string name, GroundKind[] corners, int variant = 0)
        {
            var i = tiles.Count;
            tiles.Add(new TerrainTile(name, i % Columns * CellSize, i / Columns * CellSize, corners, variant));
        }

        Add("grass", Four(GroundKind.Grass));
        Add("grass_flowers", Four(GroundKind.Grass), 1);
        Add("grass_clover", Four(GroundKind.Grass), 2);
        Add("dirt", Four(GroundKind.Dirt));
        Add("sand", Four(GroundKind.Sand));
        Add("stone", Four(GroundKind.Stone));
        Add("water", Four(GroundKind.Water));
        foreach (var (a, b) in s_pairs)
        {
            for (var mask = 1; mask < 15; mask++)
            {
                var corners = new GroundKind[4];
                var code = new char[4];
                for (var c = 0; c < 4; c++)
                {
                    var isB = (mask & (1 << c)) != 0;
                    corners[c] = isB ? b : a;
                    code[c] = isB ? '1' : '0';
                }

                Add($"{Name(a)}_{Name(b)}_{new string(code)}", corners);
            }
        }

        Tiles = tiles;
    }

    public IReadOnlyList<TerrainTile> Tiles { get; }

    public static string Name(GroundKind kind) => kind.ToString().ToLowerInvariant();

    public Canvas Paint()
    {
        var canvas = new Canvas(Size, Size);
        foreach (var tile in Tiles)
        {
            for (var py = 0; py < CellSize; py++)
            {
                for (var px = 0; px < CellSize; px++)
                {
                    var u = (px + 0.5f) / CellSize;
                    var v = (py + 0.5f) / CellSize;
                    canvas[tile.X + px, tile.Y + py] = Cell(tile, u, v);
                }
            }
        }

        return canvas;
    }

    private Vector4 Cell(TerrainTile tile, float u, float v)
    {
        var c = tile.Corners;
        if (c[0] == c[1] && c[1] == c[2] && c[2] == c[3])
        {
            var plain = _ground.Color(c[0], u, v);
            return tile.Variant == 0 ? plain : Decorate(plain, tile.Variant, u, v);
        }

        var a = c.Min();
        var b = c.Max();
        float W(int i) => c[i] == b ? 1 : 0;
        var top = W(0) + ((W(1) - W(0)) * u);
        var bottom = W(2) + ((W(3) - W(2)) * u);
        var m = top + ((bottom - top) * v) + ((_ground.Fbm(u, v, 4, 2, 77) - 0.5f) * 0.45f);
        var t = m - 0.5f;
        var ca = _ground.Color(a, u, v);
        var cb = _ground.Color(b, u, v);
        return (a, b) switch
        {
            (GroundKind.Sand, GroundKind.Water) => Shore(ca, cb, t),
            (GroundKind.Grass, GroundKind.Sand) => Rgba.Lerp(ca, cb, GroundPainter.Smooth(-0.05f, 0.05f, t)).Shade(1 - (0.06f * Bump(t, 0, 0.05f))),
            _ => Edge(ca, cb, t),
        };
    }

    private static Vector4 Edge(Vector4 grass, Vector4 other, float t)
    {
        // A darker lip of grass over the lower surface, as worn paths and paving look.
        var g = grass.Shade(1 - (0.22f * Bump(t, -0.02f, 0.05f)));
        var o = other.Shade(1 - (0.18f * Bump(t, 0.03f, 0.04f)));
        return Rgba.Lerp(g, o, GroundPainter.Smooth(-0.012f, 0.012f, t));
    }

    private static Vector4 Shore(Vector4 sand, Vector4 water, float t)
    {
        var wet = sand.Shade(1 - (0.15f * GroundPainter.Smooth(-0.12f, 0, t)));
        var foamy = Rgba.Lerp(water, Palette.Foam, 0.75f * Bump(t, 0.035f, 0.03f));
        return Rgba.Lerp(wet, foamy, GroundPainter.Smooth(-0.01f, 0.01f, t));
    }

    private Vector4 Decorate(Vector4 grass, int variant, float u, float v)
    {
        // Features sit well inside the cell, so the borders stay those of plain grass.
        var rng = Rng.For("grass-variant", (ulong)variant);
        var color = grass;
        var count = variant == 1 ? 7 : 5;
        for (var i = 0; i < count; i++)
        {
            var centre = new Vector2(rng.Range(0.18f, 0.82f), rng.Range(0.18f, 0.82f));
            var p = new Vector2(u, v);
            if (variant == 1)
            {
                var petal = rng.NextFloat() > 0.5f ? Palette.Flower : Palette.White;
                var d = Vector2.Distance(p, centre);
                color = Rgba.Lerp(color, petal, GroundPainter.Smooth(0.03f, 0.018f, d));
                color = Rgba.Lerp(color, Palette.Autumn, GroundPainter.Smooth(0.012f, 0.006f, d));
            }
            else
            {
                var radius = rng.Range(0.05f, 0.09f);
                var d = Vector2.Distance(p, centre) + ((_noise.Value(u * 24, v * 24, 24, i) - 0.5f) * 0.03f);
                color = Rgba.Lerp(color, Palette.GrassLight.Shade(1.05f), 0.6f * GroundPainter.Smooth(radius, radius - 0.02f, d));
            }
        }

        return color;
    }

    private static float Bump(float t, float centre, float halfWidth) => Math.Max(0, 1 - (MathF.Abs(t - centre) / halfWidth));

    private static GroundKind[] Four(GroundKind kind) => [kind, kind, kind, kind];
}
