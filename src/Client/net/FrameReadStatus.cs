namespace Waystone.Client.Net;

/// <summary>Outcome of feeding received bytes to the frame assembler.</summary>
internal enum FrameReadStatus
{
    /// <summary>Every byte was taken; complete frames were handed out.</summary>
    Ok,

    /// <summary>A header's length is below the header size (negative included): the stream cannot be framed.</summary>
    BadLength,

    /// <summary>A header's length is above the configured cap.</summary>
    TooLarge,
}
