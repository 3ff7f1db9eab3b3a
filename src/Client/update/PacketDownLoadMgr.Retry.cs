using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

// Attempts of the download thread under the one retry policy: a failed attempt waits its back-off (or a retry
// asked for from the loading screen) and then at least until the next frame, so no request is tried twice in a
// frame. Failures in a row past the policy's count are published for the loading screen's dialog.
public sealed partial class PacketDownLoadMgr
{
    // How often a waiting thread looks whether the next frame began.
    private const int FramePollMs = 2;

    private volatile int _frame;
    private volatile UpdateFailure? _failure;
    private UpdateFailure? _shownFailure;
    private volatile TaskCompletionSource _retryNow = NewRetrySignal();

    /// <summary>What the update keeps failing at, once it failed often enough in a row to tell the player; null otherwise.</summary>
    /// <remarks>Any thread.</remarks>
    public UpdateFailure? Failure => _failure;

    /// <summary>
    /// The loading screen's retry: the waiting attempt goes out now instead of after its back-off; an update that
    /// stopped on an error starts again.
    /// </summary>
    public void RetryNow()
    {
        Interlocked.Exchange(ref _retryNow, NewRetrySignal()).TrySetResult();
        if (_thread is null && _state.Step == DownloadStep.Failed && !_stop.IsCancellationRequested)
        {
            Log.Info($"{ObjectName}: the update starts again");
            _failure = null;
            StartThread(Options);
        }
    }

    private static TaskCompletionSource NewRetrySignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Download thread: the state an attempt starts from, so a retry asked for while it runs is not lost.
    private (int Frame, Task Retry) BeginAttempt() => (_frame, _retryNow.Task);

    private void Succeeded(Backoff backoff)
    {
        backoff.Succeeded();
        _failure = null;
    }

    // Download thread. The back-off counts from the failure: its timer starts before the log line, so whoever reads
    // the line (a test moving a hand-driven clock, say) finds the wait already under way. Then the wait.
    private void Failed(Backoff backoff, UpdateFailure failure, (int Frame, Task Retry) attempt, PacketDownLoadOptions options, CancellationToken stop)
    {
        var delay = backoff.Failed();
        var due = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var timer = options.Time.CreateTimer(static state => ((TaskCompletionSource)state!).TrySetResult(), due, delay, Timeout.InfiniteTimeSpan);
        Log.Warning($"{ObjectName}: {failure.Text} ({backoff.Describe()})");
        if (backoff.ShouldReport)
        {
            _failure = failure;
        }

        Task.WaitAny([due.Task, attempt.Retry], stop);
        while (_frame == attempt.Frame)
        {
            Sleep(FramePollMs, stop);
        }
    }

    // Main thread, every frame: the frame count the download thread paces its attempts by, and the dialog.
    private void TickRetries()
    {
        _frame++;
        var failure = _failure;
        if (ReferenceEquals(failure, _shownFailure))
        {
            return;
        }

        _shownFailure = failure;
        if (failure is null)
        {
            PacketDownLoadHooks.CloseFailure();
        }
        else
        {
            PacketDownLoadHooks.ShowFailure(failure, RetryNow);
        }
    }
}
