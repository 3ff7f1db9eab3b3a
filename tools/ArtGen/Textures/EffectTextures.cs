/*
 * Builds small effect images whose shape lies in alpha, apart from the dissolve noise, which is
 * opaque grey. All yields them lazily by name, so each canvas is painted when the caller reaches
 * it and painted again on a second enumeration. The round shapes measure distance from the centre
 * in units of half the image width.
 */
using System.Numerics;
using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Textures;

/// <summary>White or grey textures for effects, tinted by their materials: dissolve noise, particles, ground rings, a blob shadow.</summary>
internal static class EffectTextures
{
    public static IEnumerable<(string Name, Canvas Image)> All()
    {
        yield return ("dissolve_noise", DissolveNoise());
        yield return ("soft_dot", Radial(64, r => MathF.Pow(Math.Clamp(1 - r, 0, 1), 2), Vector3.One));
        yield return ("spark", Spark());
        yield return ("ring", Ring());
        yield return ("blob_shadow", Radial(64, r => 0.65f * GroundPainter.Smooth(1, 0.25f, r), Vector3.Zero));
    }

    /// <summary>Seamless grey noise for dissolve thresholds: a broad shape with finer ragged detail.</summary>
    private static Canvas DissolveNoise()
    {
        const int S = 128;
        var noise = Noise.For("dissolve");
        var c = new Canvas(S, S);
        c.Fill((x, y) =>
        {
            var v = noise.Fbm(x / S * 4, y / S * 4, 5, 4, 0.55f);
            // Stretches contrast around 0.5, so 0.3 becomes 0.14 and 0.7 becomes 0.86; noise below
            // about 0.22 or above about 0.78 clips to black or white.
            v = Math.Clamp((v - 0.5f) * 1.8f + 0.5f, 0, 1);
            return new Vector4(v, v, v, 1);
        });
        return c;
    }

    /// <summary>
    /// Passes alpha a radius of 0 at the centre and 1 at the middle of an edge. Corners reach about
    /// 1.41, so the function must cope with values above 1.
    /// </summary>
    private static Canvas Radial(int size, Func<float, float> alpha, Vector3 color)
    {
        var c = new Canvas(size, size);
        var centre = new Vector2(size / 2f);
        c.Fill((x, y) => new Vector4(color, alpha(Vector2.Distance(new Vector2(x, y), centre) / (size / 2f))));
        return c;
    }

    private static Canvas Spark()
    {
        const int S = 64;
        var c = new Canvas(S, S);
        var centre = new Vector2(S / 2f);
        c.Fill((x, y) =>
        {
            var d = (new Vector2(x, y) - centre) / (S / 2f);
            var glow = MathF.Pow(Math.Clamp(1 - d.Length(), 0, 1), 3);
            // Swapping the axes turns one ray shape into a cross; the larger value is kept so the
            // arms do not add up at the centre.
            var rays = MathF.Max(Ray(d.X, d.Y), Ray(d.Y, d.X));
            return new Vector4(1, 1, 1, Math.Clamp(glow + rays, 0, 1));
        });
        return c;

        // Fades to nothing at the rim along the ray, and within 1/14 of the half-width across it.
        static float Ray(float along, float across) => MathF.Max(0, 1 - MathF.Abs(along)) * MathF.Max(0, 1 - (MathF.Abs(across) * 14));
    }

    /// <summary>A ring for selection circles and move targets: a bright band with a soft glow inside.</summary>
    private static Canvas Ring()
    {
        const int S = 128;
        var c = new Canvas(S, S);
        var centre = new Vector2(S / 2f);
        c.Fill((x, y) =>
        {
            var r = Vector2.Distance(new Vector2(x, y), centre) / (S / 2f);
            // Fully opaque within 0.02 of radius 0.84 and gone at 0.06, so the band spans 0.78 to
            // 0.90.
            var band = GroundPainter.Smooth(0.06f, 0.02f, MathF.Abs(r - 0.84f));
            // The glow climbs to 0.25 and is cut at 0.84, where the band is opaque and hides the
            // step.
            var inner = 0.25f * GroundPainter.Smooth(0.3f, 0.82f, r) * (r < 0.84f ? 1 : 0);
            return new Vector4(1, 1, 1, MathF.Max(band, inner));
        });
        return c;
    }
}
