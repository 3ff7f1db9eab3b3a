using System.Buffers.Binary;
using Google.Protobuf;

namespace Waystone.DevServer.Game;

/// <summary>
/// The game wire frame: int32 big-endian total length (header included), int32 big-endian message id,
/// int16 big-endian sequence, then the body.
/// </summary>
public static class FrameCodec
{
    public const int HeaderSize = 10;

    private const int MsgIdOffset = 4;
    private const int SequenceOffset = 8;

    /// <summary>Writes a header for a body of <paramref name="bodyLength"/> bytes.</summary>
    public static void WriteHeader(Span<byte> destination, int bodyLength, int msgId, short sequence)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bodyLength, int.MaxValue - HeaderSize);
        WriteRawHeader(destination, bodyLength + HeaderSize, msgId, sequence);
    }

    /// <summary>Writes a header with any length value, also impossible ones (for fault injection).</summary>
    public static void WriteRawHeader(Span<byte> destination, int length, int msgId, short sequence)
    {
        BinaryPrimitives.WriteInt32BigEndian(destination, length);
        BinaryPrimitives.WriteInt32BigEndian(destination[MsgIdOffset..], msgId);
        BinaryPrimitives.WriteInt16BigEndian(destination[SequenceOffset..], sequence);
    }

    public static byte[] Encode(int msgId, short sequence, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeaderSize + body.Length];
        WriteHeader(frame, body.Length, msgId, sequence);
        body.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    /// <summary>Encodes a Protocol Buffers message straight into the frame's body.</summary>
    public static byte[] Encode(int msgId, short sequence, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var size = message.CalculateSize();
        var frame = new byte[HeaderSize + size];
        WriteHeader(frame, size, msgId, sequence);
        message.WriteTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    public static FrameHeader ReadHeader(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadInt32BigEndian(source),
        BinaryPrimitives.ReadInt32BigEndian(source[MsgIdOffset..]),
        BinaryPrimitives.ReadInt16BigEndian(source[SequenceOffset..]));

    /// <summary>
    /// Looks for a frame at the start of <paramref name="source"/>. The header is judged as soon as its
    /// 10 bytes are present, so a bad or oversized length is reported before any body arrives.
    /// </summary>
    public static FrameStatus Check(ReadOnlySpan<byte> source, int maxFrameLength, out FrameHeader header)
    {
        if (source.Length < HeaderSize)
        {
            header = default;
            return FrameStatus.NeedMore;
        }

        header = ReadHeader(source);
        if (header.Length < HeaderSize)
        {
            return FrameStatus.BadLength;
        }

        if (header.Length > maxFrameLength)
        {
            return FrameStatus.TooLarge;
        }

        return source.Length >= header.Length ? FrameStatus.Complete : FrameStatus.NeedMore;
    }
}
