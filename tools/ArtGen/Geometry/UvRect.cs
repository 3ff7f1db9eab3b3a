using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>A region of a texture in glTF UV space (0,0 is the image's top-left corner).</summary>
internal readonly record struct UvRect(float U0, float V0, float U1, float V1)
{
    /// <summary>The region of a pixel rectangle of an image, inset by half a texel so filtering stays inside.</summary>
    public static UvRect FromPixels(int x, int y, int width, int height, int imageWidth, int imageHeight) =>
        new((x + 0.5f) / imageWidth, (y + 0.5f) / imageHeight, (x + width - 0.5f) / imageWidth, (y + height - 0.5f) / imageHeight);

    /// <summary>A point of the region from 0..1 coordinates across it (t.Y = 0 at the region's top).</summary>
    public Vector2 At(float s, float t) => new(U0 + ((U1 - U0) * Math.Clamp(s, 0, 1)), V0 + ((V1 - V0) * Math.Clamp(t, 0, 1)));

    public Vector2 At(Vector2 st) => At(st.X, st.Y);

    /// <summary>A sub-region from 0..1 coordinates across this one.</summary>
    public UvRect Sub(float s0, float t0, float s1, float t1)
    {
        var a = At(s0, t0);
        var b = At(s1, t1);
        return new UvRect(a.X, a.Y, b.X, b.Y);
    }
}
