/*
 * Tests PNG reading against files made by the external convert program, and skips the cases when
 * that program cannot run. Write turns a generated picture into a PNG; the matching test then
 * compares the engine's samples with those from ReadBack. The damage test breaks such a file,
 * either by editing its bytes or by splitting it with Chunks, changing a chunk and joining the
 * list again with Build. Build computes new checksums, so a rebuilt file fails for the intended
 * defect and not for a stale checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Waystone.Engine.Assets;

namespace Waystone.Engine.Tests.Assets;

/// <summary>
/// PNG files that ImageMagick writes from one source picture, each read by the engine and compared with
/// ImageMagick's own reading of the same file.
/// </summary>
public sealed class PngDecoderTests : IDisposable
{
    // Odd sizes: rows end inside a byte at low depths, and every interlace pass has pixels.
    private const int Width = 13;
    private const int Height = 11;

    /// <summary>
    /// Lazy and static, so the program is probed once, at the first Write, and the answer is shared
    /// by all cases.
    /// </summary>
    private static readonly Lazy<bool> s_convert = new(() => ExternalProgram.Runs("convert", "-version"));

    /// <summary>
    /// A folder for each test case, which lets Write use fixed file names without cases overwriting
    /// one another.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Write splits the options at every space, so no single option may contain one. The colour
    /// counts fit the depths: 12 colours can be indexed with 4 bits, while 24 need more than the 16
    /// entries those allow.
    /// </summary>
    public static TheoryData<string, int, int, bool> Variants => new()
    {
        // options for convert, colour type, bit depth, interlaced
        { "-alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=1", 0, 1, false },
        { "-alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=2", 0, 2, false },
        { "-alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=4", 0, 4, false },
        { "-alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=8", 0, 8, false },
        { "-alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=16", 0, 16, false },
        { "-alpha off -define png:color-type=2 -define png:bit-depth=8", 2, 8, false },
        { "-alpha off -define png:color-type=2 -define png:bit-depth=16", 2, 16, false },
        { "-define png:color-type=6 -define png:bit-depth=8", 6, 8, false },
        { "-define png:color-type=6 -define png:bit-depth=16", 6, 16, false },
        { "-colors 24 -define png:color-type=3 -define png:bit-depth=8", 3, 8, false },
        { "-colors 12 -define png:color-type=3 -define png:bit-depth=4", 3, 4, false },
        { "-colorspace Gray -define png:color-type=4 -define png:bit-depth=8", 4, 8, false },
        { "-colorspace Gray -define png:color-type=4 -define png:bit-depth=16", 4, 16, false },
        { "-interlace PNG -define png:color-type=6 -define png:bit-depth=8", 6, 8, true },
        { "-interlace PNG -alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=2", 0, 2, true },
        { "-interlace PNG -alpha off -colorspace Gray -define png:color-type=0 -define png:bit-depth=16", 0, 16, true },
        { "-interlace PNG -colors 24 -define png:color-type=3 -define png:bit-depth=8", 3, 8, true },
    };

    [SkippableTheory]
    [MemberData(nameof(Variants))]
    public void Decode_MatchesImageMagicksReadingOfTheSameFile(string options, int colourType, int bitDepth, bool interlaced)
    {
        var png = Write(options);
        // The header's data starts at byte 16, after the signature (8), length (4) and type (4).
        // Width and height fill 16 to 23, so depth is at 24, colour type at 25 and interlacing at
        // 28. This proves that convert wrote the variant asked for.
        Assert.Equal((bitDepth, colourType, interlaced ? 1 : 0), (png[24], png[25], png[28]));
        var reference = ReadBack(png);

        var (width, height, rgba) = PngFile.ReadRgba(png);

        Assert.Equal((Width, Height), (width, height));
        // ImageMagick's 16-bit samples, cut to the engine's 8: exact for every depth (a 2-bit 1 is 0x5555 and 0x55).
        Assert.Equal(reference.Select(s => (byte)(s >> 8)).ToArray(), rgba);
        // Grey files, with or without alpha, can also be read at 16 bits. Red, green and blue are
        // equal there, so every fourth reference sample, the red one, is the grey value; other
        // colour types must be refused.
        if (colourType is 0 or 4)
        {
            var (_, _, grey) = PngFile.ReadGray16(png);
            Assert.Equal(reference.Where((_, i) => i % 4 == 0).ToArray(), grey);
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => PngFile.ReadGray16(png));
        }
    }

    /// <summary>
    /// These names are the keys of the switch in the test below; a name without an arm there throws
    /// ArgumentOutOfRangeException and fails the case.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "empty", "no signature", "cut in the image data", "no end", "chunk checksum", "length past the end",
        "first chunk not the header", "zero width", "too wide", "bit depth of no colour type", "image data not zlib",
        "image data short", "unknown row filter", "index past the palette", "indexed without a palette",
        "unknown critical chunk",
    };

    [SkippableTheory]
    [MemberData(nameof(Damage))]
    public void Decode_DamagedFile_IsRefusedWithInvalidData(string damage)
    {
        var rgba = Write("-interlace PNG -define png:color-type=6 -define png:bit-depth=8");
        var indexed = Write("-colors 24 -define png:color-type=3 -define png:bit-depth=8");
        var chunks = Chunks(rgba);
        var idat = chunks.FindIndex(c => c.Type == "IDAT");
        // Dropping 12 bytes removes exactly the empty end chunk: length, type and checksum. The
        // checksum case flips the fourth data byte and keeps the old checksum. Depth 4 is not
        // allowed with colour type 6, row filters run from 0 to 4, and a three-byte palette has
        // one entry for a picture of many colours. ZZZZ counts as critical because its first
        // letter is upper case.
        byte[] file = damage switch
        {
            "empty" => [],
            "no signature" => Flip(rgba, 1),
            "cut in the image data" => rgba[..(Offset(rgba, "IDAT") + 20)],
            "no end" => rgba[..^12],
            "chunk checksum" => Flip(rgba, Offset(rgba, "IDAT") + 8 + 3),
            "length past the end" => Patch(rgba, Offset(rgba, "IDAT"), [0x7F, 0xFF, 0xFF, 0x00]),
            "first chunk not the header" => Build([chunks[idat], .. chunks]),
            "zero width" => Build(Replace(chunks, "IHDR", Header(chunks, width: 0))),
            "too wide" => Build(Replace(chunks, "IHDR", Header(chunks, width: Texture2D.MaxSize + 1))),
            "bit depth of no colour type" => Build(Replace(chunks, "IHDR", Header(chunks, bitDepth: 4))),
            "image data not zlib" => Build(Replace(chunks, "IDAT", Encoding.ASCII.GetBytes("certainly not deflate"))),
            "image data short" => Build(Replace(chunks, "IDAT", Deflate(Inflate(chunks)[..100]))),
            "unknown row filter" => Build(Replace(chunks, "IDAT", Deflate([5, .. Inflate(chunks)[1..]]))),
            "index past the palette" => Build(Replace(Chunks(indexed), "PLTE", [1, 2, 3])),
            "indexed without a palette" => Build(Chunks(indexed).Where(c => c.Type != "PLTE")),
            "unknown critical chunk" => Build([chunks[0], ("ZZZZ", [1, 2]), .. chunks[1..]]),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        // Assert.Throws wants exactly this type, so an index or end-of-stream exception escaping
        // from the decoder fails the case.
        Assert.Throws<InvalidDataException>(() => PngFile.ReadRgba(file));
    }

    private byte[] Write(string options)
    {
        Skip.IfNot(s_convert.Value, "ImageMagick's convert is not installed");
        var source = _temp.Write("source.pam", SourcePicture());
        var target = _temp.Combine("out.png");
        var arguments = new List<string> { source };
        arguments.AddRange(options.Split(' '));
        // The prefix names the output format outright, whatever the file extension.
        arguments.Add("png:" + target);
        var (code, _, error) = ExternalProgram.RunBytes("convert", arguments);
        Assert.True(code == 0, error);
        return File.ReadAllBytes(target);
    }

    // ImageMagick's own reading: RGBA at 16 bits, big-endian.
    private static ushort[] ReadBack(byte[] png)
    {
        var (code, output, error) = ExternalProgram.RunBytes("convert", ["png:-", "-depth", "16", "-endian", "MSB", "rgba:-"], png);
        Assert.True(code == 0, error);
        // 13 by 11 pixels of four two-byte samples make 1144 bytes; another length would mean the
        // samples do not line up with the pixels.
        Assert.Equal(Width * Height * 8, output.Length);
        var samples = new ushort[output.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadUInt16BigEndian(output.AsSpan(i * 2));
        }

        return samples;
    }

    // Gradients in red and green, a mixed blue, and alpha that is opaque in three pixels of four.
    private static byte[] SourcePicture()
    {
        // A maximum value above 255 makes PAM samples two bytes wide, most significant first, as
        // they are written below.
        var header = Encoding.ASCII.GetBytes($"P7\nWIDTH {Width}\nHEIGHT {Height}\nDEPTH 4\nMAXVAL 65535\nTUPLTYPE RGB_ALPHA\nENDHDR\n");
        var pixels = new byte[Width * Height * 8];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var at = ((y * Width) + x) * 8;
                // Dividing by Width - 1 makes the gradient reach both ends: 0 at x = 0 and 65535
                // at x = 12.
                BinaryPrimitives.WriteUInt16BigEndian(pixels.AsSpan(at), (ushort)(x * 65535 / (Width - 1)));
                BinaryPrimitives.WriteUInt16BigEndian(pixels.AsSpan(at + 2), (ushort)(y * 65535 / (Height - 1)));
                // The cast keeps the low 16 bits; the product reaches 950280 at the far corner, so
                // blue wraps round many times.
                BinaryPrimitives.WriteUInt16BigEndian(pixels.AsSpan(at + 4), (ushort)(x * y * 7919));
                BinaryPrimitives.WriteUInt16BigEndian(pixels.AsSpan(at + 6), (x + y) % 4 == 0 ? (ushort)(x * 4000) : ushort.MaxValue);
            }
        }

        return [.. header, .. pixels];
    }

    /// <summary>
    /// Splits a well-formed file into types and data, dropping the checksums. The walk starts after
    /// the eight-byte signature and steps by the data length plus 12, for the length, type and
    /// checksum fields.
    /// </summary>
    private static List<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            chunks.Add((Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + length)]));
            at += length + 12;
        }

        return chunks;
    }

    private static byte[] Build(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        var file = new List<byte> { 137, 80, 78, 71, 13, 10, 26, 10 };
        foreach (var (type, data) in chunks)
        {
            // The checksum covers the type and the data but not the length, so those two are
            // joined first.
            var typeAndData = (byte[])[.. Encoding.ASCII.GetBytes(type), .. data];
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, PngDecoder.Crc32(typeAndData));
            file.AddRange(length);
            file.AddRange(typeAndData);
            file.AddRange(crc);
        }

        return [.. file];
    }

    // The chunks with the first of that type holding new data and the other chunks of that type gone.
    private static List<(string Type, byte[] Data)> Replace(List<(string Type, byte[] Data)> chunks, string type, byte[] data)
    {
        // When no chunk has the type, this is -1 and the list comes back unchanged. Dropping the
        // later chunks matters for image data: leftovers of the old stream would otherwise follow
        // the new one.
        var first = chunks.FindIndex(c => c.Type == type);
        return [.. chunks.Where((c, i) => c.Type != type || i == first).Select(c => c.Type == type ? (type, data) : c)];
    }

    private static byte[] Header(List<(string Type, byte[] Data)> chunks, int? width = null, byte? bitDepth = null)
    {
        // ToArray copies the data, so the caller's chunk list keeps its intact header. Width is
        // the first four bytes and bit depth the ninth, after the height.
        var header = chunks.First(c => c.Type == "IHDR").Data.ToArray();
        if (width is { } w)
        {
            BinaryPrimitives.WriteInt32BigEndian(header, w);
        }

        header[8] = bitDepth ?? header[8];
        return header;
    }

    private static byte[] Inflate(List<(string Type, byte[] Data)> chunks)
    {
        // The image data chunks are pieces of one zlib stream, so they are joined before
        // unpacking. The result is rows still filtered, its first byte being the filter type of
        // the first row.
        using var zlib = new ZLibStream(new MemoryStream([.. chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data)]), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        return raw.ToArray();
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The inner using must end before the bytes are taken, because disposing writes the
        // stream's last block and checksum; leaveOpen keeps the memory stream usable after that.
        using (var zlib = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        return packed.ToArray();
    }

    // Where the first chunk of that type starts (its length field).
    private static int Offset(byte[] png, string type)
    {
        for (var at = 8; at < png.Length;)
        {
            if (Encoding.ASCII.GetString(png, at + 4, 4) == type)
            {
                // From this position the type is at +4 and the data at +8, which the damage cases
                // count from.
                return at;
            }

            at += BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at)) + 12;
        }

        throw new InvalidOperationException("no " + type + " chunk");
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        // Exclusive-or with a non-zero mask always changes the byte: the signature's P, 0x50,
        // becomes 0x10.
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        var copy = bytes.ToArray();
        // Overwrites in place, so the file keeps its length; the new bytes must fit after the
        // position or CopyTo throws.
        with.CopyTo(copy, at);
        return copy;
    }
}
