/*
 * Encodes a Canvas as a complete PNG in memory. Encode converts the pixels to bytes, drops alpha
 * if it carries nothing, has Filter prepare each row for compression, and deflates the result into
 * a single IDAT chunk. WriteChunk frames each chunk with its length and a CRC-32 computed through
 * a table built once. Chunk order matters: the header must come first and IEND last.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Waystone.ArtGen.Imaging;

/// <summary>Writes 8-bit PNGs: RGB when every pixel is opaque, RGBA otherwise, with an adaptive filter per row.</summary>
internal static class PngWriter
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte ColorTypeRgb = 2;

    private const byte ColorTypeRgba = 6;

    public static byte[] Encode(Canvas canvas)
    {
        var rgba = canvas.ToRgba8();
        var opaque = true;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            // The test runs on the rounded bytes, so an alpha of 0.999 becomes 255 and counts as
            // opaque.
            if (rgba[i] != 255)
            {
                opaque = false;
                break;
            }
        }

        var channels = opaque ? 3 : 4;
        var stride = canvas.Width * channels;
        var raw = new byte[canvas.Height * stride];
        for (int p = 0, o = 0; p < rgba.Length; p += 4)
        {
            raw[o++] = rgba[p];
            raw[o++] = rgba[p + 1];
            raw[o++] = rgba[p + 2];
            if (!opaque)
            {
                raw[o++] = rgba[p + 3];
            }
        }

        var filtered = Filter(raw, canvas.Height, stride, channels);
        using var idat = new MemoryStream();
        // This block must close before idat is read, because disposing the stream writes the last
        // compressed data and the checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(filtered);
        }

        using var output = new MemoryStream();
        output.Write(s_signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        // Bit depth is 8. The three bytes after the colour type stay 0, meaning deflate, the
        // standard row filters and no interlacing.
        header[8] = 8;
        header[9] = opaque ? ColorTypeRgb : ColorTypeRgba;
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", idat.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Filter(byte[] raw, int height, int stride, int bpp)
    {
        // Each output row is one byte longer than its input, to hold the filter type the decoder
        // needs.
        var result = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * stride, stride);
            var prior = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : default;
            var bestScore = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (var i = 0; i < stride; i++)
                {
                    // Neighbours are read from the raw rows, since a decoder has already restored
                    // those bytes. Stepping back bpp bytes compares red with red; neighbours
                    // outside the image count as 0.
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = y > 0 ? prior[i] : 0;
                    int c = i >= bpp && y > 0 ? prior[i - bpp] : 0;
                    var predicted = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps at 256, and decoding wraps back: 10 predicted as 14 is
                    // stored as 252, and 14 + 252 gives 10 again.
                    var v = (byte)(row[i] - predicted);
                    candidate[i] = v;
                    // Scores the byte as a signed distance from 0, so 252 costs 4. Low totals tend
                    // to compress better.
                    score += v < 128 ? v : 256 - v;
                }

                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }

            result[y * (stride + 1)] = bestType;
            best.CopyTo(result, (y * (stride + 1)) + 1);
        }

        return result;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties must go to a, then b, then c, as decoders make the same choice.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static readonly uint[] s_crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Bits are shifted out from the low end, so the CRC-32 polynomial is in its
                // bit-reversed form.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            // The running value is returned without the final inversion, so a checksum can
            // continue over several buffers.
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and the data but not the length.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
