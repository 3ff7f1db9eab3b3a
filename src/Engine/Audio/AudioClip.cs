using System.Buffers.Binary;
using Waystone.Engine.Assets;

namespace Waystone.Engine.Audio;

/// <summary>
/// A sound: its format (channels, rate, length) and its samples, kept as they came from the bundle: 16-bit PCM for
/// effects, the compressed Ogg Vorbis file for music, decoded only when samples are asked for. Audio sources and the
/// device backends build on this.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    public AudioClip(EngineContext context, string name, AudioClipEncoding encoding, int channels, int frequency, long samples, ReadOnlyMemory<byte> data)
        : base(context, name)
    {
        if (!Enum.IsDefined(encoding))
        {
            throw new ArgumentOutOfRangeException(nameof(encoding), encoding, "Unknown clip encoding.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, MaxChannels);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        if (encoding == AudioClipEncoding.Pcm16 && data.Length != samples * channels * sizeof(short))
        {
            throw new ArgumentException($"{samples} frames of {channels} channels need {samples * channels * sizeof(short)} bytes, not {data.Length}.", nameof(data));
        }

        Encoding = encoding;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
        EncodedData = data;
    }

    public AudioClipEncoding Encoding { get; }

    public int Channels { get; }

    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The samples as stored: PCM bytes, or the Ogg Vorbis file.</summary>
    public ReadOnlyMemory<byte> EncodedData { get; }

    /// <summary>How a device plays it: PCM clips are whole sounds in memory, compressed ones are decoded as they play.</summary>
    public AudioClipLoadType LoadType => Encoding == AudioClipEncoding.Pcm16 ? AudioClipLoadType.DecompressOnLoad : AudioClipLoadType.Streaming;

    /// <summary>A PCM clip of interleaved -1..1 samples (clamped), for sounds made in code.</summary>
    public static AudioClip Create(EngineContext context, string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, MaxChannels);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples are not whole frames of {channels} channels.", nameof(interleaved));
        }

        var pcm = new byte[interleaved.Length * sizeof(short)];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var value = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * sizeof(short)), (short)MathF.Round(value * short.MaxValue));
        }

        return new AudioClip(context, name, AudioClipEncoding.Pcm16, channels, frequency, interleaved.Length / channels, pcm);
    }

    /// <summary>A reader of this clip's samples from its start; the caller disposes it.</summary>
    public AudioClipReader CreateReader() => new(this);

    /// <summary>
    /// Fills <paramref name="data"/> with interleaved samples from frame <paramref name="offsetSamples"/> on, as -1..1
    /// floats; the part past the clip's end is silence. False when the stored samples cannot be decoded.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        Array.Clear(data);
        if (offsetSamples >= Samples)
        {
            return true;
        }

        using var reader = CreateReader();
        reader.Position = offsetSamples;
        reader.Read(data);
        return !reader.Failed;
    }

    /// <summary>What the Vorbis decoder throws on data it cannot read.</summary>
    internal static bool IsDecodeFailure(Exception ex) =>
        ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or EndOfStreamException;
}
