namespace Waystone.Engine.Jobs;

/// <summary>
/// A small job system over the thread pool: a job of N indexes is cut into slices that the pool's threads
/// and the thread that completes it share. Jobs are scheduled and completed on the main thread; any still
/// running at the end of the frame are completed then, so work never leaks into the next frame. Batches are
/// pooled per job type, so steady scheduling allocates nothing.
/// </summary>
public sealed class JobSystem
{
    private readonly Dictionary<Type, Stack<JobBatch>> _pools = new();
    private readonly List<JobBatch> _running = new();

    public JobSystem(int workerCount = 0)
    {
        WorkerCount = workerCount > 0 ? workerCount : Math.Max(1, Environment.ProcessorCount - 1);
    }

    /// <summary>How many pool threads a job may use besides the completing one.</summary>
    public int WorkerCount { get; }

    /// <summary>Jobs scheduled and not yet completed.</summary>
    public int RunningCount => _running.Count;

    /// <summary>Runs <paramref name="job"/> for indexes 0 to <paramref name="length"/> - 1, <paramref name="sliceSize"/> at a time.</summary>
    /// <remarks>Main thread.</remarks>
    public JobHandle Schedule<T>(T job, int length, int sliceSize = 1)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var batch = Take<T>();
        batch.Set(job);
        batch.Start(length, sliceSize);
        Queue(batch, (length + batch.SliceSize - 1) / batch.SliceSize);
        return new JobHandle(batch, batch.Generation);
    }

    /// <summary>Runs <paramref name="job"/> once on a worker.</summary>
    public JobHandle Schedule<T>(T job)
        where T : struct, IJob
    {
        var batch = Take<T>();
        batch.Set(job);
        batch.Start(1, 1);
        Queue(batch, 1);
        return new JobHandle(batch, batch.Generation);
    }

    /// <summary>Schedules and completes at once, with this thread taking part.</summary>
    public void Run<T>(T job, int length, int sliceSize = 1)
        where T : struct, IJobParallelFor => Schedule(job, length, sliceSize).Complete();

    /// <summary>Completes every running job; the first exception among them is rethrown after all finished.</summary>
    public void CompleteAll()
    {
        Exception? first = null;
        while (_running.Count > 0)
        {
            try
            {
                Complete(_running[^1]);
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }

    internal void Complete(JobBatch batch)
    {
        var index = _running.IndexOf(batch);
        if (index < 0)
        {
            return;
        }

        _running.RemoveAt(index);
        try
        {
            batch.Finish();
        }
        finally
        {
            batch.Reset();
            _pools[batch.GetType()].Push(batch);
        }
    }

    private JobBatchOf<T> Take<T>()
        where T : struct
    {
        if (!_pools.TryGetValue(typeof(JobBatchOf<T>), out var pool))
        {
            _pools[typeof(JobBatchOf<T>)] = pool = new Stack<JobBatch>();
        }

        var batch = pool.Count > 0 ? (JobBatchOf<T>)pool.Pop() : new JobBatchOf<T>(this);
        _running.Add(batch);
        return batch;
    }

    private void Queue(JobBatch batch, int slices)
    {
        // The completing thread takes slices too, so one pool item fewer than slices is enough.
        var workers = Math.Min(WorkerCount, slices);
        for (var i = 0; i < workers; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(batch, preferLocal: false);
        }
    }
}
