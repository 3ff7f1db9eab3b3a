using System.Buffers.Binary;
using NVorbis;

namespace Waystone.Engine.Audio;

/// <summary>
/// Reads a clip's samples as interleaved -1..1 floats from a frame position on: straight from memory for PCM
/// clips, through a Vorbis decoder for compressed ones (made on the first read, so a reader that never reads
/// costs nothing). A clip that does not decode reads as silence from then on, logged once.
/// </summary>
/// <remarks>Single-threaded: one reader per voice.</remarks>
public sealed class AudioClipReader : IDisposable
{
    private VorbisReader? _vorbis;
    private long _position;
    private bool _decoderAt;

    internal AudioClipReader(AudioClip clip)
    {
        Clip = clip;
    }

    public AudioClip Clip { get; }

    /// <summary>The next frame <see cref="Read"/> gives.</summary>
    public long Position
    {
        get => _position;
        set
        {
            var clamped = Math.Clamp(value, 0, Clip.Samples);
            if (clamped != _position)
            {
                _position = clamped;
                _decoderAt = false;
            }
        }
    }

    /// <summary>True once the samples failed to decode.</summary>
    public bool Failed { get; private set; }

    /// <summary>Fills whole frames of <paramref name="destination"/> from <see cref="Position"/> on; the frames read (0 at the end).</summary>
    public int Read(Span<float> destination)
    {
        var channels = Clip.Channels;
        var frames = (int)Math.Min(destination.Length / channels, Clip.Samples - _position);
        if (frames <= 0)
        {
            return 0;
        }

        var samples = destination[..(frames * channels)];
        if (Failed)
        {
            samples.Clear();
        }
        else if (Clip.Encoding == AudioClipEncoding.Pcm16)
        {
            var pcm = Clip.EncodedData.Span.Slice((int)(_position * channels * sizeof(short)), samples.Length * sizeof(short));
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * sizeof(short))..]) / 32768f;
            }
        }
        else
        {
            ReadVorbis(samples);
        }

        _position += frames;
        return frames;
    }

    public void Dispose()
    {
        _vorbis?.Dispose();
        _vorbis = null;
    }

    private void ReadVorbis(Span<float> samples)
    {
        try
        {
            if (_vorbis is null)
            {
                _vorbis = new VorbisReader(new ReadOnlyMemoryStream(Clip.EncodedData), closeOnDispose: true);
                if (_vorbis.Channels != Clip.Channels)
                {
                    throw new InvalidDataException($"the stream has {_vorbis.Channels} channels, the clip {Clip.Channels}");
                }
            }

            if (!_decoderAt)
            {
                _vorbis.SamplePosition = _position;
                _decoderAt = true;
            }

            var filled = 0;
            while (filled < samples.Length)
            {
                var read = _vorbis.ReadSamples(samples[filled..]);
                if (read <= 0)
                {
                    break;
                }

                filled += read;
            }

            // A stream shorter than its clip says ends in silence.
            samples[filled..].Clear();
        }
        catch (Exception ex) when (AudioClip.IsDecodeFailure(ex))
        {
            Failed = true;
            samples.Clear();
            Clip.Context.Log.Error($"audio clip '{Clip.Name}': the Ogg Vorbis data does not decode: {ex.Message}");
        }
    }
}
