using Waystone.DevServer.Game;

namespace Waystone.DevServer.Tests.Game;

public sealed class FrameAssemblerTests
{
    private static readonly (int MsgId, short Sequence, byte[] Body)[] Frames =
    [
        (1009, 1, []),
        (42, -7, [1, 2, 3]),

        // Larger than the initial receive buffer, so assembly has to grow it.
        (77, 300, Enumerable.Range(0, FrameAssembler.DefaultReceiveSize + 1000).Select(i => (byte)(i * 31)).ToArray()),
        (5, 0, [9]),
    ];

    private static readonly byte[] Stream = [.. Frames.SelectMany(f => FrameCodec.Encode(f.MsgId, f.Sequence, f.Body))];

    [Fact]
    public void TryRead_StreamCutAtEveryOffset_YieldsEachFrameOnceInOrder()
    {
        for (var cut = 0; cut <= Stream.Length; cut++)
        {
            var assembler = new FrameAssembler(GameServerOptions.DefaultMaxFrameLength);
            var frames = new List<GameFrame>();
            assembler.Write(Stream.AsSpan(0, cut));
            Drain(assembler, frames);
            assembler.Write(Stream.AsSpan(cut));
            Drain(assembler, frames);

            AssertFrames(frames);
            Assert.Equal(0, assembler.Buffered);
        }
    }

    [Fact]
    public void TryRead_RandomPieces_YieldsEachFrameOnceInOrder()
    {
        var random = new Random(1234);
        for (var round = 0; round < 200; round++)
        {
            var assembler = new FrameAssembler(GameServerOptions.DefaultMaxFrameLength);
            var frames = new List<GameFrame>();
            for (var at = 0; at < Stream.Length;)
            {
                var piece = Math.Min(random.Next(1, 40), Stream.Length - at);
                var memory = assembler.GetReceiveMemory();
                piece = Math.Min(piece, memory.Length);
                Stream.AsSpan(at, piece).CopyTo(memory.Span);
                assembler.Advance(piece);
                at += piece;
                Drain(assembler, frames);
            }

            AssertFrames(frames);
        }
    }

    [Fact]
    public void GetReceiveMemory_HeaderClaimingTheCap_GrowsOnlyAsBytesArrive()
    {
        var assembler = new FrameAssembler(GameServerOptions.DefaultMaxFrameLength);
        var header = new byte[10];
        FrameCodec.WriteHeader(header, GameServerOptions.DefaultMaxFrameLength - 10, 1, 1);
        assembler.Write(header);

        Assert.InRange(assembler.GetReceiveMemory().Length, 1, 2 * FrameAssembler.DefaultReceiveSize);
        Assert.Equal(FrameStatus.NeedMore, assembler.TryRead(out _));
    }

    [Theory]
    [InlineData(-1, FrameStatus.BadLength)]
    [InlineData(9, FrameStatus.BadLength)]
    [InlineData(1025, FrameStatus.TooLarge)]
    [InlineData(int.MaxValue, FrameStatus.TooLarge)]
    public void TryRead_UnframableHeader_IsRejectedWithoutWaitingForABody(int length, FrameStatus expected)
    {
        var assembler = new FrameAssembler(maxFrameLength: 1024);
        var header = new byte[10];
        FrameCodec.WriteRawHeader(header, length, 1234, 5);
        assembler.Write(header);

        Assert.Equal(expected, assembler.TryRead(out _));
        Assert.Equal(new FrameHeader(length, 1234, 5), assembler.RejectedHeader);
    }

    private static void Drain(FrameAssembler assembler, List<GameFrame> frames)
    {
        while (true)
        {
            var status = assembler.TryRead(out var frame);
            if (status != FrameStatus.Complete)
            {
                Assert.Equal(FrameStatus.NeedMore, status);
                return;
            }

            frames.Add(frame);
        }
    }

    private static void AssertFrames(List<GameFrame> frames)
    {
        Assert.Equal(Frames.Length, frames.Count);
        for (var i = 0; i < Frames.Length; i++)
        {
            Assert.Equal(Frames[i].MsgId, frames[i].MsgId);
            Assert.Equal(Frames[i].Sequence, frames[i].Sequence);
            Assert.Equal(Frames[i].Body, frames[i].Body.ToArray());
        }
    }
}
