namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Runs engine frames on the calling thread and turns a frame that hangs into a test failure: when a frame has
/// not returned within <see cref="NetPump.Timeout"/>, <see cref="Stalled"/> is set and the given action runs on
/// another thread to free it (for example by resetting the peer a blocked call waits on).
/// </summary>
public sealed class FrameWatchdog(Action freeStalledFrame)
{
    private volatile bool _stalled;

    public bool Stalled => _stalled;

    public void Run(Action frame)
    {
        using var done = new ManualResetEventSlim();
        var watcher = Task.Run(() =>
        {
            if (!done.Wait(NetPump.Timeout))
            {
                _stalled = true;
                freeStalledFrame();
            }
        });
        try
        {
            frame();
        }
        finally
        {
            done.Set();
            watcher.Wait();
        }
    }
}
