namespace Waystone.Client.Net;

// The clock thread: advances the game time every 10 ms of real time and pings every 3 s.
public sealed partial class DateMgr
{
    private const int ClockStepMilliseconds = 10;

    /// <summary>How long a stop waits for the clock thread to leave (it may be inside a send or a log write).</summary>
    private static readonly TimeSpan ClockStopTimeout = TimeSpan.FromSeconds(2);

    /// <remarks>Clock thread.</remarks>
    private void ClockLoop(CancellationToken stop)
    {
        try
        {
            var clock = _clock!;
            var last = clock.Elapsed;
            while (!stop.IsCancellationRequested)
            {
                var now = clock.Elapsed;
                var elapsed = now - last;
                last = now;
                var factor = TimeP;
                if (factor <= 0)
                {
                    factor = 1;
                    TimeP = factor;
                }

                bool pingDue;
                lock (_timeLock)
                {
                    _gameTime = _gameTime.AddTicks((long)(elapsed.Ticks * (double)factor));
                    _mim += elapsed.TotalSeconds;
                    pingDue = _mim > PingIntervalSeconds;
                    if (pingDue)
                    {
                        _mim = 0;
                    }
                }

                if (pingDue)
                {
                    SendStartPing();
                }

                lock (_timeLock)
                {
                    _clockReading = now;
                }

                // A stop request wakes the wait at once: the thread ends cooperatively.
                if (stop.WaitHandle.WaitOne(ClockStepMilliseconds))
                {
                    break;
                }
            }
        }
        catch (Exception ex)
        {
            // The clock stops advancing until StartPingTime runs again.
            Context.Log.Exception(ex);
        }
    }

    private void StopClockThread()
    {
        var stop = _stopClock;
        var thread = _timeThread;
        _stopClock = null;
        _timeThread = null;
        if (stop is null)
        {
            return;
        }

        stop.Cancel();
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(ClockStopTimeout))
        {
            Context.Log.Warning("DateMgr: the clock thread did not stop in time; it ends at its next step");
            return;
        }

        stop.Dispose();
    }
}
