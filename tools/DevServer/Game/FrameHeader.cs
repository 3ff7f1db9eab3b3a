namespace Waystone.DevServer.Game;

/// <summary>The 10-byte header as read from the wire; <see cref="Length"/> is unchecked.</summary>
public readonly record struct FrameHeader(int Length, int MsgId, short Sequence);
