namespace Waystone.Engine.Jobs;

/// <summary>The batch of one job type, so the job's Execute is called without boxing.</summary>
internal sealed class JobBatchOf<T> : JobBatch
    where T : struct
{
    private T _job;

    public JobBatchOf(JobSystem owner)
        : base(owner)
    {
    }

    public void Set(in T job) => _job = job;

    protected override void Run(int index)
    {
        if (_job is IJobParallelFor)
        {
            ((IJobParallelFor)_job).Execute(index);
        }
        else
        {
            ((IJob)_job).Execute();
        }
    }

    protected override void Forget() => _job = default;
}
