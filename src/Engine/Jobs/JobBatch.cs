using System.Runtime.ExceptionServices;

namespace Waystone.Engine.Jobs;

/// <summary>
/// One scheduled job: indexes handed out in slices to whichever thread asks next (workers and the
/// completing thread). Reused from a pool after completion; the generation tells old handles apart.
/// </summary>
internal abstract class JobBatch : IThreadPoolWorkItem
{
    private int _next;
    private int _finished;
    private ExceptionDispatchInfo? _error;

    protected JobBatch(JobSystem owner)
    {
        Owner = owner;
    }

    public JobSystem Owner { get; }

    public int Generation { get; private set; }

    public int Length { get; private set; }

    public int SliceSize { get; private set; }

    public bool IsDone => Volatile.Read(ref _finished) >= Length;

    public void Start(int length, int sliceSize)
    {
        Generation++;
        Length = length;
        SliceSize = Math.Max(1, sliceSize);
        _finished = 0;
        _error = null;

        // Last: a pool item left over from an earlier job may take slices as soon as this opens them.
        Volatile.Write(ref _next, 0);
    }

    /// <remarks>Worker threads.</remarks>
    public void Execute()
    {
        while (RunSlice())
        {
        }
    }

    /// <summary>Runs what is left on this thread, then waits for slices other threads hold.</summary>
    public void Finish()
    {
        while (RunSlice())
        {
        }

        // Only slices already taken by other threads remain; they are short.
        var spin = default(SpinWait);
        while (!IsDone)
        {
            spin.SpinOnce();
        }

        _error?.Throw();
    }

    protected abstract void Run(int index);

    protected abstract void Forget();

    public void Reset() => Forget();

    private bool RunSlice()
    {
        var start = Interlocked.Add(ref _next, SliceSize) - SliceSize;
        if (start >= Length)
        {
            return false;
        }

        var end = Math.Min(Length, start + SliceSize);
        try
        {
            for (var i = start; i < end; i++)
            {
                Run(i);
            }
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _error, ExceptionDispatchInfo.Capture(ex), null);
        }

        Interlocked.Add(ref _finished, end - start);
        return true;
    }
}
