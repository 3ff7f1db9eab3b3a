/*
 * Checks PngFile by writing images, reading them back and comparing, and by feeding it files that
 * must be refused. Round trips cover RGBA and 16-bit greyscale samples. For images the writer
 * would not produce, HandMadePng assembles a signature and three chunks with correct checksums, so
 * that a refusal comes from the header or the image data and not from a bad CRC. Refused files are
 * expected to give InvalidDataException, and a pixel array of the wrong size ArgumentException.
 */
using Waystone.Engine.Assets;

namespace Waystone.Engine.Tests.Assets;

public sealed class PngFileTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 3, false)]
    [InlineData(5, 9, true)]
    public void WriteRgba_ReadsBackExactly(int width, int height, bool alpha)
    {
        // The seed comes from the size, so a failing case repeats with the same bytes: 7 x 3 gives
        // seed 220.
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        // With alpha false the pixels must be opaque to survive the trip, so each fourth byte is
        // set to 255 before the comparison.
        if (!alpha)
        {
            for (var i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
        }

        var (w, h, back) = PngFile.ReadRgba(PngFile.WriteRgba(width, height, rgba, alpha));

        Assert.Equal((width, height), (w, h));
        Assert.Equal(rgba, back);
    }

    [Theory]
    [InlineData(8, 6)]
    [InlineData(1, 0)]
    [InlineData(16, 6)]
    public void ReadRgba_OfAHugeImageWithLittleData_FailsWithoutAllocatingTheImage(int bitDepth, int colourType)
    {
        // The largest size accepted, with a hundred bytes of image data behind it.
        var png = HandMadePng(Texture2D.MaxSize, Texture2D.MaxSize, (byte)bitDepth, (byte)colourType, new byte[100]);
        // The count starts after the file is built, so the 8 MiB limit below covers the read and
        // the assertion alone.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<InvalidDataException>(() => PngFile.ReadRgba(png));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 << 20);
    }

    [Fact]
    public void ReadRgba_OfImageDataTheInflaterRefuses_IsDamage()
    {
        // A zlib header asking for a preset dictionary, which PNG never uses.
        var png = HandMadePng(2, 2, 8, 6, [0x78, 0xBB, 0x00, 0x00, 0x00, 0x01, 0x03, 0x00], compress: false);

        Assert.Throws<InvalidDataException>(() => PngFile.ReadRgba(png));
    }

    [Fact]
    public void WriteGray16_ReadsBackEverySample()
    {
        // Values such as 1 and 256 are byte swaps of each other, so a wrong byte order would show.
        var samples = new ushort[] { 0, 1, 255, 256, 32768, 65534, 65535, 4660, 22136 };

        var png = PngFile.WriteGray16(3, 3, samples);
        var (w, h, back) = PngFile.ReadGray16(png);

        Assert.Equal((3, 3), (w, h));
        Assert.Equal(samples, back);

        // The 8-bit view of the same image keeps the high byte.
        Assert.Equal(samples.Select(s => (byte)(s >> 8)), PngFile.ReadRgba(png).Rgba.Where((_, i) => i % 4 == 0));
    }

    [Fact]
    public void ReadGray16_RefusesColourImages_AndDamage()
    {
        var colour = PngFile.WriteRgba(1, 1, [1, 2, 3, 255]);
        var damaged = PngFile.WriteGray16(2, 1, [5, 6]);
        // Counted from the end, IEND takes 12 bytes and the CRC before it 4, so with IDAT just
        // before IEND this hits the image data's last four bytes.
        damaged[^20] ^= 0x40;

        Assert.Contains("not a greyscale PNG", Assert.Throws<InvalidDataException>(() => PngFile.ReadGray16(colour)).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidDataException>(() => PngFile.ReadGray16(damaged));
        // An image of 2 x 2 needs 16 bytes, and 3 are given.
        Assert.Throws<ArgumentException>(() => PngFile.WriteRgba(2, 2, new byte[3]));
    }

    private static byte[] HandMadePng(int width, int height, byte bitDepth, byte colourType, byte[] imageData, bool compress = true)
    {
        using var compressed = new MemoryStream();
        if (compress)
        {
            // The stream must be disposed before compressed is read, because closing it writes the
            // last block and the zlib checksum. leaveOpen keeps the memory stream usable
            // afterwards.
            using var zlib = new System.IO.Compression.ZLibStream(compressed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true);
            zlib.Write(imageData);
        }
        else
        {
            compressed.Write(imageData);
        }

        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colourType;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in new[] { ("IHDR", header), ("IDAT", compressed.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            // The 12 extra bytes are length, type and CRC, four each, so the IHDR chunk takes 25.
            var chunk = new byte[12 + data.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
            data.CopyTo(chunk, 8);
            // The CRC covers the type and the data but not the length, hence the start at 4.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), PngDecoder.Crc32(chunk.AsSpan(4, 4 + data.Length)));
            png.Write(chunk);
        }

        return png.ToArray();
    }
}
