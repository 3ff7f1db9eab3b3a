namespace Waystone.Engine.Timing;

/// <summary>
/// The frame clocks of one engine context: scaled game time, unscaled time and real time since start-up,
/// sampled once per frame from the context's <see cref="IClock"/>.
/// </summary>
public sealed class TimeState
{
    /// <summary>Longest scaled step one frame may take, so a stall does not teleport the game.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>
    /// A wait that is due within this many seconds counts as due, so rounding in the summed clocks never
    /// delays a call by a whole frame; a microsecond is far below any frame time.
    /// </summary>
    public const double DueTolerance = 1e-6;

    private readonly IClock _clock;
    private readonly TimeSpan _origin;
    private double _lastFrameRealtime;
    private float _timeScale = 1f;

    public TimeState(IClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _origin = clock.Elapsed;
    }

    public IClock Clock => _clock;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of the current frame.</summary>
    public double GameTimeAsDouble { get; private set; }

    public float GameTime => (float)GameTimeAsDouble;

    /// <summary>Unscaled time at the start of the current frame.</summary>
    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Real seconds since the context started, read from the clock at the moment of the call.</summary>
    /// <remarks>Any thread.</remarks>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <remarks>Any thread.</remarks>
    public double RealtimeSinceStartupAsDouble => (_clock.Elapsed - _origin).TotalSeconds;

    public int FrameCount { get; private set; }

    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Multiplier from real to game time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>True once scaled game time has reached <paramref name="dueTime"/>.</summary>
    public bool IsGameTimeDue(double dueTime) => GameTimeAsDouble + DueTolerance >= dueTime;

    /// <summary>True once real time has reached <paramref name="dueTime"/>.</summary>
    /// <remarks>Any thread.</remarks>
    public bool IsRealtimeDue(double dueTime) => RealtimeSinceStartupAsDouble + DueTolerance >= dueTime;

    /// <summary>Samples the clock at the start of a frame.</summary>
    internal void BeginFrame()
    {
        var now = RealtimeSinceStartupAsDouble;
        var unscaled = Math.Max(0.0, now - _lastFrameRealtime);
        _lastFrameRealtime = now;
        FrameCount++;
        var scaled = Math.Min(unscaled, MaximumDeltaTime) * _timeScale;
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTimeAsDouble += unscaled;
        DeltaTime = (float)scaled;
        GameTimeAsDouble += scaled;
    }
}
