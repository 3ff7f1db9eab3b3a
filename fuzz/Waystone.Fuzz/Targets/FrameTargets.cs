/*
 * Feeds one fuzzed byte stream to the client's PacketAssembler or the server's FrameAssembler and
 * throws a FuzzFindingException when a rule is broken. Split turns the input into a read size and
 * a stream, which the target then delivers in pieces of at most that size. A refused length header
 * ends the run early; otherwise the bytes handed out as frames plus those still buffered must add
 * up to the stream.
 */
using System.Buffers.Binary;
using Waystone.Client.Net;
using Waystone.DevServer.Game;

namespace Waystone.Fuzz.Targets;

/// <summary>
/// The client's and the server's frame assemblers on a received byte stream. The first input byte picks the size of
/// the reads the stream arrives in, so frames split across reads at every place the fuzzer finds.
/// </summary>
internal static class FrameTargets
{
    /// <summary>Small enough that the fuzzer reaches "too large" and frames spanning many reads.</summary>
    public const int MaxFrameLength = 64 * 1024;

    public static void Client(byte[] input)
    {
        var (read, stream) = Split(input);
        var assembler = new PacketAssembler(MaxFrameLength);
        var sink = new CheckingSink();
        for (var at = 0; at < stream.Length; at += read)
        {
            var status = assembler.Feed(stream.AsSpan(at, Math.Min(read, stream.Length - at)), sink);
            if (status != FrameReadStatus.Ok)
            {
                // A refusal is right only if the big-endian length in the header lies outside
                // HeaderSize to MaxFrameLength. The run stops here, so the byte count after the
                // loop is not checked.
                Expect(BinaryPrimitives.ReadInt32BigEndian(assembler.RejectedHeader) is < NetPacket.HeaderSize or > MaxFrameLength, "a header with a fine length was refused");
                return;
            }

            Expect(assembler.BufferedBytes <= MaxFrameLength, "more bytes buffered than one frame holds");
        }

        Expect(sink.Bytes + assembler.BufferedBytes == stream.Length, "bytes were lost or made up");
    }

    public static void Server(byte[] input)
    {
        var (read, stream) = Split(input);
        var assembler = new FrameAssembler(MaxFrameLength, receiveSize: FrameCodec.HeaderSize + 6);
        long taken = 0;
        for (var at = 0; at < stream.Length;)
        {
            var memory = assembler.GetReceiveMemory().Span;
            // The assembler may offer less room than the read size, so the position moves by n and
            // not by read.
            var n = Math.Min(Math.Min(read, memory.Length), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(memory);
            assembler.Advance(n);
            at += n;
            Expect(assembler.Capacity <= (2L * MaxFrameLength) + FrameAssembler.DefaultReceiveSize, $"the buffer grew to {assembler.Capacity} bytes");
            // One read can complete several frames, so they are drained until the assembler has no
            // whole frame left.
            while (true)
            {
                var status = assembler.TryRead(out var frame);
                if (status == FrameStatus.Complete)
                {
                    Expect(frame.Length is >= FrameCodec.HeaderSize and <= MaxFrameLength, $"a frame of {frame.Length} bytes came out");
                    taken += frame.Length;
                    continue;
                }

                if (status is FrameStatus.BadLength or FrameStatus.TooLarge)
                {
                    Expect(assembler.RejectedHeader.Length is < FrameCodec.HeaderSize or > MaxFrameLength, "a header with a fine length was refused");
                    return;
                }

                break;
            }
        }

        Expect(taken + assembler.Buffered == stream.Length, "bytes were lost or made up");
    }

    /// <summary>
    /// The bytes 02 AA BB CC give reads of 3 over the stream AA BB CC. Adding 1 keeps the size at 1
    /// to 256, so the client's loop moves forward even when the first byte is 0.
    /// </summary>
    private static (int Read, byte[] Stream) Split(byte[] input) =>
        input.Length == 0 ? (1, input) : (1 + input[0], input[1..]);

    private static void Expect(bool condition, string fault)
    {
        if (!condition)
        {
            throw new FuzzFindingException(fault);
        }
    }

    private sealed class CheckingSink : IFrameSink
    {
        public long Bytes { get; private set; }

        public void OnFrame(in ReceivedFrame frame)
        {
            // A frame's length counts its header as well as its body, which lets Bytes be compared
            // with the stream's length.
            Expect(frame.Length == NetPacket.HeaderSize + frame.Body.Length && frame.Length <= MaxFrameLength, $"a frame of {frame.Length} bytes with a body of {frame.Body.Length}");
            Bytes += frame.Length;
        }
    }
}
