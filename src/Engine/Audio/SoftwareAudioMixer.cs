namespace Waystone.Engine.Audio;

/// <summary>
/// Mixes the voices into a stereo buffer in memory, as a device would (resampled by pitch and rate, panned, summed),
/// and keeps the last step's mix and its peaks. It is the backend when no sound device opened: everything plays and
/// decodes as it would be heard, and nothing is.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class SoftwareAudioMixer : IAudioBackend, IDisposable
{
    public const int DefaultSampleRate = 48000;

    /// <summary>A longer step (a stall) mixes only its last quarter second: that much is what a device would have buffered.</summary>
    public const double MaxStepSeconds = 0.25;

    private readonly Dictionary<long, Channel> _channels = [];
    private float[] _mix = [];
    private int _mixFrames;
    private long _step;

    public SoftwareAudioMixer(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);
        SampleRate = sampleRate;
    }

    public string Name => $"software mixer ({SampleRate} Hz, not heard)";

    public int SampleRate { get; }

    /// <summary>The last step's mix: interleaved left, right.</summary>
    public ReadOnlySpan<float> LastMix => _mix.AsSpan(0, _mixFrames * 2);

    public float PeakLeft { get; private set; }

    public float PeakRight { get; private set; }

    /// <summary>Output frames mixed since the mixer was made.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Voices the mixer holds a decoder or a position for.</summary>
    public int ChannelCount => _channels.Count;

    public void Update(ReadOnlySpan<AudioVoice> voices, double deltaSeconds)
    {
        _step++;
        var frames = (int)Math.Round(Math.Min(Math.Max(deltaSeconds, 0), MaxStepSeconds) * SampleRate);
        var skipped = Math.Max(deltaSeconds, 0) - ((double)frames / SampleRate);
        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
        }

        _mixFrames = frames;
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();
        foreach (ref readonly var voice in voices)
        {
            if (!_channels.TryGetValue(voice.Id, out var channel))
            {
                channel = new Channel(voice.Clip);
                _channels.Add(voice.Id, channel);
            }

            channel.Step = _step;
            if (!voice.Paused && frames > 0)
            {
                MixVoice(voice, channel, mix, frames, skipped);
            }
        }

        foreach (var (id, channel) in _channels)
        {
            if (channel.Step != _step)
            {
                channel.Reader.Dispose();
                _channels.Remove(id);
            }
        }

        float left = 0f, right = 0f;
        for (var i = 0; i < mix.Length; i += 2)
        {
            left = MathF.Max(left, MathF.Abs(mix[i]));
            right = MathF.Max(right, MathF.Abs(mix[i + 1]));
        }

        PeakLeft = left;
        PeakRight = right;
        FramesMixed += frames;
    }

    public void Dispose()
    {
        foreach (var channel in _channels.Values)
        {
            channel.Reader.Dispose();
        }

        _channels.Clear();
    }

    // Linear interpolation between the clip's frames, stepped by pitch x clip rate / output rate.
    private void MixVoice(in AudioVoice voice, Channel channel, Span<float> mix, int frames, double skipped)
    {
        var clip = voice.Clip;
        var heardFrom = voice.Offset - skipped;
        var start = (int)Math.Round(Math.Max(heardFrom, 0) * SampleRate);
        var count = (int)Math.Round((voice.Heard - Math.Max(-heardFrom, 0)) * SampleRate);
        count = Math.Min(count, frames - start);
        if (count <= 0 || voice.Gain <= 0f)
        {
            return;
        }

        var rate = voice.Pitch * clip.Frequency / (double)SampleRate;
        var from = (voice.Position + (Math.Max(-heardFrom, 0) * voice.Pitch)) * clip.Frequency;
        var first = (long)Math.Floor(from);
        var needed = (int)Math.Ceiling((count * rate) + (from - first)) + 2;
        var channels = clip.Channels;
        var source = channel.Frames(first, needed, voice.Loop);

        var gainLeft = voice.Gain * MathF.Min(1f, 1f - voice.Pan);
        var gainRight = voice.Gain * MathF.Min(1f, 1f + voice.Pan);
        var rightChannel = channels > 1 ? 1 : 0;
        var position = from - first;
        for (var i = 0; i < count; i++)
        {
            var index = (int)position;
            var t = (float)(position - index);
            var a = index * channels;
            var b = a + channels;
            var l = source[a] + ((source[b] - source[a]) * t);
            var r = source[a + rightChannel] + ((source[b + rightChannel] - source[a + rightChannel]) * t);
            var o = (start + i) * 2;
            mix[o] += l * gainLeft;
            mix[o + 1] += r * gainRight;
            position += rate;
        }
    }

    // A voice's decoded frames, kept from one step to the next: a step starts where the last one left off, so the
    // decoder only ever reads on and never seeks while a voice plays straight through (a loop wraps to its start).
    private sealed class Channel(AudioClip clip)
    {
        private float[] _buffer = [];
        private long _start;
        private int _count;

        public AudioClipReader Reader { get; } = clip.CreateReader();

        public long Step { get; set; }

        /// <summary>Frames <paramref name="first"/> and on, <paramref name="needed"/> of them; past the end silence, or the start again when looping.</summary>
        public ReadOnlySpan<float> Frames(long first, int needed, bool loop)
        {
            var channels = clip.Channels;
            var length = clip.Samples;
            if (loop && _count > 0 && first < _start && first + length >= _start && first + length < _start + _count)
            {
                first += length;
            }

            if (_count > 0 && first >= _start && first <= _start + _count)
            {
                var keep = (int)(_start + _count - first);
                _buffer.AsSpan((int)(first - _start) * channels, keep * channels).CopyTo(_buffer);
                _count = keep;
            }
            else
            {
                _count = 0;
            }

            _start = first;
            if (_buffer.Length < needed * channels)
            {
                Array.Resize(ref _buffer, needed * channels);
            }

            while (_count < needed)
            {
                var at = _start + _count;
                if (at >= length && (!loop || length == 0))
                {
                    _buffer.AsSpan(_count * channels, (needed - _count) * channels).Clear();
                    _count = needed;
                    break;
                }

                Reader.Position = loop ? at % length : at;
                var read = Reader.Read(_buffer.AsSpan(_count * channels, (needed - _count) * channels));
                if (read == 0 && !loop)
                {
                    _buffer.AsSpan(_count * channels, (needed - _count) * channels).Clear();
                    _count = needed;
                    break;
                }

                _count += read;
            }

            return _buffer.AsSpan(0, needed * channels);
        }
    }
}
