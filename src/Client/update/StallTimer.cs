namespace Waystone.Client.Update;

/// <summary>
/// Reads a response body with a limit on how long one read may wait for data: a stalled read becomes a
/// <see cref="TimeoutException"/>, the owner's stop stays an <see cref="OperationCanceledException"/>, and any
/// other failure of the body stream becomes a <see cref="ReceiveFailedException"/>.
/// </summary>
/// <remarks>One transfer at a time, on the thread that runs it.</remarks>
internal sealed class StallTimer : IDisposable
{
    private readonly CancellationTokenSource _source;
    private readonly CancellationToken _stop;
    private readonly int _timeoutMs;

    public StallTimer(int timeoutMs, CancellationToken stop)
    {
        _timeoutMs = timeoutMs;
        _stop = stop;
        _source = CancellationTokenSource.CreateLinkedTokenSource(stop);
    }

    /// <summary>Ends a read in progress.</summary>
    public void Cancel() => _source.Cancel();

    public int Read(Stream body, byte[] buffer, int offset, int count)
    {
        _source.CancelAfter(_timeoutMs);
        try
        {
            var pending = body.ReadAsync(buffer.AsMemory(offset, count), _source.Token);
            return pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            throw Translate(ex);
        }
        finally
        {
            Disarm();
        }
    }

    public async ValueTask<int> ReadAsync(Stream body, Memory<byte> buffer)
    {
        _source.CancelAfter(_timeoutMs);
        try
        {
            return await body.ReadAsync(buffer, _source.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            throw Translate(ex);
        }
        finally
        {
            Disarm();
        }
    }

    public void Dispose() => _source.Dispose();

    private void Disarm()
    {
        if (!_source.IsCancellationRequested)
        {
            _source.CancelAfter(Timeout.Infinite);
        }
    }

    private Exception Translate(Exception ex) => ex switch
    {
        OperationCanceledException when _stop.IsCancellationRequested => ex,
        OperationCanceledException => new TimeoutException($"no data for {_timeoutMs} ms", ex),
        ObjectDisposedException => new ReceiveFailedException("the transfer was closed", ex),
        IOException or HttpRequestException => new ReceiveFailedException(ex.Message, ex),
        _ => ex,
    };
}
