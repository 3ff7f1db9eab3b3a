using System.Diagnostics;
using System.Globalization;
using Waystone.Engine;

namespace Waystone.App.Boot;

/// <summary>
/// --frame-stats: one log line every few seconds with the frames run and the mean and longest time between their
/// starts, so a long run can be watched from outside (the soak bench reads these lines).
/// </summary>
/// <remarks>Main thread (a frame hook).</remarks>
internal sealed class FrameStatsLog : IDisposable
{
    /// <summary>Start of the line, for readers that pick it out of the log.</summary>
    public const string Prefix = "frame time:";

    private readonly EngineContext _context;
    private readonly long _period;
    private readonly IDisposable _hook;
    private long _windowStart;
    private long _last;
    private long _longest;
    private int _frames;

    public FrameStatsLog(EngineContext context, int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, 1);
        _context = context;
        _period = seconds * Stopwatch.Frequency;
        _hook = context.AddFrameHook(FramePhase.Input, OnFrame);
    }

    public void Dispose() => _hook.Dispose();

    private void OnFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_last == 0)
        {
            _last = _windowStart = now;
            return;
        }

        _longest = Math.Max(_longest, now - _last);
        _last = now;
        _frames++;
        if (now - _windowStart < _period)
        {
            return;
        }

        var mean = (double)(now - _windowStart) / _frames;
        _context.Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"{Prefix} {_frames} frames, mean {Milliseconds(mean):F2} ms, longest {Milliseconds(_longest):F2} ms"));
        _windowStart = now;
        _frames = 0;
        _longest = 0;
    }

    private static double Milliseconds(double ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
