using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;

namespace Waystone.Client.Tests.Core;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Enqueue_BeforeCreate_IsLost_AfterCreate_RunsNextFrameOnMainThread()
    {
        var ran = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        RunOnWorker(() => MainThreadDispatcher.Enqueue(() => ran.Add("early")));

        MainThreadDispatcher.Create();
        var runThread = -1;
        RunOnWorker(() => MainThreadDispatcher.Enqueue(() =>
        {
            ran.Add("late");
            runThread = Environment.CurrentManagedThreadId;
        }));
        Assert.Empty(ran);

        _env.Step();
        Assert.Equal(new[] { "late" }, ran);
        Assert.Equal(mainThread, runThread);
    }

    [Fact]
    public void ActionThatEnqueues_RunsBothInOneFrame()
    {
        MainThreadDispatcher.Create();
        var ran = new List<int>();
        MainThreadDispatcher.Enqueue(() =>
        {
            ran.Add(1);
            MainThreadDispatcher.Enqueue(() => ran.Add(2));
        });

        _env.Step();
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void ExceptionInSecondOfThree_IsLogged_AndThirdRunsNextFrame()
    {
        MainThreadDispatcher.Create();
        var ran = new List<int>();
        MainThreadDispatcher.Enqueue(() => ran.Add(1));
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("second fails"));
        MainThreadDispatcher.Enqueue(() => ran.Add(3));

        _env.Step();
        Assert.Equal(new[] { 1 }, ran);
        Assert.Contains(_env.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("second fails", StringComparison.Ordinal));

        _env.Step();
        Assert.Equal(new[] { 1, 3 }, ran);
    }

    [Fact]
    public void CreateTwice_MakesOneDispatcher_DeleteThenCreateMakesANewOne()
    {
        MainThreadDispatcher.Create();
        var first = MainThreadDispatcher.Instance;
        MainThreadDispatcher.Create();

        Assert.Same(first, MainThreadDispatcher.Instance);
        Assert.Single(_env.Context.Scenes.ActiveScene.GetRootObjects(), o => o.Name == MainThreadDispatcher.ObjectName);

        MainThreadDispatcher.Delete();
        Assert.Null(MainThreadDispatcher.Instance);
        MainThreadDispatcher.Create();
        Assert.NotNull(MainThreadDispatcher.Instance);
        Assert.NotSame(first, MainThreadDispatcher.Instance);
    }

    [Fact]
    public void QueuedActions_SurviveDelete_AndRunAfterNextCreate()
    {
        MainThreadDispatcher.Create();
        var ran = 0;
        MainThreadDispatcher.Enqueue(() => ran++);
        MainThreadDispatcher.Delete();
        _env.Step();
        Assert.Equal(0, ran);

        MainThreadDispatcher.Create();
        _env.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Delay_WaitsGameTime_AndDeleteCancelsIt()
    {
        MainThreadDispatcher.Create();
        var ran = 0;
        MainThreadDispatcher.Delay(() => ran++, 2f);

        _env.Frames(60);
        Assert.Equal(0, ran);
        _env.Frames(61);
        Assert.Equal(1, ran);

        MainThreadDispatcher.Delay(() => ran++, 1f);
        MainThreadDispatcher.Delete();
        MainThreadDispatcher.Create();
        _env.Frames(120);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ManyWorkers_EveryActionRunsOnceInOrderPerThread()
    {
        MainThreadDispatcher.Create();
        const int workers = 8;
        const int perWorker = 500;
        var seen = new List<(int Worker, int Index)>();
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                var index = i;
                MainThreadDispatcher.Enqueue(() => seen.Add((w, index)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive))
        {
            _env.Step();
        }

        _env.Step();
        Assert.Equal(workers * perWorker, seen.Count);
        foreach (var group in seen.GroupBy(s => s.Worker))
        {
            Assert.Equal(Enumerable.Range(0, perWorker), group.Select(g => g.Index));
        }
    }

    private static void RunOnWorker(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
