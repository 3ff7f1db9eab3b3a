using StbImageSharp;

namespace Waystone.ArtGen.Tests.Infrastructure;

/// <summary>PNG decoding by an independent decoder, always to RGBA.</summary>
internal static class Png
{
    public static ImageResult Decode(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    public static ImageResult Decode(byte[] bytes) => ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);

    /// <summary>Mean absolute difference of the channels of two pixels' RGB.</summary>
    public static int Difference(ImageResult image, int x0, int y0, int x1, int y1)
    {
        var a = ((y0 * image.Width) + x0) * 4;
        var b = ((y1 * image.Width) + x1) * 4;
        return (Math.Abs(image.Data[a] - image.Data[b]) + Math.Abs(image.Data[a + 1] - image.Data[b + 1]) + Math.Abs(image.Data[a + 2] - image.Data[b + 2])) / 3;
    }
}
