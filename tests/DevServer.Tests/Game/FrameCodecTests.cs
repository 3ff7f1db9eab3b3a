using Waystone.DevServer.Game;

namespace Waystone.DevServer.Tests.Game;

public sealed class FrameCodecTests
{
    [Fact]
    public void Encode_WritesBigEndianHeaderThenBody()
    {
        var frame = FrameCodec.Encode(0x01020304, 0x0506, [7, 8]);

        Assert.Equal(new byte[] { 0, 0, 0, 12, 1, 2, 3, 4, 5, 6, 7, 8 }, frame);
    }

    [Theory]
    [InlineData(1009, 1, 0)]
    [InlineData(-5, -2, 3)]
    [InlineData(int.MaxValue, short.MinValue, 70_000)]
    public void ReadHeader_RoundTripsEncode(int msgId, short sequence, int bodyLength)
    {
        var body = Enumerable.Range(0, bodyLength).Select(i => (byte)i).ToArray();
        var frame = FrameCodec.Encode(msgId, sequence, body);

        var header = FrameCodec.ReadHeader(frame);

        Assert.Equal(new FrameHeader(bodyLength + 10, msgId, sequence), header);
        Assert.Equal(body, frame[10..]);
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0 }, FrameStatus.NeedMore)]
    [InlineData(new byte[] { 0, 0, 0, 10, 0, 0, 0, 1, 0, 1 }, FrameStatus.Complete)]
    [InlineData(new byte[] { 0, 0, 0, 12, 0, 0, 0, 1, 0, 1, 9 }, FrameStatus.NeedMore)]
    [InlineData(new byte[] { 0, 0, 0, 9, 0, 0, 0, 1, 0, 1 }, FrameStatus.BadLength)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 1, 0, 1 }, FrameStatus.BadLength)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 1, 0, 1 }, FrameStatus.BadLength)]
    [InlineData(new byte[] { 0, 0, 4, 1, 0, 0, 0, 1, 0, 1 }, FrameStatus.TooLarge)]
    public void Check_JudgesTheHeaderAsSoonAsItIsWhole(byte[] bytes, FrameStatus expected)
    {
        Assert.Equal(expected, FrameCodec.Check(bytes, maxFrameLength: 1024, out _));
    }
}
