namespace Waystone.Engine.Audio;

/// <summary>How a clip's samples reach a device.</summary>
public enum AudioClipLoadType
{
    /// <summary>Whole in memory as PCM: the device keeps it as one sound.</summary>
    DecompressOnLoad = 0,

    /// <summary>Compressed in memory and decoded a little ahead of playback (music).</summary>
    Streaming = 1,
}
