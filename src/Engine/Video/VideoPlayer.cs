using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Video;

/// <summary>
/// Plays a clip of <see cref="ClipLength"/> seconds of real time and raises <see cref="LoopPointReached"/> at its
/// end. The stand-in decodes no pictures; a player without a clip (length 0) reaches its end in the first update
/// after it starts playing, so whoever waits for the end is never stuck.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private float clipLength;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private VideoFit aspectRatio = VideoFit.FitVertically;
    private double _time;

    /// <summary>Raised once per playback when the clip ends (from <see cref="Behaviour"/>'s update, on the main thread).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The clip's length in seconds; 0 means there is no clip.</summary>
    public float ClipLength
    {
        get => clipLength;
        set => clipLength = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip cannot be shorter than 0 seconds.");
    }

    public bool PlayOnAwake
    {
        get => playOnAwake;
        set => playOnAwake = value;
    }

    public VideoFit AspectRatio
    {
        get => aspectRatio;
        set => aspectRatio = value;
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played of the current playback.</summary>
    public double Time => _time;

    public void Play()
    {
        if (!IsPlaying)
        {
            _time = 0;
            IsPlaying = true;
        }
    }

    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
    }

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        _time += Context.Time.UnscaledDeltaTime;
        if (_time + Timing.TimeState.DueTolerance >= clipLength)
        {
            IsPlaying = false;
            LoopPointReached?.Invoke(this);
        }
    }
}
