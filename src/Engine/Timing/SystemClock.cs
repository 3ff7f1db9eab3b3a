using System.Diagnostics;

namespace Waystone.Engine.Timing;

/// <summary>Real time from the high-resolution timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_origin);
}
