using Waystone.Engine.Jobs;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Jobs;

public sealed class JobSystemTests : IDisposable
{
    private readonly TestEngine _engine = new();

    private JobSystem Jobs => _engine.Context.Jobs;

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(8, 3)]
    [InlineData(10_000, 64)]
    public void Schedule_RunsEveryIndexOnce(int length, int slice)
    {
        var job = new Squares(new int[length], new int[length]);

        var handle = Jobs.Schedule(job, length, slice);
        handle.Complete();

        Assert.True(handle.IsCompleted);
        Assert.All(Enumerable.Range(0, length), i => Assert.Equal(i * i, job.Results[i]));
        Assert.All(job.Runs, runs => Assert.Equal(1, runs));
        Assert.Equal(0, Jobs.RunningCount);
    }

    [Fact]
    public void Jobs_LeftRunning_AreCompletedByTheEndOfTheFrame()
    {
        var results = new int[5000];
        var handle = default(JobHandle);
        var hook = _engine.Context.AddFrameHook(FramePhase.BeforeRender, () => handle = Jobs.Schedule(new Squares(results, new int[results.Length]), results.Length, 16));

        _engine.Step();
        hook.Dispose();

        Assert.True(handle.IsCompleted);
        Assert.Equal(0, Jobs.RunningCount);
        Assert.Equal(4999 * 4999, results[^1]);
    }

    [Fact]
    public void Complete_RethrowsWhatAJobThrew_AndThePoolStaysUsable()
    {
        var failing = Jobs.Schedule(new Throws(17), 100, 4);
        var error = Assert.Throws<InvalidOperationException>(failing.Complete);
        Assert.Equal("index 17", error.Message);

        // The batch went back to its pool: the next job of the type reuses it and the old handle is done.
        var again = Jobs.Schedule(new Throws(-1), 100, 4);
        again.Complete();
        Assert.True(failing.IsCompleted);
        failing.Complete();
    }

    [Fact]
    public void SingleJob_RunsOnceOnAWorker()
    {
        var box = new int[1];
        Jobs.Schedule(new Once(box)).Complete();
        Assert.Equal(1, box[0]);
    }

    [Fact]
    public void FailingJob_LeftForTheFrame_IsLoggedAndTheFrameGoesOn()
    {
        Jobs.Schedule(new Throws(3), 10);
        _engine.Step();
        Assert.Contains(_engine.Log.Entries, e => e.Message.Contains("index 3", StringComparison.Ordinal));
        _engine.Step();
        Assert.Equal(2, _engine.Context.Time.FrameCount);
    }

    private readonly struct Squares(int[] results, int[] runs) : IJobParallelFor
    {
        public int[] Results => results;

        public int[] Runs => runs;

        public void Execute(int index)
        {
            results[index] = index * index;
            Interlocked.Increment(ref runs[index]);
        }
    }

    private readonly struct Throws(int bad) : IJobParallelFor
    {
        public void Execute(int index)
        {
            if (index == bad)
            {
                throw new InvalidOperationException($"index {index}");
            }
        }
    }

    private readonly struct Once(int[] box) : IJob
    {
        public void Execute() => Interlocked.Increment(ref box[0]);
    }
}
