using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Assets;

/// <summary>Textures to and from image files: PNG and JPEG out, PNG in.</summary>
public static class ImageConversion
{
    /// <summary>The texture as a PNG file: RGB for RGB textures, RGBA otherwise; float values are clamped to 0..1.</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return PngEncoder.EncodeRgba(texture.Width, texture.Height, Bytes(texture, 4), alpha: texture.Format != TextureFormat.Rgb24);
    }

    /// <summary>The texture as a baseline JPEG file of <paramref name="quality"/> 1 (smallest) to 100 (best); alpha is dropped.</summary>
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = JpegEncoder.DefaultQuality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return JpegEncoder.Encode(Bytes(texture, 3), texture.Width, texture.Height, quality);
    }

    /// <summary>Replaces the texture's pixels (and size) with a decoded PNG; false, the texture unchanged, when the data is no PNG it reads.</summary>
    public static bool LoadImage(this Texture2D texture, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        PngDecoder.Image image;
        try
        {
            image = PngDecoder.Decode(data);
        }
        catch (InvalidDataException)
        {
            return false;
        }

        texture.Resize(image.Width, image.Height);
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var offset = ((y * image.Width) + x) * 4;
                texture.SetPixel(x, image.Height - 1 - y, new Color32(image.Rgba[offset], image.Rgba[offset + 1], image.Rgba[offset + 2], image.Rgba[offset + 3]));
            }
        }

        texture.Apply();
        return true;
    }

    // Rows from the top, as both formats store them.
    private static byte[] Bytes(Texture2D texture, int channels)
    {
        var width = texture.Width;
        var height = texture.Height;
        var bytes = new byte[width * height * channels];
        if (texture.Format == TextureFormat.Rgba32 && channels == 4)
        {
            texture.Data.CopyTo(bytes);
            return bytes;
        }

        var i = 0;
        for (var y = height - 1; y >= 0; y--)
        {
            for (var x = 0; x < width; x++)
            {
                Color32 c = texture.GetPixelFloat(x, y);
                bytes[i++] = c.R;
                bytes[i++] = c.G;
                bytes[i++] = c.B;
                if (channels == 4)
                {
                    bytes[i++] = c.A;
                }
            }
        }

        return bytes;
    }
}
