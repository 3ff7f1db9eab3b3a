using Waystone.Engine.Animation;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Audio;

/// <summary>
/// Plays a clip at the object's position: 2D (the same everywhere), 3D (fading with distance to the listener and
/// panned by direction), or a blend of the two. Its time is kept by the engine in real seconds, so
/// <see cref="IsPlaying"/>, <see cref="Time"/> and the end of a clip hold with or without a sound device.
/// </summary>
/// <remarks>
/// Main thread. A play asked for during a frame begins at that frame's audio step (after LateUpdate), at the clip's
/// position 0 (or the position set while stopped); from then on each step advances it by the step's real time times
/// the pitch. Disabling the source stops it.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    public const float DefaultMinDistance = 1f;
    public const float DefaultMaxDistance = 500f;

    /// <summary>Lowest pitch: a source slower than this would hold its voice open for hours.</summary>
    public const float MinPitch = 0.01f;

    public const float MaxPitch = 3f;

    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool mute;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private float spatialBlend;
    [SerializeField] private float panStereo;
    [SerializeField] private float minDistance = DefaultMinDistance;
    [SerializeField] private float maxDistance = DefaultMaxDistance;
    [SerializeField] private AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    private AudioSourceState _state;
    private double _position;
    private double _delayLeft;
    private bool _starting;
    private bool _seeked;
    private AudioSourceState _pausedFrom = AudioSourceState.Playing;

    internal int RuntimeIndex = -1;

    /// <summary>The clip; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            Stop();
            clip = value;
            _position = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Clamp01(value);
    }

    /// <summary>Playback speed, <see cref="MinPitch"/>..<see cref="MaxPitch"/>; the clip takes its length / pitch to play.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silent while it keeps playing.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>Plays whenever the source becomes enabled.</summary>
    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    /// <summary>0 fully 2D, 1 fully 3D.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Clamp01(value);
    }

    /// <summary>Pan of the 2D part: left -1 to right 1.</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Inside it a 3D sound is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsNaN(value) ? DefaultMinDistance : MathF.Max(0f, value);
    }

    /// <summary>Where a 3D sound stops fading (and a linear one is silent).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? DefaultMaxDistance : MathF.Max(0f, value);
    }

    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set => rolloffMode = value;
    }

    /// <summary>The fade of <see cref="AudioRolloffMode.Custom"/>: volume over distance / maximum distance; none is full volume.</summary>
    public AnimationCurve? CustomRolloffCurve { get; set; }

    public AudioSourceState PlayState => _state;

    /// <summary>Playing, or waiting for a delayed start.</summary>
    public bool IsPlaying => _state is AudioSourceState.Playing or AudioSourceState.Delayed;

    /// <summary>Real seconds left before a delayed play is heard; 0 otherwise.</summary>
    public double DelayLeft => _state == AudioSourceState.Delayed ? _delayLeft : 0;

    /// <summary>Real seconds the current (or last) play has been heard, its delay left out.</summary>
    public double HeardTime { get; private set; }

    /// <summary>Id of the current (or last) play; a new one for every start.</summary>
    public long PlayId { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks (a stopped source starts there on its next play).</summary>
    public float Time
    {
        get => (float)_position;
        set => Seek(value);
    }

    /// <summary>Playback position in sample frames of the clip.</summary>
    public long TimeSamples
    {
        get => clip is null ? 0 : (long)(_position * clip.Frequency);
        set => Seek(clip is null ? 0 : (double)value / clip.Frequency);
    }

    internal double PositionSeconds => _position;

    /// <summary>Starts the clip from its beginning (or the position set while stopped); a playing source starts over.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> real seconds; the delay is not heard and not counted in <see cref="HeardTime"/>.</summary>
    public void PlayDelayed(float delay)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Context.Log.Warning("Can not play a disabled audio source", this);
            return;
        }

        if (clip is null)
        {
            return;
        }

        if (_state != AudioSourceState.Stopped)
        {
            _position = 0;
        }

        _state = delay > 0f ? AudioSourceState.Delayed : AudioSourceState.Playing;
        _delayLeft = delay > 0f && float.IsFinite(delay) ? delay : 0;
        _starting = true;
        _seeked = false;
        HeardTime = 0;
        PlayId = Context.Audio.NextPlayId();
    }

    /// <summary>Stops and goes back to the clip's start.</summary>
    public void Stop()
    {
        _state = AudioSourceState.Stopped;
        _position = 0;
        _delayLeft = 0;
        _starting = false;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from it.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            _pausedFrom = _state;
            _state = AudioSourceState.Paused;
        }
    }

    public void UnPause()
    {
        if (_state == AudioSourceState.Paused)
        {
            _state = _pausedFrom;
        }
    }

    protected override void OnEnable()
    {
        Context.Audio.Add(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        Context.Audio.Remove(this);
    }

    /// <summary>
    /// One audio step of <paramref name="delta"/> real seconds: runs down a delay, moves the position, stops at the
    /// clip's end. True, with the voice, when the source is heard in this step.
    /// </summary>
    internal bool Advance(double delta, bool paused, out AudioVoice voice, float gain, float pan)
    {
        voice = default;
        if (_state == AudioSourceState.Stopped || clip is null || clip.IsDestroyed)
        {
            if (clip is { IsDestroyed: true })
            {
                Stop();
            }

            return false;
        }

        if (paused || _state == AudioSourceState.Paused)
        {
            // A held voice stays with the backend, so a device pauses it rather than losing its place.
            var held = _state == AudioSourceState.Paused ? _pausedFrom : _state;
            if (held != AudioSourceState.Playing || _starting)
            {
                return false;
            }

            voice = Voice(_position, 0, 0, gain, pan, starts: false, seeks: false, ends: false) with { Paused = true };
            return true;
        }

        var length = (double)clip.Samples / clip.Frequency;
        var starts = _starting;
        var seeks = _seeked && !starts;
        _seeked = false;
        double heard;
        double offset = 0;
        if (_starting)
        {
            // A play asked for in this frame begins at the end of this step: the step's time passed before it.
            _starting = false;
            if (_state == AudioSourceState.Delayed)
            {
                return false;
            }

            heard = 0;
            offset = delta;
        }
        else if (_state == AudioSourceState.Delayed)
        {
            _delayLeft -= delta;
            if (_delayLeft > 0)
            {
                return false;
            }

            // Heard from the moment within this step when the delay ran out.
            heard = -_delayLeft;
            offset = delta - heard;
            _delayLeft = 0;
            _state = AudioSourceState.Playing;
            starts = true;
        }
        else
        {
            heard = delta;
        }

        var from = _position;
        var moved = heard * pitch;
        var ends = false;
        if (length <= 0)
        {
            moved = 0;
            heard = 0;
            ends = !loop;
        }
        else if (from + moved >= length)
        {
            if (loop)
            {
                _position = (from + moved) % length;
            }
            else
            {
                heard = (length - from) / pitch;
                ends = true;
            }
        }
        else
        {
            _position = from + moved;
        }

        HeardTime += heard;
        voice = Voice(from, heard, offset, gain, pan, starts, seeks, ends);
        if (ends)
        {
            Stop();
        }

        return true;
    }

    private AudioVoice Voice(double from, double heard, double offset, float gain, float pan, bool starts, bool seeks, bool ends) => new()
    {
        Id = PlayId,
        Source = this,
        Clip = clip!,
        Position = from,
        Heard = heard,
        Offset = offset,
        Gain = mute ? 0f : gain,
        Pan = pan,
        Pitch = pitch,
        Loop = loop,
        Starts = starts,
        Seeks = seeks,
        Ends = ends,
    };

    private void Seek(double seconds)
    {
        var length = clip is null ? 0 : (double)clip.Samples / clip.Frequency;
        var target = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, length);
        if (target == _position)
        {
            return;
        }

        _position = target;
        _seeked = _state != AudioSourceState.Stopped;
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
