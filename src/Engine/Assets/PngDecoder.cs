using System.Buffers.Binary;
using System.IO.Compression;

namespace Waystone.Engine.Assets;

/// <summary>
/// Reads PNG files into RGBA8 rows (top row first): every colour type and bit depth, palettes with
/// transparency, and Adam7 interlacing. Checksums are verified; damaged or truncated files are refused.
/// </summary>
internal static class PngDecoder
{
    private const int SignatureLength = 8;
    private const int ChunkOverhead = 12;

    private const int InitialInflateBytes = 1 << 20;
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] s_crcTable = BuildCrcTable();

    // Adam7 passes: x start, y start, x step, y step.
    private static readonly (int X, int Y, int Dx, int Dy)[] s_passes =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    public readonly record struct Image(int Width, int Height, byte[] Rgba);

    public static Image Decode(ReadOnlySpan<byte> png) => Decode(png, wantGray: false, out _);

    /// <summary>
    /// The samples of a greyscale image (with or without alpha) at full 16-bit range, top row first: 16-bit
    /// samples as they are, shallower ones scaled up (8-bit 0x80 is 0x8080).
    /// </summary>
    /// <exception cref="InvalidDataException">Not a greyscale PNG, or damaged.</exception>
    public static ushort[] DecodeGray16(ReadOnlySpan<byte> png, out int width, out int height)
    {
        var image = Decode(png, wantGray: true, out var gray);
        (width, height) = (image.Width, image.Height);
        return gray!;
    }

    private static Image Decode(ReadOnlySpan<byte> png, bool wantGray, out ushort[]? gray)
    {
        if (png.Length < SignatureLength || !png[..SignatureLength].SequenceEqual(s_signature))
        {
            throw new InvalidDataException("not a PNG file: the signature is missing");
        }

        var header = default(Header);
        var haveHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var offset = SignatureLength;
        var ended = false;
        while (!ended)
        {
            if (png.Length - offset < ChunkOverhead)
            {
                throw new InvalidDataException("truncated PNG: a chunk runs past the end of the file");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[offset..]);
            if (length > int.MaxValue || length > png.Length - offset - ChunkOverhead)
            {
                throw new InvalidDataException("truncated PNG: a chunk is longer than the file");
            }

            var typeAndData = png.Slice(offset + 4, 4 + (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(offset + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc)
            {
                throw new InvalidDataException("damaged PNG: a chunk checksum does not match");
            }

            var type = typeAndData[..4];
            var data = typeAndData[4..];
            offset += ChunkOverhead + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = ReadHeader(data);
                haveHeader = true;
            }
            else if (!haveHeader)
            {
                throw new InvalidDataException("damaged PNG: the first chunk is not IHDR");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                throw new InvalidDataException($"unsupported PNG: critical chunk '{System.Text.Encoding.ASCII.GetString(type)}'");
            }
        }

        if (wantGray && header.ColorType is not (0 or 4))
        {
            throw new InvalidDataException($"not a greyscale PNG: colour type {header.ColorType}");
        }

        if (header.ColorType == 3 && palette is null)
        {
            throw new InvalidDataException("damaged PNG: an indexed image has no palette");
        }

        var raw = Inflate(compressed, header.RawSize());
        var rgba = new byte[checked(header.Width * header.Height * 4)];
        gray = wantGray ? new ushort[header.Width * header.Height] : null;
        if (header.Interlaced)
        {
            var position = 0;
            foreach (var pass in s_passes)
            {
                var w = (header.Width - pass.X + pass.Dx - 1) / pass.Dx;
                var h = (header.Height - pass.Y + pass.Dy - 1) / pass.Dy;
                if (w == 0 || h == 0)
                {
                    continue;
                }

                position = DecodePass(header, raw, position, w, h, palette, transparency, rgba, gray, pass.X, pass.Y, pass.Dx, pass.Dy);
            }
        }
        else
        {
            DecodePass(header, raw, 0, header.Width, header.Height, palette, transparency, rgba, gray, 0, 0, 1, 1);
        }

        return new Image(header.Width, header.Height, rgba);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw new InvalidDataException("damaged PNG: IHDR has the wrong length");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(data);
        var height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        var header = new Header(width, height, data[8], data[9], data[12] == 1);
        if (width <= 0 || height <= 0 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new InvalidDataException($"unsupported PNG: {width} x {height} is outside 1 to {Texture2D.MaxSize}");
        }

        var depthOk = header.ColorType switch
        {
            0 => header.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => header.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => header.BitDepth is 8 or 16,
            _ => false,
        };
        if (!depthOk || data[10] != 0 || data[11] != 0 || data[12] > 1)
        {
            throw new InvalidDataException($"unsupported PNG: colour type {header.ColorType} at {header.BitDepth} bits");
        }

        return header;
    }

    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        if (expected > Array.MaxLength)
        {
            throw new InvalidDataException($"unsupported PNG: {expected} bytes of image data do not fit in memory");
        }

        compressed.Position = 0;

        // The header's size is only a claim: the buffer grows with what actually inflates, so a few bytes that
        // declare a huge image cost no more than they hold.
        var raw = new byte[Math.Min(expected, InitialInflateBytes)];
        using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
        var read = 0;
        try
        {
            while (read < expected)
            {
                if (read == raw.Length)
                {
                    Array.Resize(ref raw, (int)Math.Min(expected, raw.Length * 2L));
                }

                var n = zlib.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            // The inflater reports some refusals (a preset dictionary asked for) as its own IOException.
            throw new InvalidDataException("damaged PNG: the image data does not inflate", ex);
        }

        if (read != expected)
        {
            throw new InvalidDataException("truncated PNG: the image data is shorter than the image");
        }

        return raw;
    }

    private static int DecodePass(
        in Header header, byte[] raw, int position, int width, int height, byte[]? palette, byte[]? transparency,
        byte[] rgba, ushort[]? gray, int x0, int y0, int dx, int dy)
    {
        var stride = header.RowBytes(width);
        var filterBpp = Math.Max(1, header.BitsPerPixel / 8);
        var previous = new byte[stride];
        var current = new byte[stride];
        for (var row = 0; row < height; row++)
        {
            var filter = raw[position];
            Array.Copy(raw, position + 1, current, 0, stride);
            position += stride + 1;
            Unfilter(filter, current, previous, filterBpp);
            for (var col = 0; col < width; col++)
            {
                var target = ((((y0 + (row * dy)) * header.Width) + x0 + (col * dx)) * 4);
                WritePixel(header, current, col, palette, transparency, rgba, target);
                if (gray is not null)
                {
                    gray[target / 4] = Scale16(Sample(current, header.ColorType == 4 ? col * 2 : col, header.BitDepth), header.BitDepth);
                }
            }

            (previous, current) = (current, previous);
        }

        return position;
    }

    private static void Unfilter(byte filter, byte[] row, byte[] previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (var i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }

                return;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += previous[i];
                }

                return;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    row[i] += (byte)((left + previous[i]) >> 1);
                }

                return;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    var a = i >= bpp ? row[i - bpp] : 0;
                    var b = previous[i];
                    var c = i >= bpp ? previous[i - bpp] : 0;
                    row[i] += Paeth(a, b, c);
                }

                return;
            default:
                throw new InvalidDataException($"damaged PNG: unknown row filter {filter}");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static void WritePixel(in Header header, byte[] row, int col, byte[]? palette, byte[]? transparency, byte[] rgba, int target)
    {
        var depth = header.BitDepth;
        switch (header.ColorType)
        {
            case 0:
            {
                var sample = Sample(row, col, depth);
                var gray = Scale(sample, depth);
                rgba[target] = rgba[target + 1] = rgba[target + 2] = gray;
                rgba[target + 3] = transparency is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(transparency) == sample ? (byte)0 : (byte)255;
                break;
            }

            case 2:
            {
                var r = Sample(row, col * 3, depth);
                var g = Sample(row, (col * 3) + 1, depth);
                var b = Sample(row, (col * 3) + 2, depth);
                rgba[target] = Scale(r, depth);
                rgba[target + 1] = Scale(g, depth);
                rgba[target + 2] = Scale(b, depth);
                var keyed = transparency is { Length: >= 6 } &&
                    BinaryPrimitives.ReadUInt16BigEndian(transparency) == r &&
                    BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) == g &&
                    BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)) == b;
                rgba[target + 3] = keyed ? (byte)0 : (byte)255;
                break;
            }

            case 3:
            {
                var index = Sample(row, col, depth);
                if ((index * 3) + 2 >= palette!.Length)
                {
                    throw new InvalidDataException("damaged PNG: a pixel indexes past the palette");
                }

                rgba[target] = palette[index * 3];
                rgba[target + 1] = palette[(index * 3) + 1];
                rgba[target + 2] = palette[(index * 3) + 2];
                rgba[target + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                break;
            }

            case 4:
                rgba[target] = rgba[target + 1] = rgba[target + 2] = Scale(Sample(row, col * 2, depth), depth);
                rgba[target + 3] = Scale(Sample(row, (col * 2) + 1, depth), depth);
                break;
            default:
                rgba[target] = Scale(Sample(row, col * 4, depth), depth);
                rgba[target + 1] = Scale(Sample(row, (col * 4) + 1, depth), depth);
                rgba[target + 2] = Scale(Sample(row, (col * 4) + 2, depth), depth);
                rgba[target + 3] = Scale(Sample(row, (col * 4) + 3, depth), depth);
                break;
        }
    }

    // The index-th sample of a row at the given bit depth.
    private static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[(index * 2) + 1];
            default:
                var bit = index * depth;
                var shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    private static byte Scale(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    private static ushort Scale16(int sample, int depth) => (ushort)(depth == 16 ? sample : sample * 65535 / ((1 << depth) - 1));

    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private readonly record struct Header(int Width, int Height, byte BitDepth, byte ColorType, bool Interlaced)
    {
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        public int RowBytes(int width) => ((width * BitsPerPixel) + 7) / 8;

        public long RawSize()
        {
            if (!Interlaced)
            {
                return (long)(RowBytes(Width) + 1) * Height;
            }

            long total = 0;
            foreach (var pass in s_passes)
            {
                var w = (Width - pass.X + pass.Dx - 1) / pass.Dx;
                var h = (Height - pass.Y + pass.Dy - 1) / pass.Dy;
                if (w > 0 && h > 0)
                {
                    total += (long)(RowBytes(w) + 1) * h;
                }
            }

            return total;
        }
    }
}
