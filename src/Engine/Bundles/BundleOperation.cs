using Waystone.Engine.Scenes;

namespace Waystone.Engine.Bundles;

/// <summary>The work of one asynchronous operation: an optional worker part, then a main-thread part that completes it.</summary>
internal sealed class BundleOperation
{
    private readonly Action _finish;
    private int _finished;

    public BundleOperation(AsyncOperation operation, int startFrame, Action finish)
    {
        Operation = operation;
        StartFrame = startFrame;
        _finish = finish;
    }

    public AsyncOperation Operation { get; }

    /// <summary>The frame it started in; it completes in a later one.</summary>
    public int StartFrame { get; }

    /// <summary>The worker part; null when there is nothing to do off the main thread.</summary>
    public Task? Work { get; set; }

    public bool IsFinished => Volatile.Read(ref _finished) != 0;

    /// <summary>Runs the main-thread part and completes the operation, once.</summary>
    public void Finish(ConsoleLog log)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        try
        {
            _finish();
        }
        catch (Exception ex)
        {
            log.Exception(ex);
        }

        Operation.Complete(ex => log.Exception(ex));
    }
}
