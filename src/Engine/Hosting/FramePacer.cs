using System.Diagnostics;

namespace Waystone.Engine.Hosting;

/// <summary>
/// Holds frames to a target rate in real time: each frame ends no earlier than its slot. A host that falls
/// behind by more than a frame starts a fresh schedule instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    // Sleep granularity on desktop kernels is about a millisecond; spin the last stretch for a steady rate.
    private static readonly TimeSpan s_spinThreshold = TimeSpan.FromMilliseconds(1.5);

    private readonly TimeSpan _period;
    private long _nextDeadline;

    public FramePacer(int targetFps)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetFps);
        TargetFps = targetFps;
        _period = TimeSpan.FromSeconds(1.0 / targetFps);
        _nextDeadline = Stopwatch.GetTimestamp() + ToTimestamp(_period);
    }

    public int TargetFps { get; }

    public TimeSpan Period => _period;

    /// <summary>Waits until the current frame's slot is over.</summary>
    public void WaitForNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var remaining = Stopwatch.GetElapsedTime(now, _nextDeadline);
        if (remaining <= TimeSpan.Zero)
        {
            // Late: schedule from now when more than a whole frame behind, else keep the rhythm.
            _nextDeadline = -remaining > _period ? now + ToTimestamp(_period) : _nextDeadline + ToTimestamp(_period);
            return;
        }

        if (remaining > s_spinThreshold)
        {
            Thread.Sleep(remaining - s_spinThreshold);
        }

        while (Stopwatch.GetTimestamp() < _nextDeadline)
        {
            Thread.SpinWait(64);
        }

        _nextDeadline += ToTimestamp(_period);
    }

    private static long ToTimestamp(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);
}
