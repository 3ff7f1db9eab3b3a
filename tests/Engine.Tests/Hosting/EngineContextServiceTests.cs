/*
 * Checks that an engine context makes each kind of service once, disposes its services in reverse
 * order after scripts have heard the quit, and hands the current context back when a nested one
 * ends. The helper classes at the bottom append to one shared list as they are torn down, so the
 * list's contents are the shutdown sequence that the first test asserts.
 */
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Hosting;

/// <summary>Services kept per engine context, and which context is current as contexts come and go.</summary>
public sealed class EngineContextServiceTests
{
    [Fact]
    public void GetService_MakesOnePerContext_AndDisposesItAfterTheScriptsQuit_NewestFirst()
    {
        var order = new List<string>();
        using var first = new TestEngine();
        using var second = new TestEngine();
        var made = 0;

        var a = first.Context.GetService(_ => new Service("a", order, ++made));
        // This factory must not run: the context already holds a Service, so the count stays at 2
        // after three calls.
        Assert.Same(a, first.Context.GetService(_ => new Service("again", order, ++made)));
        var other = second.Context.GetService(_ => new Service("other", order, ++made));
        Assert.NotSame(a, other);
        Assert.Equal(2, made);

        // A second kind on the same context, and a quit handler that still finds both alive.
        first.Context.GetService(_ => new Other("b", order));
        first.Create().AddComponent<QuitProbe>().Order = order;
        // Disposed by hand so that the order can be read while the test is still running, before
        // the using declarations end.
        first.Context.Dispose();

        Assert.Equal(["quit", "b", "a"], order);
        Assert.False(other.Disposed);
    }

    [Fact]
    public void GetService_ConcurrentFirstUses_AllGetTheOneInstance()
    {
        using var engine = new TestEngine();
        var made = 0;
        // Holds all eight threads until the last arrives, so their first calls overlap as closely
        // as possible.
        using var start = new Barrier(8);

        var racers = Enumerable.Range(0, 8)
            .Select(_ => Task.Factory.StartNew(
                () =>
                {
                    start.SignalAndWait();
                    return engine.Context.GetService(_ =>
                    {
                        // Counted atomically, so that a factory run on several threads at once
                        // would still show its true count.
                        Interlocked.Increment(ref made);
                        return new Service("x", [], 0);
                    });
                },
                TaskCreationOptions.LongRunning))
            .ToArray();
        var seen = racers.Select(t => t.Result).ToList();

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void DisposingANestedContext_MakesTheOuterOneCurrentAgain()
    {
        using var outer = new TestEngine();
        using (var inner = new TestEngine())
        {
            Assert.Same(inner.Context, EngineContext.Current);
        }

        Assert.Same(outer.Context, EngineContext.Current);
    }

    private sealed class Service(string name, List<string> order, int number) : IDisposable
    {
        public int Number { get; } = number;

        public bool Disposed { get; private set; }

        public void Dispose()
        {
            Disposed = true;
            order.Add(name);
        }
    }

    private sealed class Other(string name, List<string> order) : IDisposable
    {
        public void Dispose() => order.Add(name);
    }

    private sealed class QuitProbe : Behaviour
    {
        public List<string>? Order { get; set; }

        protected override void OnApplicationQuit() => Order?.Add("quit");
    }
}
