namespace Waystone.Client.Net;

/// <summary>
/// One frame received from the game server. On the wire: int32 big-endian total length (header included),
/// int32 big-endian message id, int16 big-endian sequence, then the body.
/// </summary>
public sealed class NetPacket
{
    /// <summary>Bytes of the frame header.</summary>
    public const int HeaderSize = 10;

    internal const int MsgIdOffset = 4;
    internal const int SequenceOffset = 8;

    /// <summary>The whole frame's length, header included.</summary>
    public int length;

    public int msgid;

    public short sequence;

    /// <summary>The body: exactly <see cref="length"/> - 10 bytes.</summary>
    public byte[] msgData = [];
}
