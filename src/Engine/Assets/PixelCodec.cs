/*
 * Converts one pixel between its stored bytes and a colour, by texture format. Read and Write work
 * in byte colours, ReadFloat and WriteFloat in float colours, and each hands a format it does not
 * store itself to its partner, which handles it without calling back. The caller passes a span
 * that starts at the pixel and holds at least BytesPerPixel bytes; a shorter one throws.
 */
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Assets;

/// <summary>Reads and writes one pixel of a texture format, shared by the textures that keep pixels in memory.</summary>
internal static class PixelCodec
{
    /// <summary>
    /// Read and Write must agree with these sizes; formats not named here count as four bytes, in
    /// the order R, G, B, A.
    /// </summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.Rgb24 => 3,
        TextureFormat.RgbaFloat => 16,
        _ => 4,
    };

    public static Color32 Read(ReadOnlySpan<byte> pixel, TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => new Color32(255, 255, 255, pixel[0]),
        TextureFormat.Rgb24 => new Color32(pixel[0], pixel[1], pixel[2]),
        TextureFormat.RgbaFloat => ReadFloat(pixel, format),
        _ => new Color32(pixel[0], pixel[1], pixel[2], pixel[3]),
    };

    /// <summary>The pixel as floats; float formats keep values above 1.</summary>
    public static Color ReadFloat(ReadOnlySpan<byte> pixel, TextureFormat format) => format != TextureFormat.RgbaFloat
        ? Read(pixel, format)
        : new Color(
            BitConverter.ToSingle(pixel[..4]),
            BitConverter.ToSingle(pixel[4..8]),
            BitConverter.ToSingle(pixel[8..12]),
            BitConverter.ToSingle(pixel[12..16]));

    public static void Write(Span<byte> pixel, TextureFormat format, Color32 color)
    {
        switch (format)
        {
            case TextureFormat.Alpha8:
                // Colour is dropped: writing (10, 20, 30, 40) reads back as (255, 255, 255, 40).
                pixel[0] = color.A;
                break;
            case TextureFormat.Rgb24:
                pixel[0] = color.R;
                pixel[1] = color.G;
                pixel[2] = color.B;
                break;
            case TextureFormat.RgbaFloat:
                WriteFloat(pixel, format, color);
                break;
            default:
                pixel[0] = color.R;
                pixel[1] = color.G;
                pixel[2] = color.B;
                pixel[3] = color.A;
                break;
        }
    }

    /// <summary>Writes a float pixel; byte formats clamp it to 0..1.</summary>
    public static void WriteFloat(Span<byte> pixel, TextureFormat format, Color color)
    {
        if (format != TextureFormat.RgbaFloat)
        {
            Write(pixel, format, color);
            return;
        }

        // Each slice is exactly four bytes, so TryWriteBytes has room and its result can go
        // unchecked; a short span throws at the slicing.
        BitConverter.TryWriteBytes(pixel[..4], color.R);
        BitConverter.TryWriteBytes(pixel[4..8], color.G);
        BitConverter.TryWriteBytes(pixel[8..12], color.B);
        BitConverter.TryWriteBytes(pixel[12..16], color.A);
    }
}
