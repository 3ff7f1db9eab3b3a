namespace Waystone.Client.Net;

/// <summary>
/// One frame as the assembler completes it. The body is a view that lasts only for the call it is handed to:
/// usually the receive buffer itself, or the pending packet's array when the frame spanned several reads.
/// </summary>
internal readonly ref struct ReceivedFrame
{
    private readonly NetPacket? _packet;

    public ReceivedFrame(int length, int msgid, short sequence, ReadOnlySpan<byte> body, NetPacket? packet)
    {
        Length = length;
        MsgId = msgid;
        Sequence = sequence;
        Body = body;
        _packet = packet;
    }

    /// <summary>The whole frame's length, header included.</summary>
    public int Length { get; }

    public int MsgId { get; }

    public short Sequence { get; }

    public ReadOnlySpan<byte> Body { get; }

    /// <summary>The frame as a packet of its own, which the receiver may keep.</summary>
    public NetPacket ToPacket() => _packet ?? new NetPacket
    {
        length = Length,
        msgid = MsgId,
        sequence = Sequence,
        msgData = Body.IsEmpty ? [] : Body.ToArray(),
    };
}

/// <summary>Takes the frames a <see cref="PacketAssembler"/> completes, in order.</summary>
internal interface IFrameSink
{
    void OnFrame(in ReceivedFrame frame);
}
