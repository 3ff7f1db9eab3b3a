/*
 * Checks how downloading behaves when the content server fails: the length of the back-off, when a
 * failure reaches the loading screen, what the retry button does and how oversized bodies are cut
 * off. The first two tests exercise the policy and the back-off alone; the others run the download
 * manager against a local server whose faults are set per path. Several use a fake clock, on which
 * a back-off ends when the test advances it. `RetryPolicy.Current` and `PacketDownLoadMgr.Options`
 * are static, so a test sets them before it starts the manager.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.DevServer.Content;
using Waystone.Engine;
using static Waystone.Client.Tests.Update.PacketDownLoadMgrUpdateTests;

namespace Waystone.Client.Tests.Update;

/// <summary>The download thread's attempts under the retry policy: back-off, the failure on the loading screen, the retry button, bounded bodies.</summary>
public sealed class UpdateRetryTests : IAsyncLifetime
{
    private readonly DownloadFixture _f = DownloadFixture.Create(new PacketDownLoadOptions(fileTimeoutMs: 2000, passIntervalMs: 1));

    public async Task InitializeAsync() => await DownloadFixture.ServeAsync(_f);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// The step is 500 ms doubled for each further failure: the sixth gives 500 * 32 = 16000, and
    /// the seventh would give 32000 but is capped at 30000. The case of 1000 failures guards
    /// against the doubling overflowing.
    /// </summary>
    [Theory]
    [InlineData(1, 500)]
    [InlineData(2, 1000)]
    [InlineData(3, 2000)]
    [InlineData(6, 16000)]
    [InlineData(7, 30000)]
    [InlineData(1000, 30000)]
    public void Policy_DoublesFromTheFirstDelayUpToTheCap(int failures, int stepMs)
    {
        var policy = RetryPolicy.Default;

        Assert.Equal(TimeSpan.FromMilliseconds(stepMs), policy.Step(failures));
        Assert.Equal(TimeSpan.FromMilliseconds(stepMs), policy.Delay(failures, 0));
        // The second argument is the random draw: 0 leaves the step whole, and 1 takes off the
        // full jitter share, so jitter shortens a delay and does not lengthen it.
        Assert.Equal(TimeSpan.FromMilliseconds(stepMs * (1 - RetryPolicy.DefaultJitter)), policy.Delay(failures, 1));
    }

    [Fact]
    public void Backoff_SpreadsItsDelaysWithinTheJitter_AndReportsFromTheNthFailureInARow()
    {
        var backoff = new Backoff(RetryPolicy.Default, new Random(3));
        var delays = Enumerable.Range(0, 200).Select(_ =>
        {
            // Resetting before each failure makes all 200 of them a first failure, so the spread
            // seen comes from jitter on the 500 ms step and not from doubling.
            backoff.Succeeded();
            return backoff.Failed().TotalMilliseconds;
        }).ToArray();

        Assert.All(delays, d => Assert.InRange(d, 250, 500));
        Assert.True(delays.Distinct().Count() > 100, "the delays are not spread");

        backoff.Succeeded();
        var reported = Enumerable.Range(0, 5).Select(_ =>
        {
            backoff.Failed();
            return backoff.ShouldReport;
        });
        // The reset above starts the row at zero; the first two failures stay quiet, and reporting
        // begins with the third and continues after it.
        Assert.Equal([false, false, true, true, true], reported);
    }

    [Fact]
    public void ServerTable_FailingAttempts_WaitTheirDoublingStepsOnTheManagersClock()
    {
        var time = new FakeTimeProvider();
        // Without jitter the delays are exact, so the log lines can be matched word for word:
        // 1000, 2000, 4000, then 8000 capped to 4000.
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 1000, maxDelayMs: 4000, jitter: 0);
        PacketDownLoadMgr.Options = new PacketDownLoadOptions(passIntervalMs: 1, time: time);
        _f.Cdn.Server.SetFaults(new ContentFault { PathPrefix = "/Android/v.vip", StatusCode = 503 });
        _f.Start();

        string[] steps = ["1.0", "2.0", "4.0", "4.0"];
        for (var k = 1; k <= steps.Length; k++)
        {
            var line = $"(attempt {k}, next in {steps[k - 1]} s)";
            Assert.True(_f.RunUntil(() => _f.Env.Logged(LogLevel.Warning, line)), line);

            // The thread waits on the clock: nothing more goes out until the clock has moved by the step.
            Assert.Equal(k, TableRequests());
            // The warning was awaited first, so the wait is known to have begun. Moving the clock
            // by exactly the logged step must release one request, taking the count from k to k +
            // 1.
            time.Advance(TimeSpan.FromSeconds(double.Parse(steps[k - 1], CultureInfo.InvariantCulture)));
            Assert.True(_f.RunUntil(() => TableRequests() == k + 1));
        }

        // The fifth attempt failed too; once its wait is under way, the next one finds the server well.
        Assert.True(_f.RunUntil(() => _f.Env.Logged(LogLevel.Warning, "(attempt 5, next in 4.0 s)")));
        _f.Cdn.Server.ClearFaults();
        time.Advance(TimeSpan.FromSeconds(4));
        Assert.True(_f.RunUntil(() => _f.Finished));
    }

    /// <summary>
    /// A null fault stands for a file with the right length but wrong content. The others fail by
    /// status or by size: a declared length can be refused up front (8960 + 1 = 8961), while
    /// without a declared length the excess shows up as the body is read.
    /// </summary>
    public static TheoryData<string, ContentFault?, string> PermanentFaults => new()
    {
        { "404", new ContentFault { StatusCode = 404 }, "404" },
        { "500", new ContentFault { StatusCode = 500 }, "500" },
        { "digest mismatch", null, "md5 " },
        { "endless body", new ContentFault { OmitContentLength = true, ExtraBytes = long.MaxValue }, "passed the listed size of 8960 bytes" },
        { "declared longer", new ContentFault { ExtraBytes = 1 }, "the server declares 8961 bytes, the table lists 8960" },
        { "one byte too many", new ContentFault { OmitContentLength = true, ExtraBytes = 1 }, "passed the listed size of 8960 bytes" },
    };

    [Theory]
    [MemberData(nameof(PermanentFaults))]
    public void NeededFile_FailingEveryTime_IsShownWithItsReason_RetriedOnAsk_AndTheDialogClosesWhenItArrives(string kind, ContentFault? fault, string reason)
    {
        // The clock never moves: only the retry button sends the attempts after the first.
        var time = new FakeTimeProvider();
        // One failure is enough to report, and the 60 second delay cannot run out on a clock that
        // stands still.
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 60_000, maxDelayMs: 60_000, failuresBeforeReport: 1);
        PacketDownLoadMgr.Options = new PacketDownLoadOptions(passIntervalMs: 1, time: time);
        var good = Bytes(8960, 5);
        _f.Cdn.Add("luabyte/Main.lua.bytes", good, needFile: true);
        if (fault is null)
        {
            // A copy is changed so that `good` can be served later. Flipping one bit keeps the
            // length at 8960, so the size checks pass and the digest alone gives the file away.
            var tampered = (byte[])good.Clone();
            tampered[100] ^= 1;
            _f.Cdn.Serve("luabyte/Main.lua.bytes", 1, tampered);
        }
        else
        {
            // The `with` copy limits the fault to this file's path, so the table request still
            // succeeds and the failure is about the file's content.
            _f.Cdn.Server.SetFaults(fault with { PathPrefix = CdnSite.RequestPath("luabyte/Main.lua.bytes") });
        }

        var manager = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Failures.Count == 1), kind);
        var failure = _f.Failures[0];
        Assert.Equal(UpdateFailureKind.Content, failure.Kind);
        Assert.Contains("luabyte/Main.lua.bytes", failure.Text, StringComparison.Ordinal);
        Assert.Contains(reason, failure.Text, StringComparison.Ordinal);
        Assert.Same(failure, manager.Failure);
        Assert.False(File.Exists(_f.PersistentFile("luabyte/Main.lua.bytes")));
        Assert.Empty(_f.PartFiles());
        // Counted once the requests have settled, so that a request still under way is not taken
        // for the one the retry sends.
        var asked = _f.SettledRequests("luabyte/Main.lua.bytes", 1).Count;

        // The first retry runs while the server is still faulty, which shows that the button
        // triggers an attempt by itself. The second, after the repair, is the one that can
        // succeed.
        _f.Retry!();
        Assert.True(_f.RunUntil(() => _f.Cdn.RequestsFor("luabyte/Main.lua.bytes").Count > asked), kind);

        _f.Cdn.Server.ClearFaults();
        _f.Cdn.Serve("luabyte/Main.lua.bytes", 1, good);
        _f.Retry!();
        Assert.True(_f.RunUntil(() => _f.Finished), kind);
        Assert.True(_f.RunUntil(() => _f.FailuresClosed == 1), kind);
        Assert.Equal(good, File.ReadAllBytes(_f.PersistentFile("luabyte/Main.lua.bytes")));
        Assert.Null(manager.Failure);
    }

    [Fact]
    public async Task ServerGone_IsANetworkFailure_AndTheUpdateGoesOnWhenItIsBack()
    {
        _f.Cdn.Add("Byte/map/1.bytes", Bytes(3000, 1), needFile: true);
        _f.Cdn.WriteTable(1);
        // The port and the base address are read while the server still runs, because both are
        // needed after it has stopped.
        var port = _f.Cdn.Server.BaseUri!.Port;
        var serverBase = _f.Cdn.ServerBase;
        await _f.Cdn.Server.StopAsync();
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();
        // The finish callback has no effect here, so the end of the update is awaited through
        // `step`.
        manager.StartDownLoad(() => _f.Events.Count.ToString(CultureInfo.InvariantCulture), "1", serverBase, null);

        Assert.True(_f.RunUntil(() => _f.Failures.Count > 0));
        Assert.Equal(UpdateFailureKind.Network, _f.Failures[0].Kind);
        Assert.Contains("v.vip1", _f.Failures[0].Text, StringComparison.Ordinal);

        // The new server takes the old port and the same content root, so the address the manager
        // was given works again. No retry is pressed: the automatic attempts must find the server.
        await using var again = new ContentServer(new ContentServerOptions(cdnRoot: _f.Cdn.Root, port: port));
        await again.StartAsync();
        Assert.True(_f.RunUntil(() => manager.step == (int)DownloadStep.Background));
        Assert.True(_f.RunUntil(() => _f.FailuresClosed == 1));
        Assert.Equal(Bytes(3000, 1), File.ReadAllBytes(_f.PersistentFile("Byte/map/1.bytes")));
    }

    /// <summary>
    /// Both bodies pass the cap of 64 * 1024 = 65536 bytes: the first by 70000 extra bytes under a
    /// declared length, the second by never ending and declaring no length.
    /// </summary>
    public static TheoryData<string, ContentFault> OversizedTables => new()
    {
        { "declared", new ContentFault { ExtraBytes = 70_000 } },
        { "chunked without end", new ContentFault { OmitContentLength = true, ExtraBytes = long.MaxValue } },
    };

    [Theory]
    [MemberData(nameof(OversizedTables))]
    public void ServerTable_PastTheCap_FailsWithoutBeingRead(string kind, ContentFault fault)
    {
        PacketDownLoadMgr.Options = new PacketDownLoadOptions(passIntervalMs: 1, maxTableBytes: 64 * 1024);
        _f.Cdn.Add("a.bytes", Bytes(10, 1), needFile: true);
        // The fault covers three answers and then lapses, so the update can finish on its own
        // after the failure has been shown.
        _f.Cdn.Server.SetFaults(fault with { PathPrefix = "/Android/v.vip", Times = 3 });

        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Failures.Count > 0), kind);
        Assert.Contains("65536", _f.Failures[0].Text, StringComparison.Ordinal);
        Assert.Equal(UpdateFailureKind.Content, _f.Failures[0].Kind);
        Assert.True(_f.RunUntil(() => _f.Finished), kind);
    }

    [Fact]
    public void FrontRequest_TransientFailure_WaitsItsBackoffBeforeTheNextTry()
    {
        var time = new FakeTimeProvider();
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 5000, maxDelayMs: 5000, jitter: 0);
        PacketDownLoadMgr.Options = new PacketDownLoadOptions(fileTimeoutMs: 2000, passIntervalMs: 1, time: time);
        var bytes = Bytes(20_000, 2);
        // As a file that is not needed, it does not hold up the update. The update ends first, and
        // the fault is set after that, so it can hit just the request made by the callback below.
        _f.Cdn.Add("prefab/a.quorel", bytes, needFile: false);
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        // The connection is cut after 100 of 20000 bytes, once, so the second try gets the whole
        // file.
        _f.Cdn.Server.SetFaults(new ContentFault { PathPrefix = CdnSite.RequestPath("prefab/a.quorel"), CutAfterBytes = 100, Times = 1 });

        var done = new List<VersionFileObject>();
        manager.GetVersionFileObject("prefab/a.quorel")!.AddCallback(done.Add);

        Assert.True(_f.RunUntil(() => _f.Env.Logged(LogLevel.Info, "prefab/a.quorel again later (attempt 1, next in 5.0 s)")));
        // The clock has not moved since the failure, so one request is all there may be; the 5
        // second advance then releases the second.
        Assert.Single(_f.SettledRequests("prefab/a.quorel", 1));
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.True(_f.RunUntil(() => done.Count == 1));
        Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile("prefab/a.quorel")));
    }

    [Fact]
    public void UpdateStoppedOnAnError_StartsAgainFromTheRetryButton()
    {
        _f.Cdn.Add("a.bytes", Bytes(100, 1), needFile: true);
        _f.Cdn.WriteTable(1);
        var manager = PacketDownLoadMgr.Instance;

        // No local table yet: the comparison cannot run.
        manager.StartDownLoad(() => _f.Events.Count.ToString(CultureInfo.InvariantCulture), "1", _f.Cdn.ServerBase, null);
        Assert.True(_f.RunUntil(() => _f.Failures.Count > 0));
        Assert.Equal(DownloadStep.Failed, manager.Progress.Step);
        // With the update failed, no download thread is left, so the retry has to start the run
        // anew and not merely wake a waiting thread.
        Assert.Null(manager.downLoadThred);

        // Loading the local table removes the cause of the failure, and it must come before the
        // retry or the comparison would stop again.
        manager.LoadLocal();
        _f.Retry!();

        Assert.True(_f.RunUntil(() => manager.step == (int)DownloadStep.Background));
        Assert.Equal(Bytes(100, 1), File.ReadAllBytes(_f.PersistentFile("a.bytes")));
    }

    private int TableRequests() => _f.Cdn.Server.Recorded().Count(r => r.Path == "/Android/v.vip1");
}
