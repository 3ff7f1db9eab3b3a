namespace Waystone.DevServer.Game;

/// <summary>Outcome of looking for a frame at the start of a byte range.</summary>
public enum FrameStatus
{
    /// <summary>A whole frame is present.</summary>
    Complete,

    /// <summary>The header or the body is not complete yet.</summary>
    NeedMore,

    /// <summary>The header's length is below the header size (negative included): the stream cannot be framed.</summary>
    BadLength,

    /// <summary>The header's length is above the receiver's cap.</summary>
    TooLarge,
}
