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
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or EndOfStreamException)
        {
            Context.Log.Error($"audio clip '{Name}': the Ogg Vorbis data does not decode: {ex.Message}");
            return false;
        }
    }
}
