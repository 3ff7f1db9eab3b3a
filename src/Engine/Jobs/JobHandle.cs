namespace Waystone.Engine.Jobs;

/// <summary>A scheduled job; <see cref="Complete"/> waits for it (helping with its work) and rethrows what it threw.</summary>
public readonly struct JobHandle
{
    private readonly JobBatch? _batch;
    private readonly int _generation;

    internal JobHandle(JobBatch batch, int generation)
    {
        _batch = batch;
        _generation = generation;
    }

    /// <summary>True once every index ran (or for a default handle).</summary>
    public bool IsCompleted => _batch is null || _batch.Generation != _generation || _batch.IsDone;

    /// <summary>Runs what is left of the job on this thread, waits for the workers, and rethrows the first exception.</summary>
    /// <remarks>Main thread.</remarks>
    public void Complete()
    {
        if (_batch is not null && _batch.Generation == _generation)
        {
            _batch.Owner.Complete(_batch);
        }
    }
}
