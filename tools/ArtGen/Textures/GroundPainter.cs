/*
 * Computes ground colours from layered noise and Palette entries. Color picks the surface method,
 * which blends two tones by broad noise or, for stone, by cell, and then adds finer detail. Tiling
 * depends on each layer repeating after period units, so a layer's noise period must be scaled by
 * the same factor as its coordinates. Layers use different salts to keep their patterns unrelated.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Textures;

/// <summary>Colours of the ground surfaces at a point in world units; every pattern repeats after <c>period</c> units, so textures tile.</summary>
internal sealed class GroundPainter(int period)
{
    private readonly Noise _noise = Noise.For("ground");

    public Vector4 Color(GroundKind kind, float x, float y) => kind switch
    {
        GroundKind.Grass => Grass(x, y),
        GroundKind.Dirt => Dirt(x, y),
        GroundKind.Sand => Sand(x, y),
        GroundKind.Stone => Stone(x, y),
        _ => Water(x, y),
    };

    /// <summary>Periodic noise in [0, 1) at <paramref name="frequency"/> lattice cells per unit.</summary>
    public float Fbm(float x, float y, int frequency, int octaves, int salt) => _noise.Fbm(x * frequency, y * frequency, octaves, period * frequency, 0.5f, salt);

    private Vector4 Grass(float x, float y)
    {
        var broad = Fbm(x, y, 2, 3, 1);
        var c = Rgba.Lerp(Palette.GrassDark, Palette.GrassLight, Smooth(0.25f, 0.75f, broad));
        var blades = Fbm(x, y, 24, 2, 2);
        c = c.Shade(0.9f + (0.2f * blades));
        // Single-octave noise at 40 cells per unit: the highest values become pale flecks and the
        // lowest dark ones.
        var speck = _noise.Value(x * 40, y * 40, period * 40, 3);
        if (speck > 0.86f)
        {
            c = Rgba.Lerp(c, Palette.GrassLight.Tint(0.15f), 0.5f);
        }
        else if (speck < 0.1f)
        {
            c = c.Shade(0.85f);
        }

        return c;
    }

    private Vector4 Dirt(float x, float y)
    {
        var broad = Fbm(x, y, 2, 3, 11);
        var c = Rgba.Lerp(Palette.DirtDark, Palette.Dirt, Smooth(0.3f, 0.7f, broad));
        c = c.Shade(0.92f + (0.14f * Fbm(x, y, 16, 2, 12)));
        var (near, _, cx, cy) = _noise.Cells(x * 9, y * 9, period * 9, 0.9f, 13);
        var pebble = _noise.Hash(cx, cy, 14);
        // The hash belongs to the cell, so a whole pebble shares one decision and one tone. Its
        // radius grows with the hash, from 0.23 to at most 0.26, and the blend weakens outside
        // 0.12 to soften the rim.
        if (pebble > 0.7f && near < 0.16f + (0.1f * pebble))
        {
            var tone = _noise.Hash(cx, cy, 15) > 0.5f ? Palette.Stone : Palette.DirtDark.Shade(0.85f);
            c = Rgba.Lerp(c, tone, near < 0.12f ? 0.8f : 0.4f);
        }

        return c;
    }

    private Vector4 Sand(float x, float y)
    {
        var broad = Fbm(x, y, 2, 3, 21);
        var c = Rgba.Lerp(Palette.SandDark, Palette.Sand, Smooth(0.2f, 0.7f, broad));
        var warp = Fbm(x, y, 3, 2, 22);
        // Makes six ripples per unit of y, a whole number, so they close at the tile edge; the
        // periodic warp bends them without breaking that.
        var ripple = MathF.Sin(((y * 3) + (warp * 1.5f)) * MathF.Tau * 2);
        c = c.Shade(0.97f + (0.04f * ripple));
        var grain = _noise.Value(x * 48, y * 48, period * 48, 23);
        return c.Shade(0.95f + (0.08f * grain));
    }

    private Vector4 Stone(float x, float y)
    {
        // Cobbles: cells of a jittered grid, mortar where two cells are about equally near.
        var (near, second, cx, cy) = _noise.Cells(x * 3, y * 3, period * 3, 0.7f, 31);
        // Near zero on the border between two cells and larger towards a cobble's middle. Mortar
        // is solid up to 0.03 and gone by 0.07, while the bevel brightens the stone until 0.2.
        var edge = second - near;
        var tone = _noise.Hash(cx, cy, 32);
        var cobble = Rgba.Lerp(Palette.Stone.Shade(0.9f), Palette.Stone.Tint(0.12f), tone);
        cobble = cobble.Shade(0.94f + (0.1f * Fbm(x, y, 12, 2, 33)));
        var bevel = Smooth(0.05f, 0.2f, edge);
        var c = Rgba.Lerp(cobble.Shade(0.85f), cobble, bevel);
        var mortar = Palette.StoneDark.Shade(0.9f);
        return Rgba.Lerp(mortar, c, Smooth(0.03f, 0.07f, edge));
    }

    private Vector4 Water(float x, float y)
    {
        var broad = Fbm(x, y, 1, 3, 41);
        var c = Rgba.Lerp(Palette.WaterDeep, Palette.Water, Smooth(0.25f, 0.75f, broad));
        var warp = Fbm(x, y, 2, 2, 42);
        // The sideways sway completes four waves per period so it tiles in x. Taking the absolute
        // value doubles the crests to four per unit of y.
        var wave = MathF.Abs(MathF.Sin(((y * 2) + (warp * 2.2f) + (MathF.Sin(x * MathF.Tau / period * 4) * 0.15f)) * MathF.Tau));
        // Multiplying by a second noise breaks the crests into scattered glints instead of
        // unbroken lines.
        var glint = Smooth(0.93f, 0.99f, wave) * Smooth(0.45f, 0.65f, Fbm(x, y, 4, 2, 43));
        return Rgba.Lerp(c, Palette.Foam, glint * 0.55f);
    }

    /// <summary>
    /// Eases from 0 at edge0 to 1 at edge1 and stays flat outside. Reversed edges give a falling
    /// curve: Smooth(0.06f, 0.02f, 0.03f) has t = 0.75 and returns about 0.84. The edges must
    /// differ, since their difference is the divisor.
    /// </summary>
    public static float Smooth(float edge0, float edge1, float v)
    {
        var t = Math.Clamp((v - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
