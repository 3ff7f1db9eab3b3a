using System.Buffers.Binary;
using NVorbis;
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

        return Encoding == AudioClipEncoding.Pcm16 ? ReadPcm(data, offsetSamples) : ReadVorbis(data, offsetSamples);
    }

    private bool ReadPcm(float[] data, int offsetSamples)
    {
        var pcm = EncodedData.Span[(int)((long)offsetSamples * Channels * sizeof(short))..];
        var count = Math.Min(data.Length, pcm.Length / sizeof(short));
        for (var i = 0; i < count; i++)
        {
            data[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32768f;
        }

        return true;
    }

    private bool ReadVorbis(float[] data, int offsetSamples)
    {
        try
        {
            using var reader = new VorbisReader(new ReadOnlyMemoryStream(EncodedData), closeOnDispose: true);
            if (reader.Channels != Channels)
            {
                return false;
            }

            reader.SamplePosition = offsetSamples;
            var filled = 0;
            while (filled < data.Length)
            {
                var read = reader.ReadSamples(data, filled, data.Length - filled);
                if (read <= 0)
                {
                    break;
                }

                filled += read;
            }

            return true;
        }
        catch (Exception ex) when (IsDecodeFailure(ex))
        {
            Context.Log.Error($"audio clip '{Name}': the Ogg Vorbis data does not decode: {ex.Message}");
            return false;
        }
    }

    /// <summary>What the Vorbis decoder throws on data it cannot read.</summary>
    internal static bool IsDecodeFailure(Exception ex) =>
        ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or EndOfStreamException;
}
