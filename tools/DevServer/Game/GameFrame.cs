namespace Waystone.DevServer.Game;

/// <summary>One wire frame: message id, sender's sequence number and the body it owns.</summary>
public readonly record struct GameFrame(int MsgId, short Sequence, ReadOnlyMemory<byte> Body)
{
    /// <summary>Whole length on the wire, header included.</summary>
    public int Length => FrameCodec.HeaderSize + Body.Length;
}
