namespace Waystone.Engine.Audio;

/// <summary>How a clip keeps its samples.</summary>
public enum AudioClipEncoding : byte
{
    /// <summary>Interleaved signed 16-bit little-endian samples.</summary>
    Pcm16 = 0,

    /// <summary>An Ogg Vorbis file, kept compressed and decoded when samples are asked for.</summary>
    Vorbis = 1,
}
