namespace Waystone.Engine.Timing;

/// <summary>A clock that moves only when told to: tests and the headless host drive it.</summary>
/// <remarks>
/// Any thread may read or advance it. Seconds are summed exactly and rounded to ticks only when read,
/// so sixty steps of 1/60 s make exactly one second rather than drifting by a tick each step.
/// </remarks>
public sealed class ManualClock : IClock
{
    private readonly object _gate = new();
    private decimal _seconds;

    public TimeSpan Elapsed
    {
        get
        {
            lock (_gate)
            {
                return TimeSpan.FromTicks((long)decimal.Round(_seconds * TimeSpan.TicksPerSecond));
            }
        }
    }

    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        lock (_gate)
        {
            _seconds += (decimal)delta.Ticks / TimeSpan.TicksPerSecond;
        }
    }

    public void AdvanceSeconds(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The clock only moves forward by a finite amount.");
        }

        lock (_gate)
        {
            _seconds += (decimal)seconds;
        }
    }
}
