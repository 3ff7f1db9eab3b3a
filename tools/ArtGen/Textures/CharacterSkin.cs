/*
 * Paints the 256-pixel character texture and tells mesh code where each body part lies in it.
 * Region and Paint read the same table, which keeps UVs and pixels in step. Paint walks the pixels
 * of each region, converts them to s and t in 0 to 1, and asks Part for a colour; Part hands the
 * head on to Head. Tunic, trim and hair come from the caller, while skin, trousers and leather
 * come from Palette.
 */
using System.Numerics;
using Waystone.ArtGen.Geometry;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Textures;

/// <summary>The character's texture: one region per body part, painted for a colour variant.</summary>
/// <remarks>Limb regions run s around the limb (front at s = 0 for limbs pointing down, s = 0.5 for the head and
/// torso) and t along it, as <see cref="Geometry.Shapes.Capsule"/> maps them.</remarks>
internal sealed class CharacterSkin
{
    public const int Size = 256;

    /// <summary>
    /// Pixel rectangles that fill the sheet exactly: two of 128 pixels across the top, then two
    /// rows of four 64-pixel squares. A new region therefore needs a larger Size or a smaller
    /// neighbour.
    /// </summary>
    private static readonly Dictionary<string, (int X, int Y, int W, int H)> s_regions = new()
    {
        ["head"] = (0, 0, 128, 128),
        ["torso"] = (128, 0, 128, 128),
        ["pelvis"] = (0, 128, 64, 64),
        ["upper_arm"] = (64, 128, 64, 64),
        ["lower_arm"] = (128, 128, 64, 64),
        ["hand"] = (192, 128, 64, 64),
        ["upper_leg"] = (0, 192, 64, 64),
        ["lower_leg"] = (64, 192, 64, 64),
        ["boot"] = (128, 192, 64, 64),
        ["neck"] = (192, 192, 64, 64),
    };

    private readonly Noise _noise = Noise.For("character");

    /// <summary>
    /// Insets the rectangle by 1.5 pixels on each side so texture filtering does not pick up the
    /// neighbouring part. The head, for example, spans 1.5/256 to 126.5/256. An unknown name throws
    /// KeyNotFoundException.
    /// </summary>
    public static UvRect Region(string name)
    {
        var (x, y, w, h) = s_regions[name];
        return new UvRect((x + 1.5f) / Size, (y + 1.5f) / Size, (x + w - 1.5f) / Size, (y + h - 1.5f) / Size);
    }

    /// <summary>Paints the variant: tunic colour, trim and hair.</summary>
    public Canvas Paint(Vector4 tunic, Vector4 trim, Vector4 hair)
    {
        var canvas = new Canvas(Size, Size);
        foreach (var (name, (x0, y0, w, h)) in s_regions)
        {
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var s = (x + 0.5f) / w;
                    var t = (y + 0.5f) / h;
                    // The noise has 12 cells across the region and a period of 12, so the weave
                    // meets itself where s wraps from 1 to 0. It shades the tunic alone.
                    var cloth = 0.96f + (0.06f * _noise.Fbm(s * 12, t * 12, 2, 12, 0.5f, 1));
                    canvas[x0 + x, y0 + y] = Part(name, s, t, tunic.Shade(cloth), trim, hair).WithAlpha(1);
                }
            }
        }

        return canvas;
    }

    /// <summary>
    /// Picks a flat or shaded colour from the position within one region. The tests run in order
    /// and the first match returns, so overlapping bands depend on their sequence.
    /// </summary>
    private static Vector4 Part(string name, float s, float t, Vector4 tunic, Vector4 trim, Vector4 hair)
    {
        var skin = Palette.Skin;
        var leather = Palette.Boots.Tint(0.12f);
        switch (name)
        {
            case "head":
                return Head(s, t, skin, hair);
            case "torso":
            {
                // t runs bottom (0) to top (1); the front is s = 0.5.
                var front = MathF.Abs(s - 0.5f);
                if (t > 0.86f - (front * 0.6f) && front < 0.12f)
                {
                    return skin.Shade(0.96f);
                }

                if (t > 0.84f)
                {
                    return trim;
                }

                // The belt sits just below the bottom cap's rim, over the top of the trousers.
                if (t > 0.33f && t < 0.43f)
                {
                    // The buckle covers t 0.35 to 0.41 within a belt of 0.33 to 0.43, leaving a
                    // leather margin of 0.02 above and below.
                    return front < 0.035f && t > 0.35f && t < 0.41f ? Palette.Gold : leather;
                }

                // Below the belt comes a trim band down to t = 0.27, then tunic again.
                if (t < 0.33f)
                {
                    return t > 0.27f ? trim : tunic;
                }

                return front < 0.01f && t > 0.3f ? tunic.Shade(0.8f) : tunic;
            }

            case "pelvis":
                return Palette.Trousers.Shade(0.95f);
            case "upper_arm":
                return t > 0.82f ? trim : tunic;
            case "lower_arm":
                return t > 0.3f && t < 0.8f ? leather : skin;
            case "hand":
            case "neck":
                return skin.Shade(name == "neck" ? 0.95f : 1f);
            case "upper_leg":
                // Three whole sine waves around the leg give soft folds, and a whole number keeps
                // the seam at s = 0 invisible.
                return Palette.Trousers.Shade(1 + (0.05f * MathF.Sin(s * MathF.Tau * 3)));
            case "lower_leg":
                return t < 0.4f ? Palette.Trousers : t < 0.5f ? Palette.Boots.Tint(0.2f) : Palette.Boots;
            // The boot region lands here, as would a region added to the table without its own
            // case.
            default:
                return t < 0.2f ? Palette.Boots.Tint(0.1f) : Palette.Boots;
        }
    }

    /// <summary>
    /// Hair is decided first and hides whatever lies under it; the cheeks are blended into the
    /// skin, and eyes, brows and mouth then return over that.
    /// </summary>
    private static Vector4 Head(float s, float t, Vector4 skin, Vector4 hair)
    {
        // t runs chin (0) to crown (1); the face looks out at s = 0.5.
        var dx = s - 0.5f;
        // Distance from the face's centre line, so one cheek, eye or brow test paints both sides.
        // An eye centred at 0.075 appears at s = 0.425 and s = 0.575.
        var front = MathF.Abs(dx);
        var fringe = 0.62f + (0.03f * MathF.Sin(s * MathF.Tau * 9));
        // The first test gives the wavy fringe, between t = 0.59 and 0.65; the second covers the
        // sides and back down to t = 0.22.
        if (t > fringe || (front > 0.24f && t > 0.22f))
        {
            var strand = 0.92f + (0.08f * MathF.Sin(s * MathF.Tau * 24));
            return hair.Shade(strand);
        }

        var c = skin;
        var cheek = Vector2.Distance(new(front, t), new(0.11f, 0.4f));
        c = Rgba.Lerp(c, Palette.FlowerPink, 0.35f * Math.Clamp(1 - (cheek / 0.04f), 0, 1));
        // Dividing each offset by a radius makes a length below 1 mean "inside the ellipse"; brow
        // and mouth use the same test.
        var eye = new Vector2((front - 0.075f) / 0.022f, (t - 0.48f) / 0.05f).Length();
        if (eye < 1)
        {
            var glint = new Vector2((front - 0.07f) / 0.009f, (t - 0.5f) / 0.02f).Length();
            return glint < 1 && dx < 0 == s < 0.5f ? Palette.White : Palette.Ink;
        }

        var brow = new Vector2((front - 0.078f) / 0.03f, (t - 0.57f) / 0.008f).Length();
        if (brow < 1)
        {
            return hair.Shade(0.8f);
        }

        var mouth = new Vector2(dx / 0.035f, (t - 0.33f) / 0.01f).Length();
        return mouth < 1 ? Palette.Apple.Shade(0.7f) : c;
    }
}
