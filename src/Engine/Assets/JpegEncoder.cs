/*
 * Turns packed RGB rows into a complete JPEG file in memory. Encode checks the input, scales two
 * quantization tables by quality, writes the headers, then walks the image in 16 x 16 squares.
 * Each square becomes four luma blocks, one Cb and one Cr block, and each block passes through
 * Quantize and then WriteBlock, which codes it with Huffman tables into a BitWriter. Headers,
 * blocks and end marker share one stream and must go out in that order. The static tables stay
 * unchanged once built; bit buffer and DC predictors belong to one Encode call.
 */
namespace Waystone.Engine.Assets;

/// <summary>
/// Writes baseline JPEG (JFIF) files: YCbCr with 2 x 2 chroma subsampling, the example quantization tables
/// of the JPEG standard scaled by quality, and its example Huffman tables.
/// </summary>
internal static class JpegEncoder
{
    public const int DefaultQuality = 75;

    /// <summary>
    /// Maps a position in the file's coefficient order to a row-major index: position 2 gives 8,
    /// which is row 1, column 0. WriteHeaders and WriteBlock must share this order, or a decoder
    /// scales the wrong coefficients.
    /// </summary>
    private static readonly int[] s_zigzag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static readonly byte[] s_lumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] s_chromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes of i + 1 bits. The counts must add up to the length of the matching
    /// values array, here 1 + 5 + 6 = 12, or the Huffman constructor throws.
    /// </summary>
    private static readonly byte[] s_dcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] s_dcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] s_dcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] s_acLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];

    /// <summary>
    /// Each symbol packs a run of zeros in the high four bits and the bit length of the next
    /// coefficient in the low four: 0x23 is two zeros, then a 3-bit value.
    /// </summary>
    private static readonly byte[] s_acLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] s_acChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    private static readonly byte[] s_acChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly float[] s_cosines = BuildCosines();
    /// <summary>
    /// Static initializers run in textual order, so these tables must stay below the arrays they
    /// are built from.
    /// </summary>
    private static readonly Huffman s_dcLuma = new(s_dcLumaBits, s_dcValues);
    private static readonly Huffman s_dcChroma = new(s_dcChromaBits, s_dcValues);
    private static readonly Huffman s_acLuma = new(s_acLumaBits, s_acLumaValues);
    private static readonly Huffman s_acChroma = new(s_acChromaBits, s_acChromaValues);

    /// <param name="rgb">Rows from the top, three bytes a pixel.</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgb, int width, int height, int quality)
    {
        // The header holds each side in 16 bits, hence the 65535 limit. A longer buffer is
        // accepted and its tail ignored.
        if (width <= 0 || height <= 0 || width > ushort.MaxValue || height > ushort.MaxValue || rgb.Length < width * height * 3)
        {
            throw new ArgumentException("JPEG images need 1 to 65535 pixels a side and three bytes a pixel.");
        }

        // Out-of-range quality is pulled in rather than refused; the lower bound also keeps Scale
        // from dividing by zero.
        quality = Math.Clamp(quality, 1, 100);
        var lumaTable = Scale(s_lumaQuant, quality);
        var chromaTable = Scale(s_chromaQuant, quality);
        using var output = new MemoryStream();
        WriteHeaders(output, width, height, lumaTable, chromaTable);

        var bits = new BitWriter(output);
        Span<float> y = stackalloc float[64 * 4];
        Span<float> cb = stackalloc float[64];
        Span<float> cr = stackalloc float[64];
        Span<int> quantized = stackalloc int[64];
        // Each DC is coded as a difference from the component's previous block, so these
        // predictors carry on across squares and start at 0, as a decoder's do.
        int dcY = 0, dcCb = 0, dcCr = 0;
        // A partial square at the right or bottom is coded whole: 17 x 17 pixels take four
        // squares, and the size in the header lets a decoder crop the surplus.
        for (var my = 0; my < height; my += 16)
        {
            for (var mx = 0; mx < width; mx += 16)
            {
                // Chroma is summed with += below, so the last square's values must go; the luma
                // entries are all overwritten.
                cb.Clear();
                cr.Clear();
                for (var py = 0; py < 16; py++)
                {
                    for (var px = 0; px < 16; px++)
                    {
                        // Edges repeat the last pixel, which compresses better than black.
                        var sx = Math.Min(mx + px, width - 1);
                        var sy = Math.Min(my + py, height - 1);
                        var offset = ((sy * width) + sx) * 3;
                        float r = rgb[offset], g = rgb[offset + 1], b = rgb[offset + 2];
                        // Pixel px = 9, py = 3 falls in block 1 (top right) at entry 3 * 8 + 1 =
                        // 25, and in chroma entry 1 * 8 + 4 = 12.
                        var block = ((py >> 3) * 2) + (px >> 3);
                        y[(block * 64) + ((py & 7) * 8) + (px & 7)] = (0.299f * r) + (0.587f * g) + (0.114f * b) - 128f;
                        var chroma = ((py >> 1) * 8) + (px >> 1);
                        // Four pixels share an entry, so each adds a quarter and the sum is their
                        // average. The +128 offset of chroma and the level shift of -128 cancel
                        // out, so neither appears.
                        cb[chroma] += 0.25f * ((-0.168736f * r) - (0.331264f * g) + (0.5f * b));
                        cr[chroma] += 0.25f * ((0.5f * r) - (0.418688f * g) - (0.081312f * b));
                    }
                }

                for (var block = 0; block < 4; block++)
                {
                    Quantize(y.Slice(block * 64, 64), lumaTable, quantized);
                    dcY = WriteBlock(bits, quantized, dcY, s_dcLuma, s_acLuma);
                }

                Quantize(cb, chromaTable, quantized);
                dcCb = WriteBlock(bits, quantized, dcCb, s_dcChroma, s_acChroma);
                Quantize(cr, chromaTable, quantized);
                dcCr = WriteBlock(bits, quantized, dcCr, s_dcChroma, s_acChroma);
            }
        }

        // The last partial byte must be out before the end marker, which goes straight to the
        // stream because BitWriter would stuff a zero after its 0xFF.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    private static byte[] Scale(byte[] table, int quality)
    {
        // Quality 50 gives 100 and keeps the table; 75 gives 50 and turns 16 into (800 + 50) / 100
        // = 8. At 100 the scale is 0 and the clamp lifts each entry to 1, so Quantize has no zero
        // divisor.
        var scale = quality < 50 ? 5000 / quality : 200 - (quality * 2);
        var scaled = new byte[64];
        for (var i = 0; i < 64; i++)
        {
            scaled[i] = (byte)Math.Clamp(((table[i] * scale) + 50) / 100, 1, 255);
        }

        return scaled;
    }

    private static float[] BuildCosines()
    {
        var table = new float[64];
        for (var x = 0; x < 8; x++)
        {
            for (var u = 0; u < 8; u++)
            {
                // Row is the sample, column the frequency. The 1 / sqrt(2) for frequency 0 is part
                // of the DCT's scaling; the rest is the 0.25 in Quantize.
                table[(x * 8) + u] = MathF.Cos(((2 * x) + 1) * u * MathF.PI / 16f) * (u == 0 ? 1f / MathF.Sqrt(2f) : 1f);
            }
        }

        return table;
    }

    // Separable DCT of a level-shifted block, then division by the quantization table (natural order).
    private static void Quantize(ReadOnlySpan<float> block, byte[] table, Span<int> result)
    {
        Span<float> rows = stackalloc float[64];
        for (var y = 0; y < 8; y++)
        {
            for (var u = 0; u < 8; u++)
            {
                var sum = 0f;
                for (var x = 0; x < 8; x++)
                {
                    sum += block[(y * 8) + x] * s_cosines[(x * 8) + u];
                }

                rows[(y * 8) + u] = sum;
            }
        }

        for (var u = 0; u < 8; u++)
        {
            for (var v = 0; v < 8; v++)
            {
                var sum = 0f;
                for (var y = 0; y < 8; y++)
                {
                    sum += rows[(y * 8) + u] * s_cosines[(y * 8) + v];
                }

                var index = (v * 8) + u;
                // A flat block of 8 reaches a sum of 256 at index 0, and 0.25 makes it 64; a table
                // entry of 16 leaves 4. Small coefficients round to 0, which WriteBlock codes as
                // runs.
                result[index] = (int)MathF.Round(sum * 0.25f / table[index]);
            }
        }
    }

    /// <summary>
    /// Returns the block's own DC, not the difference, for the caller to pass as previousDc with
    /// the next block of the same component.
    /// </summary>
    private static int WriteBlock(BitWriter bits, ReadOnlySpan<int> coefficients, int previousDc, Huffman dc, Huffman ac)
    {
        var value = coefficients[0];
        var diff = value - previousDc;
        var size = Magnitude(diff);
        dc.Write(bits, size);
        // A difference of 0 has size 0 and adds no bits after its symbol. For -5 the size is 3 and
        // the bits are -5 + 8 - 1 = 2, or 010.
        bits.Write(Extra(diff, size), size);
        var zeros = 0;
        for (var k = 1; k < 64; k++)
        {
            var coefficient = coefficients[s_zigzag[k]];
            if (coefficient == 0)
            {
                zeros++;
                continue;
            }

            // A symbol has room for a run of at most 15, so 0xF0 stands for sixteen zeros: 18
            // zeros before a 5 give 0xF0, then 0x23, then the bits 101.
            while (zeros >= 16)
            {
                ac.Write(bits, 0xF0);
                zeros -= 16;
            }

            var magnitude = Magnitude(coefficient);
            ac.Write(bits, (zeros << 4) | magnitude);
            bits.Write(Extra(coefficient, magnitude), magnitude);
            zeros = 0;
        }

        // Trailing zeros collapse into one end-of-block symbol. When the last coefficient is
        // non-zero the block is already full and no such symbol follows.
        if (zeros > 0)
        {
            ac.Write(bits, 0x00);
        }

        return value;
    }

    private static int Magnitude(int value)
    {
        value = Math.Abs(value);
        var size = 0;
        while (value > 0)
        {
            size++;
            value >>= 1;
        }

        return size;
    }

    // Negative values are sent as their ones' complement in `size` bits.
    private static int Extra(int value, int size) => value >= 0 ? value : value + (1 << size) - 1;

    private static void WriteHeaders(Stream output, int width, int height, byte[] luma, byte[] chroma)
    {
        output.Write([0xFF, 0xD8]);
        output.Write([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00]);
        output.Write([0xFF, 0xDB, 0x00, 0x84]);
        output.WriteByte(0x00);
        foreach (var index in s_zigzag)
        {
            output.WriteByte(luma[index]);
        }

        output.WriteByte(0x01);
        foreach (var index in s_zigzag)
        {
            output.WriteByte(chroma[index]);
        }

        // Height comes before width, high byte first. Component 1 samples 2 x 2 (0x22) with table
        // 0, the other two 1 x 1 (0x11) with table 1; Encode's block layout must agree.
        output.Write([0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03,
            0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01]);
        WriteHuffman(output, 0x00, s_dcLumaBits, s_dcValues);
        WriteHuffman(output, 0x10, s_acLumaBits, s_acLumaValues);
        WriteHuffman(output, 0x01, s_dcChromaBits, s_dcValues);
        WriteHuffman(output, 0x11, s_acChromaBits, s_acChromaValues);
        output.Write([0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x11, 0x03, 0x11, 0x00, 0x3F, 0x00]);
    }

    private static void WriteHuffman(Stream output, byte classAndId, byte[] bits, byte[] values)
    {
        var length = 2 + 1 + 16 + values.Length;
        output.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length, classAndId]);
        output.Write(bits);
        output.Write(values);
    }

    /// <summary>A Huffman table as codes and lengths by symbol, built from the counts per length.</summary>
    private sealed class Huffman
    {
        private readonly ushort[] _codes = new ushort[256];
        private readonly byte[] _lengths = new byte[256];

        public Huffman(byte[] bits, byte[] values)
        {
            var total = 0;
            foreach (var count in bits)
            {
                total += count;
            }

            if (total != values.Length)
            {
                throw new InvalidOperationException("Huffman table counts do not match its values.");
            }

            // Codes count up within a length and shift left for the next: in the luma DC table
            // symbol 0 gets 00, symbols 1 to 5 get 010 to 110, symbol 6 gets 1110. A decoder
            // rebuilds them from counts and values alone.
            var code = 0;
            var k = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var i = 0; i < bits[length - 1]; i++)
                {
                    _codes[values[k]] = (ushort)code;
                    _lengths[values[k]] = (byte)length;
                    code++;
                    k++;
                }

                code <<= 1;
            }
        }

        public void Write(BitWriter writer, int symbol) => writer.Write(_codes[symbol], _lengths[symbol]);
    }

    /// <summary>Bits out, most significant first, with a zero byte stuffed after every 0xFF.</summary>
    private sealed class BitWriter(Stream output)
    {
        private int _buffer;
        private int _count;

        public void Write(int value, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((value >> i) & 1);
                if (++_count == 8)
                {
                    Emit();
                }
            }
        }

        /// <summary>Pads the last byte with ones, as the format asks.</summary>
        public void Flush()
        {
            // Does nothing on a byte boundary; three pending bits 101 go out as 10111111.
            while (_count != 0)
            {
                _buffer = (_buffer << 1) | 1;
                if (++_count == 8)
                {
                    Emit();
                }
            }
        }

        private void Emit()
        {
            var b = (byte)_buffer;
            output.WriteByte(b);
            // In coded data 0xFF would start a marker; the zero after it tells a decoder that it
            // is plain data.
            if (b == 0xFF)
            {
                output.WriteByte(0x00);
            }

            _buffer = 0;
            _count = 0;
        }
    }
}
