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
    // Frames decoded and dropped at a time while going to a position.
    private const int SkipFrames = 1024;

    private VorbisReader? _vorbis;
    private float[]? _skip;
    private long _position;
    private long _decoderPosition;

    internal AudioClipReader(AudioClip clip)
    {
        Clip = clip;
    }

    public AudioClip Clip { get; }

    /// <summary>The next frame <see cref="Read"/> gives.</summary>
    public long Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, Clip.Samples);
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
            GoTo(_position);
            var filled = Decode(samples);

            // A stream shorter than its clip says ends in silence.
            samples[filled..].Clear();
            _decoderPosition += samples.Length / Clip.Channels;
        }
        catch (Exception ex) when (AudioClip.IsDecodeFailure(ex))
        {
            Failed = true;
            samples.Clear();
            Dispose();
            Clip.Context.Log.Error($"audio clip '{Clip.Name}': the Ogg Vorbis data does not decode: {ex.Message}");
        }
    }

    // Straight on (the usual case) costs nothing; any other position is decoded to, from where the decoder is when
    // the target lies ahead, else from the start. The decoder's own seek is not used: it throws, hangs or lands on
    // other samples near a stream's first and last pages.
    private void GoTo(long target)
    {
        if (_vorbis is null || target < _decoderPosition)
        {
            Open();
        }

        if (target > _decoderPosition)
        {
            Skip(target - _decoderPosition);
        }
    }

    private void Open()
    {
        _vorbis?.Dispose();
        _vorbis = OpenDecoder();
        _decoderPosition = 0;
    }

    private VorbisReader OpenDecoder()
    {
        var decoder = new VorbisReader(new ReadOnlyMemoryStream(Clip.EncodedData), closeOnDispose: true);
        if (decoder.Channels != Clip.Channels)
        {
            decoder.Dispose();
            throw new InvalidDataException($"the stream has {decoder.Channels} channels, the clip {Clip.Channels}");
        }

        return decoder;
    }

    private void Skip(long frames)
    {
        var channels = Clip.Channels;
        _skip ??= new float[SkipFrames * channels];
        while (frames > 0)
        {
            var chunk = (int)Math.Min(frames, SkipFrames);
            var read = Decode(_skip.AsSpan(0, chunk * channels)) / channels;
            _decoderPosition += chunk;
            frames -= chunk;
            if (read < chunk)
            {
                return;
            }
        }
    }

    private int Decode(Span<float> samples)
    {
        var filled = 0;
        while (filled < samples.Length)
        {
            var read = _vorbis!.ReadSamples(samples[filled..]);
            if (read <= 0)
            {
                break;
            }

            filled += read;
        }

        return filled;
    }
}
