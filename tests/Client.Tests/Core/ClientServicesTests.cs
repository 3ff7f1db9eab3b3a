/*
 * Nests one environment inside another, and disposes one with a download behind it, to see which
 * state the static entry points reach. AppConfig, SDKRoot and MainThreadDispatcher look up their
 * state through the context that is current at the call, so environments must be disposed in
 * reverse order of creation.
 */
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Core;

/// <summary>The client's process-wide instances belong to an engine context: a new one starts the client fresh.</summary>
public sealed class ClientServicesTests
{
    [Fact]
    public void TwoContexts_KeepTheirOwnConfigurationAdapterAndQueue_AndTheOuterIsCurrentAgainAfterTheInner()
    {
        using var outer = new TestEnvironment();
        AppConfig.ReadNetConfig("KEY=outer");
        var adapter = SDKRoot.Instance;
        // Only the outer client gets a dispatcher, so an action queued there is kept and one
        // queued in the inner client is not.
        MainThreadDispatcher.Create();
        var ran = 0;

        using (var inner = new TestEnvironment())
        {
            Assert.Equal(string.Empty, AppConfig.GetStrConfig("KEY"));
            Assert.NotSame(adapter, SDKRoot.Instance);

            // No dispatcher lives in this client: its queue drops the action, the outer one's keeps its own.
            MainThreadDispatcher.Enqueue(() => ran++);
            Assert.Equal(0, MainThreadDispatcher.PendingCount);
            Assert.Same(inner.Context, ClientServices.Current.Engine);
        }

        Assert.Equal("outer", AppConfig.GetStrConfig("KEY"));
        Assert.Same(adapter, SDKRoot.Instance);
        MainThreadDispatcher.Enqueue(() => ran++);
        outer.Step();
        // A count of 1 shows that the inner action was dropped; had it reached the outer queue,
        // the count would be 2.
        Assert.Equal(1, ran);
    }

    [Fact]
    public async Task DisposingTheContext_StopsTheDownloadThreadOfItsClient()
    {
        var fixture = DownloadFixture.Create();
        await DownloadFixture.ServeAsync(fixture);
        fixture.Cdn.Add("luabyte/a.lua.bytes", [1, 2, 3], needFile: true);
        var manager = fixture.Start();
        Assert.True(fixture.RunUntil(() => fixture.Finished));
        // The thread is held in a local so that it can still be examined once the fixture is gone.
        var thread = manager.downLoadThred;
        Assert.NotNull(thread);

        await fixture.DisposeAsync();

        // There is no wait or polling here: the thread must have ended by the time disposal
        // completes, not merely have been told to stop.
        Assert.False(thread.IsAlive);
    }
}
