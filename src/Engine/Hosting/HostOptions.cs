namespace Waystone.Engine.Hosting;

/// <summary>How a host runs the frame loop. Immutable; validated on construction.</summary>
public sealed record HostOptions
{
    public const int DefaultTargetFps = 60;

    private readonly int? _frames;
    private readonly int _targetFps = DefaultTargetFps;
    private readonly TimeSpan _simulatedFrameTime = TimeSpan.FromSeconds(1.0 / DefaultTargetFps);

    public static HostOptions Default { get; } = new();

    /// <summary>Frames to run before stopping; null runs until the application quits.</summary>
    public int? Frames
    {
        get => _frames;
        init => _frames = value is null or >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The frame count cannot be negative.");
    }

    /// <summary>Frames per second in real time; 0 runs frames as fast as possible.</summary>
    public int TargetFps
    {
        get => _targetFps;
        init => _targetFps = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The frame rate cannot be negative.");
    }

    /// <summary>How far a hand-driven clock moves per frame when frames run as fast as possible.</summary>
    public TimeSpan SimulatedFrameTime
    {
        get => _simulatedFrameTime;
        init => _simulatedFrameTime = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The simulated frame time must be positive.");
    }
}
