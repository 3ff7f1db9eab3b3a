namespace Waystone.Client.World;

/// <summary>How the visibility component runs: its own thread or passes driven by the caller, how often, how many meshes.</summary>
public sealed class SceneBoundsOptions
{
    /// <summary>Twenty passes a second.</summary>
    public const int DefaultIntervalMilliseconds = 50;

    /// <summary>The meshes of a scene the visibility bytes cover; meshes beyond are never streamed in.</summary>
    public const int DefaultCapacity = 8000;

    /// <summary>More than this is not a scene a player walks through but a mistake in the content.</summary>
    public const int MaxCapacity = 4_000_000;

    public SceneBoundsOptions(bool runThread = true, int intervalMilliseconds = DefaultIntervalMilliseconds, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMilliseconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, MaxCapacity);
        RunThread = runThread;
        IntervalMilliseconds = intervalMilliseconds;
        Capacity = capacity;
    }

    public static SceneBoundsOptions Default { get; } = new();

    /// <summary>
    /// False: no thread; the caller runs each pass with <see cref="SceneBoundsCheaker.Scan"/> (tests drive the
    /// visibility step this way, deterministically).
    /// </summary>
    public bool RunThread { get; }

    public int IntervalMilliseconds { get; }

    public int Capacity { get; }
}
