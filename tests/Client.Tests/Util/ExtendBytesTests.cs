using System.Text;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Util;

namespace Waystone.Client.Tests.Util;

public sealed class ExtendBytesTests
{
    private static readonly byte[] s_plain = Fixtures.Bytes("zlib", "sample.txt");

    // Made by CPython's zlib (tests/fixtures/zlib/make_zlib_fixture.py).
    private static readonly byte[] s_compressed = Fixtures.Bytes("zlib", "sample.txt.zlib");

    public static TheoryData<string, byte[]> InvalidStreams()
    {
        var badChecksum = (byte[])s_compressed.Clone();
        badChecksum[^1] ^= 0x01;
        var badHeader = (byte[])s_compressed.Clone();
        badHeader[1] ^= 0x01;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "header only", s_compressed[..2] },
            { "cut in the middle", s_compressed[..(s_compressed.Length / 2)] },
            { "cut in the checksum", s_compressed[..^2] },
            { "checksum missing", s_compressed[..^4] },
            { "wrong checksum", badChecksum },
            { "bad header check", badHeader },
            { "raw deflate without header", s_compressed[2..^4] },
            { "not compressed", Encoding.ASCII.GetBytes("plain text, not zlib") },
            // The inflater reports this one as its own error type, not as bad data.
            { "preset dictionary asked for", [0x78, 0xBB, 0x00, 0x00, 0x00, 0x01, 0x03, 0x00] },
        };
    }

    [Fact]
    public void Decompress_InflatesDataFromAnotherImplementation()
    {
        Assert.Equal(s_plain, ExtendBytes.Decompress(s_compressed));
    }

    [Theory]
    [MemberData(nameof(InvalidStreams))]
    public void Decompress_InvalidStream_Throws(string name, byte[] data)
    {
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Throws<InvalidDataException>(() => ExtendBytes.Decompress(data));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    public void Compress_RoundTripsThroughDecompress(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        Assert.Equal(data, ExtendBytes.Decompress(ExtendBytes.Compress(data)));
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(5150)]
    public void Compress_OutputIsReadByAnotherImplementation(int length)
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        var data = s_plain[..length];
        var (code, output, error) = Python.RunBytes(
            ["-c", "import sys, zlib; sys.stdout.buffer.write(zlib.decompress(sys.stdin.buffer.read()))"],
            ExtendBytes.Compress(data));
        Assert.True(code == 0, error);
        Assert.Equal(data, output);
    }
}
