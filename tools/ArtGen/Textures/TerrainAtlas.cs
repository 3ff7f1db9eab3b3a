/*
 * Lays out and paints an atlas of ground tiles whose corners each carry one of two surfaces. The
 * constructor only fixes the list of tiles, their names and pixel positions; Paint then colours
 * each tile's pixels through Cell. Cell paints one surface where all corners agree, and otherwise
 * blends the corner weights into a signed value t, negative on the first surface and positive on
 * the second, which Shore, Edge or a soft blend turns into a border. Tile positions follow the
 * order of the Add calls, so inserting a tile moves all later ones.
 */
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

    /// <summary>
    /// Used for the height too, so there is room for 8 * 8 = 64 cells. The constructor fills 63: 7
    /// plain tiles and 4 * 14 borders. A fifth pair would put tiles at Y = 512, outside the canvas.
    /// </summary>
    public const int Size = CellSize * Columns;

    /// <summary>
    /// Cell recovers a pair by the enum's order, so A must be the lower value; otherwise the
    /// colours and the 1s in the tile name would stand for opposite surfaces.
    /// </summary>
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
        // Cells fill row by row: tile 9 lands in column 1 of row 1, at (64, 64).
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
            // Masks 0 and 15 are left out because four equal corners are the plain tiles above.
            for (var mask = 1; mask < 15; mask++)
            {
                var corners = new GroundKind[4];
                var code = new char[4];
                for (var c = 0; c < 4; c++)
                {
                    // Bit c stands for corner c and for character c of the name, so mask 5 gives
                    // "1010": both west corners are the second surface.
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
                    // Samples pixel centres, from 0.0078 to 0.9922, so the step from one cell's
                    // last pixel to the next cell's first equals the step inside a cell.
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
        // 1 where the corner has the higher surface; the next lines mix these weights along the
        // top, along the bottom and then down.
        float W(int i) => c[i] == b ? 1 : 0;
        var top = W(0) + ((W(1) - W(0)) * u);
        var bottom = W(2) + ((W(3) - W(2)) * u);
        // The noise makes the border wander. It depends on u and v alone; a seed that differed per
        // tile would break the match between neighbours. Without noise, "1010" at u = 0.25 gives m
        // = 0.75, so t = 0.25 and the second surface.
        var m = top + ((bottom - top) * v) + ((_ground.Fbm(u, v, 4, 2, 77) - 0.5f) * 0.45f);
        var t = m - 0.5f;
        var ca = _ground.Color(a, u, v);
        var cb = _ground.Color(b, u, v);
        // Grass to sand fades over 0.1 of t, while the other borders are about four to five times
        // sharper.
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
        // The shading peaks just past the border and fades out by t = 0.07, like a shadow cast by
        // the grass.
        var o = other.Shade(1 - (0.18f * Bump(t, 0.03f, 0.04f)));
        return Rgba.Lerp(g, o, GroundPainter.Smooth(-0.012f, 0.012f, t));
    }

    /// <summary>
    /// Sand darkens by up to 15% as it nears the water; foam peaks at t = 0.035 and is gone at
    /// 0.005 and 0.065.
    /// </summary>
    private static Vector4 Shore(Vector4 sand, Vector4 water, float t)
    {
        var wet = sand.Shade(1 - (0.15f * GroundPainter.Smooth(-0.12f, 0, t)));
        var foamy = Rgba.Lerp(water, Palette.Foam, 0.75f * Bump(t, 0.035f, 0.03f));
        return Rgba.Lerp(wet, foamy, GroundPainter.Smooth(-0.01f, 0.01f, t));
    }

    /// <summary>
    /// Runs once per pixel and restarts the generator from the same seed, so all pixels agree on
    /// where the features are. Each pass must therefore draw the same numbers in the same order:
    /// never skip a draw because of u or v.
    /// </summary>
    private Vector4 Decorate(Vector4 grass, int variant, float u, float v)
    {
        // Features sit well inside the cell, so the borders stay those of plain grass.
        var rng = Rng.For("grass-variant", (ulong)variant);
        var color = grass;
        var count = variant == 1 ? 6 : 7;
        for (var i = 0; i < count; i++)
        {
            // The widest clover reaches 0.0405 + 0.055, about 0.096, from its centre, well short
            // of the 0.18 margin.
            var centre = new Vector2(rng.Range(0.18f, 0.82f), rng.Range(0.18f, 0.82f));
            var p = new Vector2(u, v);
            if (variant == 1)
            {
                // A five-petal flower: petals around a small warm centre.
                var petal = rng.NextFloat() > 0.5f ? Palette.Flower : Palette.White;
                var d = p - centre;
                var r = d.Length();
                var a = MathF.Atan2(d.Y, d.X) + (rng.NextFloat() * MathF.Tau);
                // The cosine has five peaks per turn, so the outline swings between 0.02 and 0.05
                // and forms the petals.
                var edge = 0.035f + (0.015f * MathF.Cos(5 * a));
                color = Rgba.Lerp(color, color.Shade(0.8f), GroundPainter.Smooth(edge + 0.012f, edge, r) * 0.5f);
                color = Rgba.Lerp(color, petal, GroundPainter.Smooth(edge, edge - 0.008f, r));
                color = Rgba.Lerp(color, Palette.Autumn, GroundPainter.Smooth(0.013f, 0.007f, r));
            }
            else
            {
                // Clover: three round leaves around a point, lighter than the grass, with a dark rim.
                var radius = rng.Range(0.03f, 0.045f);
                var turn = rng.NextFloat() * MathF.Tau;
                for (var k = 0; k < 3; k++)
                {
                    var a = turn + (MathF.Tau * k / 3);
                    var leaf = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.9f);
                    var d = Vector2.Distance(p, leaf);
                    color = Rgba.Lerp(color, Palette.GrassDark.Shade(0.85f), GroundPainter.Smooth(radius + 0.01f, radius, d) * 0.6f);
                    color = Rgba.Lerp(color, Palette.GrassLight.Tint(0.1f), GroundPainter.Smooth(radius, radius - 0.008f, d));
                }
            }
        }

        return color;
    }

    /// <summary>
    /// A linear peak: 1 at the centre, 0 from halfWidth outwards. Bump(0.055, 0.035, 0.03) is 1/3.
    /// halfWidth must be above 0.
    /// </summary>
    private static float Bump(float t, float centre, float halfWidth) => Math.Max(0, 1 - (MathF.Abs(t - centre) / halfWidth));

    private static GroundKind[] Four(GroundKind kind) => [kind, kind, kind, kind];
}
