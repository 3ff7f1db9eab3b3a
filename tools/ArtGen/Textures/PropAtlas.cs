/*
 * Paints one 512-pixel texture in which each scenery surface has its own rectangle, and tells
 * callers where each rectangle lies in texture coordinates. One table of pixel rectangles drives
 * both halves: Paint walks it and asks Swatch for the colour of each pixel, while the string
 * indexer turns the same rectangle into an inset UvRect. Swatch picks a recipe by name, and the
 * recipes work only from the position (s, t), fixed palette colours and a seeded noise field, so
 * the order of painting does not matter. A new surface needs both a table entry and a Swatch arm.
 * Coordinates can be read without painting first.
 */
using System.Numerics;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Textures;

/// <summary>The one texture of all scenery models: named swatches (plaster, planks, roof tiles, bark, leaves...) that faces map into.</summary>
internal sealed class PropAtlas
{
    public const int Size = 512;

    /// <summary>
    /// Rectangles are in pixels and must stay inside Size and apart from each other, since Paint
    /// checks neither and a later swatch would overwrite an earlier one. Entries are set by index,
    /// so a repeated name silently replaces the first. The free space is the 256 by 64 strip from
    /// (256, 448).
    /// </summary>
    private readonly Dictionary<string, (int X, int Y, int W, int H)> _regions = new()
    {
        ["plaster"] = (0, 0, 128, 128),
        ["planks"] = (128, 0, 128, 128),
        ["stonewall"] = (256, 0, 128, 128),
        ["roof_red"] = (384, 0, 128, 128),
        ["roof_slate"] = (0, 128, 128, 128),
        ["thatch"] = (128, 128, 128, 128),
        ["bark"] = (256, 128, 64, 128),
        ["birch"] = (320, 128, 64, 128),
        ["door"] = (384, 128, 64, 128),
        ["window"] = (448, 128, 64, 64),
        ["window_lit"] = (448, 192, 64, 64),
        ["leaf"] = (0, 256, 64, 64),
        ["leaf_light"] = (64, 256, 64, 64),
        ["leaf_dark"] = (128, 256, 64, 64),
        ["pine"] = (192, 256, 64, 64),
        ["autumn"] = (256, 256, 64, 64),
        ["apple_leaf"] = (320, 256, 64, 64),
        ["flower_bush"] = (384, 256, 64, 64),
        ["grass_blade"] = (448, 256, 64, 64),
        ["rock"] = (0, 320, 64, 64),
        ["rock_moss"] = (64, 320, 64, 64),
        ["wood"] = (128, 320, 64, 64),
        ["wood_dark"] = (192, 320, 64, 64),
        ["iron"] = (256, 320, 64, 64),
        ["glow"] = (320, 320, 64, 64),
        ["water"] = (384, 320, 64, 64),
        ["awning_red"] = (448, 320, 64, 64),
        ["awning_blue"] = (0, 384, 64, 64),
        ["hay"] = (64, 384, 64, 64),
        ["dirt"] = (128, 384, 64, 64),
        ["crate"] = (192, 384, 64, 64),
        ["barrel"] = (256, 384, 64, 64),
        ["sign"] = (320, 384, 64, 64),
        ["stone_light"] = (384, 384, 64, 64),
        ["brick"] = (448, 384, 64, 64),
        ["mushroom"] = (0, 448, 64, 64),
        ["flower_yellow"] = (64, 448, 64, 64),
        ["flower_pink"] = (128, 448, 64, 64),
        ["cloth"] = (192, 448, 64, 64),
    };

    /// <summary>
    /// Shared by all recipes; the salt passed with each call is what makes patterns differ at equal
    /// coordinates.
    /// </summary>
    private readonly Noise _noise = Noise.For("props");

    /// <summary>
    /// Full pixel rectangles without the inset that the indexer applies.
    /// </summary>
    public IReadOnlyDictionary<string, (int X, int Y, int W, int H)> Regions => _regions;

    /// <summary>
    /// An unknown name throws KeyNotFoundException. For "planks" the result runs from (130, 2) to
    /// (254, 126), each divided by 512.
    /// </summary>
    public UvRect this[string name]
    {
        get
        {
            var (x, y, w, h) = _regions[name];

            // Inset two texels: faces never sample a neighbour through mipmaps or filtering.
            return new UvRect((x + 2f) / Size, (y + 2f) / Size, (x + w - 2f) / Size, (y + h - 2f) / Size);
        }
    }

    public Canvas Paint()
    {
        var canvas = new Canvas(Size, Size);
        // Position is normalised per swatch, so a pattern count such as six planks means six per
        // swatch, whatever its pixel size. Alpha is forced to 1, which makes each swatch opaque.
        foreach (var (name, (x0, y0, w, h)) in _regions)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // s, t in 0..1 across the swatch; t = 0 at its top.
                    canvas[x0 + x, y0 + y] = Swatch(name, (x + 0.5f) / w, (y + 0.5f) / h, w, h).WithAlpha(1);
                }
            }
        }

        return canvas;
    }

    /// <summary>
    /// Equal scale on both axes; recipes that need stretched noise, such as bark and thatch, call
    /// Fbm directly instead.
    /// </summary>
    private float N(float s, float t, float scale, int salt, int octaves = 2) => _noise.Fbm(s * scale, t * scale, octaves, 0, 0.5f, salt);

    /// <summary>
    /// The last arm paints "cloth", but it also catches any table name that has no arm, so a
    /// misspelt or forgotten recipe shows up as cloth and not as an error.
    /// </summary>
    private Vector4 Swatch(string name, float s, float t, int w, int h) => name switch
    {
        "plaster" => Palette.Plaster.Shade(0.95f + (0.07f * N(s, t, 6, 1, 3))).Shade(1 - (0.05f * GroundPainter.Smooth(0.8f, 1f, t))),
        "planks" => Planks(s, t, 6, Palette.Wood, 2),
        "stonewall" => Bricks(s, t, 5, 4, Palette.Stone, Palette.StoneDark, 3, true),
        "roof_red" => RoofTiles(s, t, Palette.RoofRed, 4),
        "roof_slate" => RoofTiles(s, t, Palette.RoofSlate, 5),
        "thatch" => Thatch(s, t),
        "bark" => Bark(s, t),
        "birch" => BirchBark(s, t),
        "door" => Door(s, t),
        "window" => Window(s, t, false),
        "window_lit" => Window(s, t, true),
        "leaf" => Leaves(s, t, Palette.Leaf, 10),
        "leaf_light" => Leaves(s, t, Palette.LeafLight, 11),
        "leaf_dark" => Leaves(s, t, Palette.LeafDark, 12),
        "pine" => Leaves(s, t, Palette.Pine, 13),
        "autumn" => Leaves(s, t, Palette.Autumn, 14),
        "apple_leaf" => Dots(Leaves(s, t, Palette.Leaf, 15), s, t, Palette.Apple, 16, 0.045f),
        "flower_bush" => Dots(Leaves(s, t, Palette.LeafDark, 17), s, t, Palette.FlowerPink, 18, 0.05f),
        "grass_blade" => Rgba.Lerp(Palette.GrassLight, Palette.GrassDark, t).Shade(0.95f + (0.1f * N(s, t, 8, 19))),
        "rock" => Rock(s, t, false),
        "rock_moss" => Rock(s, t, true),
        "wood" => Grain(s, t, Palette.Wood, 20),
        "wood_dark" => Grain(s, t, Palette.WoodDark, 21),
        "iron" => Palette.Iron.Shade(0.9f + (0.2f * N(s, t, 5, 22))),
        "glow" => Rgba.Lerp(Palette.LampGlow.Tint(0.4f), Palette.LampGlow, GroundPainter.Smooth(0.1f, 0.7f, Vector2.Distance(new(s, t), new(0.5f, 0.5f)) * 1.6f)),
        "water" => Rgba.Lerp(Palette.WaterDeep, Palette.Water, N(s, t, 4, 23)),
        "awning_red" => Stripes(s, Palette.RoofRed, Palette.Cloth),
        "awning_blue" => Stripes(s, Palette.TunicBlue, Palette.Cloth),
        "hay" => Thatch(s, t).Tint(0.1f),
        "dirt" => Rgba.Lerp(Palette.DirtDark, Palette.Dirt, N(s, t, 6, 24, 3)),
        "crate" => Crate(s, t),
        "barrel" => Barrel(s, t),
        "sign" => Planks(s, t, 3, Palette.Wood.Tint(0.1f), 25, horizontal: true),
        "stone_light" => Bricks(s, t, 4, 3, Palette.Stone.Tint(0.15f), Palette.StoneDark, 26, true),
        "brick" => Bricks(s, t, 4, 8, Palette.RoofRed.Shade(0.85f), Palette.StoneDark, 27, false),
        "mushroom" => Dots(Palette.Apple.Tint(-0.05f), s, t, Palette.White, 28, 0.09f),
        "flower_yellow" => Rgba.Lerp(Palette.Flower, Palette.Flower.Tint(0.3f), N(s, t, 5, 29)),
        "flower_pink" => Rgba.Lerp(Palette.FlowerPink, Palette.FlowerPink.Tint(0.3f), N(s, t, 5, 30)),
        _ => Palette.Cloth.Shade(0.95f + (0.08f * N(s, t, 7, 31))),
    };

    /// <summary>
    /// Splits the swatch into equal boards across one axis. With 6 boards, across = 0.4 gives 2.4:
    /// board 2, at 0.4 of its width. One hash per board sets its tone, and that tone also decides
    /// whether it has knots.
    /// </summary>
    private Vector4 Planks(float s, float t, int count, Vector4 baseColor, int salt, bool horizontal = false)
    {
        var across = horizontal ? t : s;
        var along = horizontal ? s : t;
        var board = (int)(across * count);
        var inBoard = (across * count) - board;
        var tone = _noise.Hash(board, 0, salt);
        var c = baseColor.Shade(0.88f + (0.2f * tone));
        // The jump of 7 per board breaks the grain at each joint, so it does not run on from one
        // board to the next.
        c = c.Shade(0.92f + (0.12f * _noise.Fbm((across * count * 2) + (board * 7), along * 18, 2, 0, 0.5f, salt + 1)));
        // The limits run from high to low, so the gap is 1 at a board's edge and fades to 0 at 6%
        // of its width.
        var gap = GroundPainter.Smooth(0.06f, 0.0f, MathF.Min(inBoard, 1 - inBoard));
        c = Rgba.Lerp(c, Palette.WoodDark.Shade(0.7f), gap * 0.8f);
        // The remainder repeats the knot four times along a board. Distance is measured in board
        // units, so with 6 boards a knot reaches 0.08 / 6 of the swatch across and 0.08 / 4 along,
        // which stretches it with the grain.
        var knot = Vector2.Distance(new(inBoard, (along * 4) % 1), new(0.5f, 0.5f + (tone * 0.3f)));
        return knot < 0.08f && tone > 0.6f ? c.Shade(0.75f) : c;
    }

    /// <summary>
    /// Lays bricks in rows, odd rows moved by half a brick; rough also slides each row by its own
    /// amount and makes the joints uneven.
    /// </summary>
    private Vector4 Bricks(float s, float t, int rows, int columns, Vector4 light, Vector4 mortar, int salt, bool rough)
    {
        var row = (int)(t * rows);
        var offset = (row % 2) * 0.5f;
        var x = (s * columns) + offset + (rough ? _noise.Hash(row, 0, salt) * 0.3f : 0);
        // The shift can push x past the last column: s = 0.9 with 4 columns in an odd row gives
        // 4.1, so a part of brick 4 closes the row.
        var col = (int)MathF.Floor(x);
        var fx = x - col;
        var fy = (t * rows) - row;
        var tone = _noise.Hash(col, row, salt + 1);
        var c = light.Shade(0.82f + (0.25f * tone)).Shade(0.94f + (0.1f * N(s, t, 10, salt + 2)));
        // The factor rows / columns measures side distance in row heights, so upright and level
        // joints get similar widths. The multiplication comes first to keep this in floats; rows /
        // columns in brackets would be integer division, and 4 / 8 would give 0.
        var edge = MathF.Min(MathF.Min(fx, 1 - fx) * rows / columns * 1.2f, MathF.Min(fy, 1 - fy));
        var joint = GroundPainter.Smooth(0.09f, 0.03f, edge + (rough ? (N(s, t, 20, salt + 3) - 0.5f) * 0.06f : 0));
        return Rgba.Lerp(c, mortar, joint);
    }

    private Vector4 RoofTiles(float s, float t, Vector4 baseColor, int salt)
    {
        const int Rows = 8;
        const int Columns = 8;
        var row = (int)(t * Rows);
        var fy = (t * Rows) - row;
        var x = (s * Columns) + ((row % 2) * 0.5f);
        var col = (int)MathF.Floor(x);
        var fx = x - col;
        var tone = _noise.Hash(col, row, salt);
        var c = baseColor.Shade(0.85f + (0.22f * tone));

        // Each tile's lower end is rounded and slightly lighter; the row's top sits in the shade of the row above.
        var shade = 0.82f + (0.22f * fy);
        // Half circle over the tile's width: 1 in the middle, 0 at the sides. At fx = 0.1 it is
        // 0.6, so the cut below starts at fy = 0.55 + 0.27 = 0.82, while the middle is not cut at
        // all.
        var round = MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((fx - 0.5f) * 2, 2)));
        var cut = fy > 0.55f + (0.45f * round) ? 0.7f : 1f;
        var seam = GroundPainter.Smooth(0.06f, 0f, MathF.Min(fx, 1 - fx));
        return c.Shade(shade * cut * (1 - (0.25f * seam)));
    }

    /// <summary>
    /// Noise runs 60 units across but 4 down, which draws it out into upright strands; the sine
    /// adds six layers, darkest where t is a multiple of 1/6.
    /// </summary>
    private Vector4 Thatch(float s, float t)
    {
        var strands = _noise.Fbm(s * 60, t * 4, 2, 0, 0.5f, 40);
        var layers = MathF.Abs(MathF.Sin(t * MathF.PI * 6));
        return Palette.Thatch.Shade(0.8f + (0.3f * strands)).Shade(0.85f + (0.15f * layers));
    }

    private Vector4 Bark(float s, float t)
    {
        // Five times finer across than down, so the ridges run up the trunk.
        var ridges = _noise.Fbm(s * 10, t * 2, 3, 0, 0.5f, 41);
        var c = Rgba.Lerp(Palette.BarkDark, Palette.Bark, GroundPainter.Smooth(0.3f, 0.7f, ridges));
        return c.Shade(0.95f + (0.1f * N(s, t, 20, 42)));
    }

    private Vector4 BirchBark(float s, float t)
    {
        var c = Palette.Birch.Shade(0.95f + (0.06f * N(s, t, 8, 43)));
        // Coarse across and fine down gives short level marks; only noise above 0.78 becomes one,
        // so raising the limit thins them out.
        var mark = _noise.Value(s * 3, t * 14, 0, 44);
        return mark > 0.78f ? Palette.Ink.Tint(0.15f) : c;
    }

    /// <summary>
    /// The tests run from front to back: frame, iron bands, knob, then boards. The first hit wins,
    /// so the frame covers the ends of the bands.
    /// </summary>
    private Vector4 Door(float s, float t)
    {
        var c = Planks(s, t, 4, Palette.WoodDark.Tint(0.1f), 45);
        // Halving the t distance makes the top and bottom rails 0.16 of the height, about 20
        // pixels of 128, against 5 pixels of 64 at the sides.
        var frame = MathF.Min(MathF.Min(s, 1 - s), MathF.Min(t, 1 - t) * 0.5f);
        if (frame < 0.08f)
        {
            return Palette.WoodDark.Shade(0.8f);
        }

        if (MathF.Abs(t - 0.25f) < 0.03f || MathF.Abs(t - 0.75f) < 0.03f)
        {
            return Palette.Iron;
        }

        // The swatch is twice as tall as wide, so t is doubled to keep the knob round; its centre
        // is at t = 0.525.
        var knob = Vector2.Distance(new(s, t * 2), new(0.78f, 1.05f));
        return knob < 0.06f ? Palette.Gold.Shade(0.8f) : c;
    }

    private static Vector4 Window(float s, float t, bool lit)
    {
        var frame = MathF.Min(MathF.Min(s, 1 - s), MathF.Min(t, 1 - t));
        if (frame < 0.1f || MathF.Abs(s - 0.5f) < 0.04f || MathF.Abs(t - 0.5f) < 0.04f)
        {
            return Palette.WoodDark;
        }

        var glass = lit ? Rgba.Lerp(Palette.LampGlow, Palette.Autumn, t) : Rgba.Lerp(Rgba.Hex("2f4a63"), Rgba.Hex("4f7393"), 1 - t);
        // A slanting streak where s is about t + 0.1, on unlit glass only.
        var glare = !lit && MathF.Abs(s - t - 0.1f) < 0.05f ? 0.25f : 0;
        return glass.Tint(glare);
    }

    /// <summary>
    /// Noise clumps set broad light and dark. The gap between the nearest and second nearest cell
    /// point shrinks to 0 on cell borders, which darkens the outline of each leaf.
    /// </summary>
    private Vector4 Leaves(float s, float t, Vector4 baseColor, int salt)
    {
        var clumps = N(s, t, 5, salt, 3);
        var c = baseColor.Shade(0.82f + (0.3f * clumps));
        var (near, second, _, _) = _noise.Cells(s * 7, t * 7, 0, 0.9f, salt);
        var leaf = GroundPainter.Smooth(0.02f, 0.12f, second - near);
        return c.Shade(0.9f + (0.12f * leaf));
    }

    /// <summary>
    /// Puts at most one dot in each of 5 by 5 noise cells over the given colour. Cell distances are
    /// five times swatch distances, hence radius * 5: 0.045 becomes 0.225.
    /// </summary>
    private Vector4 Dots(Vector4 under, float s, float t, Vector4 dot, int salt, float radius)
    {
        var (near, _, cx, cy) = _noise.Cells(s * 5, t * 5, 0, 0.7f, salt);
        // Hashing the cell and not the pixel shows or hides a dot as a whole.
        var show = _noise.Hash(cx, cy, salt + 1) > 0.45f;
        return show && near < radius * 5 ? Rgba.Lerp(dot, dot.Tint(0.3f), GroundPainter.Smooth(radius * 5, 0, near) * 0.5f) : under;
    }

    private Vector4 Rock(float s, float t, bool moss)
    {
        var c = Rgba.Lerp(Palette.StoneDark, Palette.Stone, GroundPainter.Smooth(0.2f, 0.8f, N(s, t, 4, 50, 3)));
        c = c.Shade(0.92f + (0.12f * N(s, t, 16, 51)));
        if (moss)
        {
            // The height term adds 0.25 at the top and takes 0.25 off at the bottom, so moss
            // starts at noise 0.25 up there but needs 0.75 at the foot.
            var m = GroundPainter.Smooth(0.5f, 0.62f, N(s, t, 3, 52, 3) + ((0.5f - t) * 0.5f));
            c = Rgba.Lerp(c, Palette.GrassDark.Shade(0.95f + (0.1f * N(s, t, 20, 53))), m);
        }

        return c;
    }

    /// <summary>
    /// Ten times finer in t than in s, so the streaks run along s.
    /// </summary>
    private Vector4 Grain(float s, float t, Vector4 baseColor, int salt)
    {
        var grain = _noise.Fbm(s * 3, t * 30, 3, 0, 0.5f, salt);
        return baseColor.Shade(0.85f + (0.25f * grain));
    }

    /// <summary>
    /// Six stripes; s stays below 1, so the index is 0 to 5 and the swatch starts with a and ends
    /// with b.
    /// </summary>
    private static Vector4 Stripes(float s, Vector4 a, Vector4 b) => ((int)(s * 6)) % 2 == 0 ? a : b;

    private Vector4 Crate(float s, float t)
    {
        var frame = MathF.Min(MathF.Min(s, 1 - s), MathF.Min(t, 1 - t));
        // A brace from the top left to the bottom right corner, in the same dark grain as the
        // frame.
        var diagonal = MathF.Abs(s - t) < 0.07f;
        return frame < 0.12f || diagonal ? Grain(s, t, Palette.WoodDark.Tint(0.05f), 60) : Planks(s, t, 4, Palette.Wood, 61, horizontal: true);
    }

    /// <summary>
    /// Two iron hoops, each 0.08 of the height, go over eight upright staves.
    /// </summary>
    private Vector4 Barrel(float s, float t)
    {
        if (MathF.Abs(t - 0.15f) < 0.04f || MathF.Abs(t - 0.85f) < 0.04f)
        {
            return Palette.Iron.Shade(1.1f);
        }

        return Planks(s, t, 8, Palette.Wood, 62);
    }
}
