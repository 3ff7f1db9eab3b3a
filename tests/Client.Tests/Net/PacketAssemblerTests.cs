using Waystone.Client.Net;
using Waystone.DevServer.Game;

namespace Waystone.Client.Tests.Net;

public sealed class PacketAssemblerTests
{
    private static readonly (int Id, short Seq, byte[] Body)[] Frames =
    [
        (1, 1, [1, 2, 3]),
        (2, -1, []),
        (int.MaxValue, short.MinValue, [.. Enumerable.Range(0, 300).Select(i => (byte)i)]),
        (4, 4, [0]),
    ];

    private static readonly byte[] Stream = [.. Frames.SelectMany(f => FrameCodec.Encode(f.Id, f.Seq, f.Body))];

    [Fact]
    public void Feed_EveryCutOfAStreamIntoTwoOrThreeReads_GivesTheSameFrames()
    {
        for (var first = 0; first <= Stream.Length; first++)
        {
            // Three reads: a second cut a fixed distance on (clamped), so every header and body boundary is crossed.
            foreach (var second in new[] { first, Math.Min(first + 7, Stream.Length), Math.Min(first + 150, Stream.Length) })
            {
                var assembler = new PacketAssembler(SocketClientOptions.DefaultMaxFrameLength);
                var completed = new FrameList();
                Assert.Equal(FrameReadStatus.Ok, assembler.Feed(Stream.AsSpan(0, first), completed));
                Assert.Equal(FrameReadStatus.Ok, assembler.Feed(Stream.AsSpan(first, second - first), completed));
                Assert.Equal(FrameReadStatus.Ok, assembler.Feed(Stream.AsSpan(second), completed));
                AssertFrames(completed, $"cut at {first} and {second}");
                Assert.Equal(0, assembler.BufferedBytes);
                Assert.Null(assembler.Pending);
            }
        }
    }

    [Fact]
    public void Feed_OneByteAtATime_GivesTheSameFrames()
    {
        var assembler = new PacketAssembler(SocketClientOptions.DefaultMaxFrameLength);
        var completed = new FrameList();
        for (var i = 0; i < Stream.Length; i++)
        {
            Assert.Equal(FrameReadStatus.Ok, assembler.Feed(Stream.AsSpan(i, 1), completed));
        }

        AssertFrames(completed, "byte by byte");
    }

    [Theory]
    [InlineData(-5, 100, (int)FrameReadStatus.BadLength)]
    [InlineData(9, 100, (int)FrameReadStatus.BadLength)]
    [InlineData(101, 100, (int)FrameReadStatus.TooLarge)]
    [InlineData(100, 100, (int)FrameReadStatus.Ok)]
    [InlineData(10, 10, (int)FrameReadStatus.Ok)]
    public void Feed_JudgesTheLengthAsSoonAsTheHeaderIsIn(int length, int cap, int expectedStatus)
    {
        var expected = (FrameReadStatus)expectedStatus;
        var assembler = new PacketAssembler(cap);
        var header = new byte[NetPacket.HeaderSize];
        FrameCodec.WriteRawHeader(header, length, 8, 8);
        var completed = new FrameList();

        // The frame before it is handed out whatever follows.
        Assert.Equal(FrameReadStatus.Ok, assembler.Feed(FrameCodec.Encode(1, 1, []), completed));
        Assert.Equal(FrameReadStatus.Ok, assembler.Feed(header.AsSpan(0, 3), completed));
        Assert.Equal(expected, assembler.Feed(header.AsSpan(3), completed));

        if (expected != FrameReadStatus.Ok)
        {
            Assert.Single(completed);
            Assert.Equal(header, assembler.RejectedHeader);
        }
        else
        {
            // An accepted header waits for its body; one of length 10 has none and is complete at once.
            var emptyBody = length == NetPacket.HeaderSize;
            Assert.Equal(emptyBody ? 2 : 1, completed.Count);
            Assert.Equal(emptyBody ? null : 8, assembler.Pending?.msgid);
        }
    }

    private static void AssertFrames(FrameList completed, string because)
    {
        Assert.True(completed.Count == Frames.Length, because);
        for (var i = 0; i < Frames.Length; i++)
        {
            Assert.Equal(Frames[i].Id, completed[i].msgid);
            Assert.Equal(Frames[i].Seq, completed[i].sequence);
            Assert.Equal(Frames[i].Body.Length + NetPacket.HeaderSize, completed[i].length);
            Assert.Equal(Frames[i].Body, completed[i].msgData);
        }
    }

    /// <summary>Keeps each frame as a packet of its own: the view a frame carries lasts only for the call.</summary>
    private sealed class FrameList : List<NetPacket>, IFrameSink
    {
        public void OnFrame(in ReceivedFrame frame) => Add(frame.ToPacket());
    }
}
