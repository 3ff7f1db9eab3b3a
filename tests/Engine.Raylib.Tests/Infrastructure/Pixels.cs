using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Raylib.Tests.Infrastructure;

/// <summary>Pixel checks on captured frames (coordinates from the bottom-left, as engine textures count them).</summary>
public static class Pixels
{
    public static Color At(Texture2D image, int x, int y) => image.GetPixelFloat(x, y);

    /// <summary>Euclidean distance in RGB between two colours.</summary>
    public static float Distance(Color a, Color b)
    {
        var r = a.R - b.R;
        var g = a.G - b.G;
        var bl = a.B - b.B;
        return MathF.Sqrt((r * r) + (g * g) + (bl * bl));
    }

    public static float Luminance(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    public static void Near(Color expected, Color actual, float tolerance, string where) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"{where}: {actual} is not within {tolerance} of {expected}");
}
