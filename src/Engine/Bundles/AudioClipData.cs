using Waystone.Engine.Audio;

namespace Waystone.Engine.Bundles;

/// <summary>A sound as a bundle stores it: 16-bit PCM frames, or the Ogg Vorbis file as it came.</summary>
public sealed class AudioClipData
{
    public required AudioClipEncoding Encoding { get; init; }

    public required int Channels { get; init; }

    public required int Frequency { get; init; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public required long Frames { get; init; }

    public required byte[] Data { get; init; }
}
