namespace Waystone.Engine.Assets;

/// <summary>Reading and writing PNG files outside textures: tools, generators and tests.</summary>
public static class PngFile
{
    /// <summary>The image as 8-bit RGBA, top row first.</summary>
    /// <exception cref="InvalidDataException">Not a PNG, damaged or truncated.</exception>
    public static (int Width, int Height, byte[] Rgba) ReadRgba(ReadOnlySpan<byte> png)
    {
        var image = PngDecoder.Decode(png);
        return (image.Width, image.Height, image.Rgba);
    }

    /// <summary>The samples of a greyscale image at 16-bit range, top row first (shallower depths scaled up).</summary>
    /// <exception cref="InvalidDataException">Not a greyscale PNG, damaged or truncated.</exception>
    public static (int Width, int Height, ushort[] Samples) ReadGray16(ReadOnlySpan<byte> png)
    {
        var samples = PngDecoder.DecodeGray16(png, out var width, out var height);
        return (width, height, samples);
    }

    /// <summary>An 8-bit RGB (or, with <paramref name="alpha"/>, RGBA) PNG of <paramref name="rgba"/> (4 bytes a pixel).</summary>
    public static byte[] WriteRgba(int width, int height, ReadOnlySpan<byte> rgba, bool alpha = false) =>
        PngEncoder.EncodeRgba(width, height, rgba, alpha);

    /// <summary>A 16-bit greyscale PNG.</summary>
    public static byte[] WriteGray16(int width, int height, ReadOnlySpan<ushort> samples) =>
        PngEncoder.EncodeGray16(width, height, samples);
}
