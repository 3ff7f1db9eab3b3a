using System.Globalization;
using System.Numerics;

namespace Waystone.ArtGen.Imaging;

/// <summary>Colour helpers over <see cref="Vector4"/> (linear 0..1 RGBA as painted; PNGs store them as 8-bit sRGB-ish values unchanged).</summary>
internal static class Rgba
{
    public static Vector4 Hex(string hex)
    {
        var s = hex.TrimStart('#');
        var r = int.Parse(s.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var g = int.Parse(s.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var b = int.Parse(s.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var a = s.Length >= 8 ? int.Parse(s.AsSpan(6, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 255;
        return new Vector4(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    public static Vector4 WithAlpha(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + ((b - a) * t);

    /// <summary>Scales the colour part, keeping alpha: darker below 1, lighter above.</summary>
    public static Vector4 Shade(this Vector4 c, float factor) => new(Math.Clamp(c.X * factor, 0, 1), Math.Clamp(c.Y * factor, 0, 1), Math.Clamp(c.Z * factor, 0, 1), c.W);

    /// <summary>Moves the colour towards white (t &gt; 0) or black (t &lt; 0), keeping alpha.</summary>
    public static Vector4 Tint(this Vector4 c, float t)
    {
        var target = t >= 0 ? Vector4.One : new Vector4(0, 0, 0, 1);
        var mixed = Lerp(c, target, MathF.Abs(t));
        return mixed.WithAlpha(c.W);
    }

    /// <summary>Source over destination, straight alpha.</summary>
    public static Vector4 Over(Vector4 src, Vector4 dst)
    {
        var a = src.W + (dst.W * (1 - src.W));
        if (a <= 0)
        {
            return Vector4.Zero;
        }

        var rgb = ((new Vector3(src.X, src.Y, src.Z) * src.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - src.W))) / a;
        return new Vector4(rgb, a);
    }
}
