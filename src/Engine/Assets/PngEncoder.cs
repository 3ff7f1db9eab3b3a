/*
 * Builds a PNG in memory. The public methods check the sample count and pack the pixels into rows
 * without padding; a shared routine then filters the rows, compresses them and writes the
 * signature and the IHDR, IDAT and IEND chunks in that order. Checksums come from PngDecoder,
 * while the Paeth predictor is kept here and must agree with the decoder's. Nothing is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Waystone.Engine.Assets;

/// <summary>
/// Writes PNG files: 8-bit RGB or RGBA, or 16-bit greyscale, top row first, every row with the Paeth filter
/// (the best of the five for drawn images and height fields alike), zlib at the smallest size. The output
/// depends only on the pixels.
/// </summary>
internal static class PngEncoder
{
    private const byte PaethFilter = 4;
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// The input has four bytes per pixel either way; without alpha the fourth is dropped.
    /// </summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba, bool alpha)
    {
        var channels = alpha ? 4 : 3;
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"{width} x {height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }

        var rows = new byte[height * width * channels];
        for (var i = 0; i < width * height; i++)
        {
            rgba.Slice(i * 4, channels).CopyTo(rows.AsSpan(i * channels));
        }

        // Colour type 6 is RGBA and 2 is RGB. The channel count doubles as bytes per pixel because
        // samples are 8-bit.
        return Encode(width, height, alpha ? (byte)6 : (byte)2, 8, rows, channels);
    }

    public static byte[] EncodeGray16(int width, int height, ReadOnlySpan<ushort> samples)
    {
        if (samples.Length != checked(width * height))
        {
            throw new ArgumentException($"{width} x {height} samples, not {samples.Length}", nameof(samples));
        }

        var rows = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // PNG stores the high byte first: 0x1234 is written as 0x12, 0x34.
            BinaryPrimitives.WriteUInt16BigEndian(rows.AsSpan(i * 2), samples[i]);
        }

        return Encode(width, height, 0, 16, rows, 2);
    }

    /// <summary>
    /// Expects rows of exactly width * bytesPerPixel bytes, top first; bytesPerPixel is also the
    /// filter's distance to the left neighbour.
    /// </summary>
    private static byte[] Encode(int width, int height, byte colorType, byte depth, byte[] rows, int bytesPerPixel)
    {
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is outside 1 to {Texture2D.MaxSize}");
        }

        var stride = width * bytesPerPixel;
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = rows.AsSpan(y * stride, stride);
            // Empty for the first row and never indexed there, because b and c test y first.
            var above = y == 0 ? default : rows.AsSpan((y - 1) * stride, stride);
            var target = filtered.AsSpan((y * (stride + 1)) + 1, stride);
            filtered[y * (stride + 1)] = PaethFilter;
            for (var i = 0; i < stride; i++)
            {
                int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                int b = y > 0 ? above[i] : 0;
                int c = y > 0 && i >= bytesPerPixel ? above[i - bytesPerPixel] : 0;
                // Predicts from the unfiltered bytes, which the decoder will have restored by
                // then. The difference wraps: 10 - 250 is stored as 16, and 250 + 16 wraps back to
                // 10.
                target[i] = (byte)(row[i] - Paeth(a, b, c));
            }
        }

        using var output = new MemoryStream();
        output.Write(s_signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = depth;
        header[9] = colorType;
        WriteChunk(output, "IHDR"u8, header);
        using (var compressed = new MemoryStream())
        {
            // Must be disposed before the length is read below, since closing it writes the end of
            // the zlib data; leaveOpen keeps the memory stream usable afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                zlib.Write(filtered);
            }

            // GetBuffer returns the whole backing array, so it is cut to the bytes written.
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// The length field counts the data alone, while the checksum covers type and data, hence the
    /// joined array.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeAndData = new byte[4 + data.Length];
        type.CopyTo(typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngDecoder.Crc32(typeAndData));
        output.Write(word);
    }

    /// <summary>
    /// Ties must resolve in the decoder's order, a, b, c, or the bytes would not be restored.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
