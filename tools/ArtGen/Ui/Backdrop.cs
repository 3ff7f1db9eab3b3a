/*
 * Paints a landscape picture strictly from back to front: sky, sun, clouds, then hill layers with
 * houses, trees and a road between them. Later fills cover earlier ones, so moving a call in Paint
 * changes what hides what. Ridge gives the outline of a hill, and Hills, Trees and Village all use
 * it, so things stand on a hill only while they use the same numbers as its Hills call. Shapes are
 * signed distances, negative inside, and y grows downwards. Random parts come from named seeds,
 * which makes the picture repeatable.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;
using Waystone.ArtGen.Textures;

namespace Waystone.ArtGen.Ui;

/// <summary>The login and lobby backdrop: a morning valley in layers, hazier with distance, a village on the middle hill.</summary>
internal static class Backdrop
{
    public const int Width = 1024;

    public const int Height = 576;

    private static readonly Vector4 SkyTop = Rgba.Hex("7fb0dc");
    private static readonly Vector4 SkyLow = Rgba.Hex("f6e2b4");
    private static readonly Noise s_noise = Noise.For("backdrop");

    public static Canvas Paint()
    {
        var c = new Canvas(Width, Height);
        var p = new Painter(c);
        var sun = new Vector2(700, 250);
        c.Fill((x, y) =>
        {
            var sky = Rgba.Lerp(SkyTop, SkyLow, GroundPainter.Smooth(0, 330, y));
            // The glow falls to 37% for each 140 pixels from the sun.
            var glow = MathF.Exp(-Vector2.Distance(new(x, y), sun) / 140);
            return Rgba.Lerp(sky, Palette.White, 0.6f * glow);
        });
        p.Fill(q => Sdf.Circle(q, sun, 34), Palette.White.WithAlpha(0.9f));
        // One generator serves all clouds in turn, so an extra draw anywhere in the loop or in
        // Cloud changes the clouds after it.
        var rng = Rng.For("clouds");
        for (var i = 0; i < 6; i++)
        {
            var at = new Vector2(rng.Range(40f, 980f), rng.Range(50f, 190f));
            var w = rng.Range(60f, 130f);
            Cloud(p, at, w, rng);
        }

        // Far to near: each layer of hills is less hazy than the one behind it.
        Hills(p, 300, 26, 0.006f, 1.1f, Rgba.Hex("8fae9a"), 0.65f);
        Hills(p, 340, 30, 0.008f, 2.3f, Palette.Pine, 0.45f);
        Village(p, 375, 0.3f);
        Hills(p, 395, 22, 0.005f, 4.0f, Palette.GrassDark, 0.22f);
        Trees(p, 395, 22, 0.005f, 4.0f, 0.22f, Rng.For("mid-trees"), 14);
        Hills(p, 470, 40, 0.004f, 0.4f, Palette.Grass, 0.05f);
        Path(p);
        Trees(p, 470, 40, 0.004f, 0.4f, 0.05f, Rng.For("near-trees"), 7);
        Hills(p, 545, 18, 0.009f, 5.2f, Palette.GrassLight.Shade(0.9f), 0);
        return c;
    }

    /// <summary>
    /// Two waves whose lengths differ by 2.7 keep the outline from looking regular. Their sum stays
    /// within 1.45, so base 470 with amplitude 40 lies between 412 and 528; a positive sum raises
    /// the hill.
    /// </summary>
    private static float Ridge(float x, float baseY, float amplitude, float frequency, float phase) =>
        baseY - (amplitude * (MathF.Sin((x * frequency) + phase) + (0.45f * MathF.Sin((x * frequency * 2.7f) + (phase * 1.7f)))));

    /// <summary>
    /// Mixes towards the low sky colour: 0 keeps the colour, 1 would lose it in the sky.
    /// </summary>
    private static Vector4 Haze(Vector4 c, float haze) => Rgba.Lerp(c, SkyLow, haze);

    private static void Hills(Painter p, float baseY, float amplitude, float frequency, float phase, Vector4 color, float haze)
    {
        var top = Haze(color.Tint(0.08f), haze);
        var bottom = Haze(color.Shade(0.85f), haze);
        // The shape is the height above the ridge, negative below it, so the fill runs down to the
        // bottom edge and nearer layers must cover it.
        p.Fill(q => Ridge(q.X, baseY, amplitude, frequency, phase) - q.Y, q =>
        {
            var depth = q.Y - Ridge(q.X, baseY, amplitude, frequency, phase);
            var tuft = 0.96f + (0.06f * s_noise.Fbm(q.X / 40, q.Y / 12, 2));
            return Rgba.Lerp(top, bottom, Math.Clamp(depth / 140, 0, 1)).Shade(tuft);
        });
    }

    private static void Trees(Painter p, float baseY, float amplitude, float frequency, float phase, float haze, Rng rng, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = rng.Range(0f, Width);
            // The foot sits 6 pixels below the ridge, so no gap shows under a trunk on a slope.
            var ground = Ridge(x, baseY, amplitude, frequency, phase) + 6;
            // Haze also shrinks trees: 0.22 gives 0.74 and 0.05 gives 1.25, before the random
            // factor. From about 0.47 the size would be zero or negative.
            var scale = (1.4f - haze * 3) * rng.Range(0.8f, 1.2f);
            var trunk = new Vector2(x, ground - (14 * scale));
            p.Fill(q => Sdf.Box(q, trunk, new Vector2(3 * scale, 14 * scale)), Haze(Palette.BarkDark, haze));
            if (rng.NextFloat() > 0.4f)
            {
                var crown = new Vector2(x, ground - (40 * scale));
                var leaf = Haze(rng.NextFloat() > 0.8f ? Palette.Autumn : Palette.Leaf, haze);
                p.Fill(q => Sdf.Union(Sdf.Circle(q, crown, 20 * scale), Sdf.Union(Sdf.Circle(q, crown + new Vector2(-14, 10) * scale, 14 * scale), Sdf.Circle(q, crown + new Vector2(14, 9) * scale, 15 * scale))), q => Rgba.Lerp(leaf.Tint(0.12f), leaf.Shade(0.8f), Math.Clamp((q.Y - crown.Y + (20 * scale)) / (44 * scale), 0, 1)));
            }
            else
            {
                var pine = Haze(Palette.Pine, haze);
                var tip = new Vector2(x, ground - (80 * scale));
                p.Fill(q => Sdf.Polygon(q, [tip, new Vector2(x + (20 * scale), ground - (12 * scale)), new Vector2(x - (20 * scale), ground - (12 * scale))]), q => Rgba.Lerp(pine.Tint(0.1f), pine.Shade(0.8f), Math.Clamp((q.Y - tip.Y) / (70 * scale), 0, 1)));
            }
        }
    }

    private static void Village(Painter p, float baseY, float haze)
    {
        // Little houses on the middle hill: plaster walls, red and slate roofs, one tower.
        float[] xs = [520, 552, 590, 625, 660, 700];
        for (var i = 0; i < xs.Length; i++)
        {
            var x = xs[i];
            // Repeats the numbers of the second Hills call, and must change with them. That ridge
            // falls at most about 0.53 per pixel, so across half a house (11 pixels) it drops
            // under 6, and the 8 pixels of sinking hide the gap.
            var ground = Ridge(x, 340, 30, 0.008f, 2.3f) + 8;
            // House 3 is the tower: narrower and more than twice as high.
            var w = i == 3 ? 16f : 22f;
            var h = i == 3 ? 46f : 20f;
            var wall = Haze(Palette.Plaster, haze);
            var roof = Haze(i % 2 == 0 ? Palette.RoofRed : Palette.RoofSlate, haze);
            p.Fill(q => Sdf.Box(q, new Vector2(x, ground - (h / 2)), new Vector2(w / 2, h / 2)), wall);
            p.Fill(q => Sdf.Polygon(q, [new Vector2(x - (w / 2) - 4, ground - h), new Vector2(x + (w / 2) + 4, ground - h), new Vector2(x, ground - h - (w * 0.7f))]), roof);
            p.Fill(q => Sdf.Box(q, new Vector2(x - 4, ground - (h * 0.45f)), new Vector2(2.5f, 3)), Haze(Palette.LampGlow, haze));
        }
    }

    private static void Path(Painter p)
    {
        // A dirt road winding up from the foreground towards the village.
        p.Fill(q =>
        {
            // Returns a distance outside the road. Above this line t would be negative and t * t
            // would widen the road again. The near hill's ridge is at about 443 where the road
            // starts, x = 600.
            if (q.Y < 440)
            {
                return 1;
            }

            var t = (q.Y - 440) / (Height - 440);
            var centre = 600 - (120 * t) + (40 * MathF.Sin(t * 3));
            // Squaring t gives perspective: half the width is 6 at the top, 23.5 midway and 76 at
            // the bottom edge.
            var half = 6 + (70 * t * t);
            return MathF.Abs(q.X - centre) - half;
        }, q => Palette.Dirt.Shade(0.95f + (0.08f * s_noise.Fbm(q.X / 14, q.Y / 6, 2, 0, 0.5f, 3))));
    }

    private static void Cloud(Painter p, Vector2 at, float width, Rng rng)
    {
        // ToArray is needed: the query is lazy and draws random numbers, so without it Shape would
        // get new puffs each time it is called.
        var puffs = Enumerable.Range(0, 5).Select(i => (Centre: at + new Vector2((i - 2) * width * 0.22f, rng.Range(-8f, 4f) - (i is 1 or 2 or 3 ? 8 : 0)), Radius: width * rng.Range(0.16f, 0.26f))).ToArray();
        float Shape(Vector2 q)
        {
            var d = float.MaxValue;
            foreach (var (centre, radius) in puffs)
            {
                d = MathF.Min(d, Sdf.Circle(q, centre, radius));
            }

            // Cuts the puffs off 10 pixels below the cloud's position, for a flat base.
            return MathF.Max(d, q.Y - at.Y - 10);
        }

        p.Fill(Shape, q => Rgba.Lerp(Palette.White, Rgba.Hex("e6e9ef"), Math.Clamp((q.Y - at.Y + 30) / 40, 0, 1)).WithAlpha(0.92f));
    }
}
