namespace Waystone.Client.Update;

/// <summary>
/// Reads a response body with a limit on how long one read may wait for data. A watchdog looks at the read under
/// way a few times per timeout and, past the limit, runs the abort action (which disposes the response), so the
/// reads themselves stay plain blocking reads without a timer or a thread hop each. A stalled read becomes a
/// <see cref="TimeoutException"/>, the owner's stop an <see cref="OperationCanceledException"/> (it aborts too),
/// and any other failure of the body stream a <see cref="ReceiveFailedException"/>.
/// </summary>
/// <remarks>One transfer, read by one thread at a time; the watchdog runs on a timer thread.</remarks>
internal sealed class StallTimer : IDisposable
{
    // The watchdog looks this many times per timeout, so a stall is noticed within a quarter more of it.
    private const int ChecksPerTimeout = 4;
    private const int MinCheckMs = 10;
    private const int MaxCheckMs = 1000;

    private readonly int _timeoutMs;
    private readonly CancellationToken _stop;
    private readonly Action _abort;
    private readonly Timer _watchdog;
    private readonly CancellationTokenRegistration _stopRegistration;
    private long _readStartedAt;
    private int _aborted;
    private volatile bool _timedOut;

    /// <param name="abort">Ends a read under way, typically by disposing the response; it may run on any thread.</param>
    public StallTimer(int timeoutMs, Action abort, CancellationToken stop)
    {
        _timeoutMs = timeoutMs;
        _stop = stop;
        _abort = abort;
        // A timeout of 0 or less means none, as for the response.
        var period = timeoutMs > 0 ? Math.Clamp(timeoutMs / ChecksPerTimeout, MinCheckMs, MaxCheckMs) : Timeout.Infinite;
        _watchdog = new Timer(static state => ((StallTimer)state!).Check(), this, period, period);
        _stopRegistration = stop.UnsafeRegister(static state => ((StallTimer)state!).Abort(), this);
    }

    /// <summary>Ends a read in progress (as a stop).</summary>
    public void Cancel() => Abort();

    public int Read(Stream body, byte[] buffer, int offset, int count)
    {
        Begin();
        try
        {
            return body.Read(buffer, offset, count);
        }
        catch (Exception ex)
        {
            throw Translate(ex);
        }
        finally
        {
            Volatile.Write(ref _readStartedAt, 0);
        }
    }

    public async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer)
    {
        Begin();
        try
        {
            return await body.ReadAsync(buffer, _stop).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            throw Translate(ex);
        }
        finally
        {
            Volatile.Write(ref _readStartedAt, 0);
        }
    }

    public void Dispose()
    {
        _stopRegistration.Dispose();
        _watchdog.Dispose();
    }

    private void Begin()
    {
        _stop.ThrowIfCancellationRequested();
        if (_timedOut)
        {
            throw new TimeoutException($"no data for {_timeoutMs} ms");
        }

        // Never 0, which means "no read under way".
        Volatile.Write(ref _readStartedAt, Environment.TickCount64 | 1);
    }

    private void Check()
    {
        var started = Volatile.Read(ref _readStartedAt);
        if (started != 0 && Environment.TickCount64 - started >= _timeoutMs)
        {
            _timedOut = true;
            Abort();
        }
    }

    private void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) == 0)
        {
            _abort();
        }
    }

    private Exception Translate(Exception ex)
    {
        if (_stop.IsCancellationRequested)
        {
            return ex as OperationCanceledException ?? new OperationCanceledException("the transfer was stopped", ex, _stop);
        }

        if (_timedOut)
        {
            return new TimeoutException($"no data for {_timeoutMs} ms", ex);
        }

        return ex switch
        {
            ObjectDisposedException => new ReceiveFailedException("the transfer was closed", ex),
            IOException or HttpRequestException => new ReceiveFailedException(ex.Message, ex),
            _ => ex,
        };
    }
}
