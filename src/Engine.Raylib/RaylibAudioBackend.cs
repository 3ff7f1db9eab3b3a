using Raylib_cs;
using Waystone.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The engine's voices through raylib's audio device: a PCM clip is loaded once as a sound and each of its voices
/// plays an alias of it; a streamed clip (music) plays as an audio stream that this backend decodes into, a buffer
/// at a time, as the device asks for more. Gains, pans and pitches go to the device only when they change.
/// </summary>
/// <remarks>Main thread. One per process: it owns raylib's audio device and closes it when disposed.</remarks>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer; raylib double-buffers, so about 190 ms at 44.1 kHz are queued, enough for a slow frame.</summary>
    public const int StreamBufferFrames = 4096;

    /// <summary>A sound no voice played for this long is unloaded (the client keeps its clips longer itself).</summary>
    public const double IdleSecondsBeforeUnload = 10;

    private static int s_open;

    private readonly Dictionary<AudioClip, LoadedSound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, DeviceVoice> _voices = [];
    private readonly List<AudioClip> _dropped = [];
    private readonly EngineContext _context;
    private float[] _streamBuffer = [];
    private double _clock;
    private long _step;
    private bool _disposed;

    private RaylibAudioBackend(EngineContext context)
    {
        _context = context;
    }

    public string Name => "raylib audio device";

    /// <summary>Voices playing on the device.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>PCM clips loaded as device sounds.</summary>
    public int SoundCount => _sounds.Count;

    /// <summary>
    /// Opens the default sound device and makes it <paramref name="context"/>'s audio backend; null with the reason when
    /// there is none (no sound card, no sound server, CI), and the context keeps its software mixer.
    /// </summary>
    public static RaylibAudioBackend? TryOpen(EngineContext context, out string error)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
        {
            error = "the audio device is open already";
            return null;
        }

        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            error = "no sound device could be opened";
            return null;
        }

        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        error = string.Empty;
        var backend = new RaylibAudioBackend(context);
        context.Audio.Backend = backend;
        return backend;
    }

    public void Update(ReadOnlySpan<AudioVoice> voices, double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _step++;
        _clock += Math.Max(deltaSeconds, 0);
        foreach (ref readonly var voice in voices)
        {
            if (!_voices.TryGetValue(voice.Id, out var played))
            {
                played = Start(voice);
                if (played is null)
                {
                    continue;
                }

                _voices.Add(voice.Id, played);
            }

            played.Step = _step;
            played.Apply(voice);
            if (played is StreamVoice stream)
            {
                Refill(stream);
            }
        }

        foreach (var (id, played) in _voices)
        {
            if (played.Step != _step)
            {
                played.Dispose();
                _voices.Remove(id);
            }
        }

        UnloadIdleSounds();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // The context goes back to a software mixer first, which also stops this backend's voices.
        if (!_context.IsDisposed && ReferenceEquals(_context.Audio.Backend, this))
        {
            _context.Audio.Backend = null;
        }

        _disposed = true;

        // Voices (aliases, streams) go before the sounds they share, and all of it before the device.
        foreach (var played in _voices.Values)
        {
            played.Dispose();
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            RL.UnloadSound(sound.Sound);
        }

        _sounds.Clear();
        RL.CloseAudioDevice();
        Interlocked.Exchange(ref s_open, 0);
    }

    private DeviceVoice? Start(in AudioVoice voice)
    {
        var clip = voice.Clip;
        if (clip.LoadType == AudioClipLoadType.Streaming)
        {
            var stream = RL.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            if (!RL.IsAudioStreamValid(stream))
            {
                _context.Log.Error($"audio: no device stream for '{clip.Name}' ({clip.Channels} channels, {clip.Frequency} Hz)");
                return null;
            }

            var played = new StreamVoice(stream, clip.CreateReader()) { Loop = voice.Loop };
            played.Reader.Position = (long)(voice.Position * clip.Frequency);
            Refill(played);
            Refill(played);
            RL.PlayAudioStream(stream);
            return played;
        }

        var sound = SoundOf(clip);
        if (sound is null)
        {
            return null;
        }

        sound.LastUsed = _clock;
        var alias = RL.LoadSoundAlias(sound.Sound);
        RL.PlaySound(alias);
        return new SoundVoice(alias, sound);
    }

    private LoadedSound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var loaded))
        {
            return loaded;
        }

        Sound sound;
        unsafe
        {
            fixed (byte* data = clip.EncodedData.Span)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };

                // raylib copies the samples into the device's format.
                sound = RL.LoadSoundFromWave(wave);
            }
        }

        if (!RL.IsSoundValid(sound))
        {
            _context.Log.Error($"audio: '{clip.Name}' could not be loaded as a device sound");
            return null;
        }

        loaded = new LoadedSound(sound) { LastUsed = _clock };
        _sounds.Add(clip, loaded);
        return loaded;
    }

    // Decodes into every stream buffer the device has played out; past the end silence, or the start again in a loop.
    private void Refill(StreamVoice voice)
    {
        var channels = voice.Reader.Clip.Channels;
        var samples = StreamBufferFrames * channels;
        if (_streamBuffer.Length < samples)
        {
            _streamBuffer = new float[samples];
        }

        while (RL.IsAudioStreamProcessed(voice.Stream))
        {
            var buffer = _streamBuffer.AsSpan(0, samples);
            var filled = 0;
            while (filled < StreamBufferFrames)
            {
                var read = voice.Reader.Read(buffer[(filled * channels)..]);
                if (read == 0)
                {
                    if (!voice.Loop || voice.Reader.Clip.Samples == 0)
                    {
                        buffer[(filled * channels)..].Clear();
                        break;
                    }

                    voice.Reader.Position = 0;
                }

                filled += read;
            }

            unsafe
            {
                fixed (float* data = buffer)
                {
                    RL.UpdateAudioStream(voice.Stream, data, StreamBufferFrames);
                }
            }
        }
    }

    private void UnloadIdleSounds()
    {
        foreach (var (clip, sound) in _sounds)
        {
            if (sound.Users == 0 && (clip.IsDestroyed || _clock - sound.LastUsed > IdleSecondsBeforeUnload))
            {
                _dropped.Add(clip);
            }
        }

        foreach (var clip in _dropped)
        {
            RL.UnloadSound(_sounds[clip].Sound);
            _sounds.Remove(clip);
        }

        _dropped.Clear();
    }

    // raylib's pan runs from 1 (left) to 0 (right).
    private static float DevicePan(float pan) => 0.5f - (pan * 0.5f);

    private sealed class LoadedSound(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public int Users { get; set; }

        public double LastUsed { get; set; }
    }

    private abstract class DeviceVoice : IDisposable
    {
        private float _gain = -1f;
        private float _pan = float.NaN;
        private float _pitch = -1f;
        private bool _paused;

        public long Step { get; set; }

        public void Apply(in AudioVoice voice)
        {
            if (voice.Gain != _gain)
            {
                _gain = voice.Gain;
                SetVolume(_gain);
            }

            if (voice.Pan != _pan)
            {
                _pan = voice.Pan;
                SetPan(DevicePan(_pan));
            }

            if (voice.Pitch != _pitch)
            {
                _pitch = voice.Pitch;
                SetPitch(_pitch);
            }

            if (voice.Paused != _paused)
            {
                _paused = voice.Paused;
                SetPaused(_paused);
            }

            Follow(voice);
        }

        public abstract void Dispose();

        protected abstract void SetVolume(float volume);

        protected abstract void SetPan(float pan);

        protected abstract void SetPitch(float pitch);

        protected abstract void SetPaused(bool paused);

        protected virtual void Follow(in AudioVoice voice)
        {
        }
    }

    // A sound alias cannot seek: a seek on it is heard from where the device is.
    private sealed class SoundVoice : DeviceVoice
    {
        private readonly Sound _alias;
        private readonly LoadedSound _sound;

        public SoundVoice(Sound alias, LoadedSound sound)
        {
            _alias = alias;
            _sound = sound;
            _sound.Users++;
        }

        public override void Dispose()
        {
            RL.StopSound(_alias);
            RL.UnloadSoundAlias(_alias);
            _sound.Users--;
        }

        protected override void SetVolume(float volume) => RL.SetSoundVolume(_alias, volume);

        protected override void SetPan(float pan) => RL.SetSoundPan(_alias, pan);

        protected override void SetPitch(float pitch) => RL.SetSoundPitch(_alias, pitch);

        protected override void SetPaused(bool paused)
        {
            if (paused)
            {
                RL.PauseSound(_alias);
            }
            else
            {
                RL.ResumeSound(_alias);
            }
        }

        protected override void Follow(in AudioVoice voice)
        {
            // A looping voice keeps its alias going past the sound's end.
            if (voice.Loop && !voice.Paused && !RL.IsSoundPlaying(_alias))
            {
                RL.PlaySound(_alias);
            }
        }
    }

    private sealed class StreamVoice(AudioStream stream, AudioClipReader reader) : DeviceVoice
    {
        public AudioStream Stream { get; } = stream;

        public AudioClipReader Reader { get; } = reader;

        public bool Loop { get; set; }

        public override void Dispose()
        {
            RL.StopAudioStream(Stream);
            RL.UnloadAudioStream(Stream);
            Reader.Dispose();
        }

        protected override void SetVolume(float volume) => RL.SetAudioStreamVolume(Stream, volume);

        protected override void SetPan(float pan) => RL.SetAudioStreamPan(Stream, pan);

        protected override void SetPitch(float pitch) => RL.SetAudioStreamPitch(Stream, pitch);

        protected override void SetPaused(bool paused)
        {
            if (paused)
            {
                RL.PauseAudioStream(Stream);
            }
            else
            {
                RL.ResumeAudioStream(Stream);
            }
        }

        protected override void Follow(in AudioVoice voice)
        {
            Loop = voice.Loop;
            if (voice.Seeks)
            {
                Reader.Position = (long)(voice.Position * Reader.Clip.Frequency);
            }
        }
    }
}
