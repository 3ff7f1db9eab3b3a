using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.DevServer.Content;
using static Waystone.Client.Tests.Update.PacketDownLoadMgrUpdateTests;

namespace Waystone.Client.Tests.Update;

/// <summary>The background loop: front requests, background downloading, faults and stopping.</summary>
public sealed class PacketDownLoadMgrBackgroundTests : IAsyncLifetime
{
    // The default read timeout: a healthy loopback read never meets it, however busy the machine.
    private DownloadFixture _f = DownloadFixture.Create(new PacketDownLoadOptions(passIntervalMs: 1));

    public async Task InitializeAsync() => await DownloadFixture.ServeAsync(_f);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public void Background_WaitsForStartBGDL_WhileFrontRequestsAreServed()
    {
        var files = Enumerable.Range(0, 3).Select(i => (Name: $"prefab/ui/p{i}.quorel", Bytes: Bytes(12_000 + i, 40 + i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: false);
        }

        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        _f.Settle();
        Assert.All(files, f => Assert.Empty(_f.Cdn.RequestsFor(f.Name)));

        var wanted = manager.GetVersionFileObject(files[1].Name)!;
        var calls = new List<VersionFileObject>();
        wanted.AddCallback(calls.Add);
        Assert.True(_f.RunUntil(() => calls.Count == 1));
        Assert.Same(wanted, calls[0]);
        Assert.Equal(files[1].Bytes, File.ReadAllBytes(_f.PersistentFile(files[1].Name)));
        Assert.Null(manager.GetVersionFileObject(files[1].Name));
        Assert.Same(wanted, manager.GetLocalVersion(files[1].Name));
        _f.Settle();
        Assert.Empty(_f.Cdn.RequestsFor(files[0].Name));

        PacketDownLoadMgr.StartBGDL();

        Assert.True(_f.RunUntil(() => manager.GetVersionFileObject(files[0].Name) is null && manager.GetVersionFileObject(files[2].Name) is null));
        Assert.True(_f.RunUntil(() => manager.bgDownLoad is null));
        Assert.All(files, f => Assert.Equal(f.Bytes, File.ReadAllBytes(_f.PersistentFile(f.Name))));
        Assert.All(files, f => Assert.Single(_f.SettledRequests(f.Name, 1)));
        Assert.Equal(files.Sum(f => (long)f.Bytes.Length), manager.curAllFile);
        Assert.Equal(3, DownloadFixture.ReloadTable().Count);
        Assert.Single(calls);
    }

    [Fact]
    public void AddCallback_OnAnEntryFinishedEarlier_RunsAtOnceWithoutATransfer()
    {
        _f.Cdn.Add("luabyte/a.lua.bytes", Bytes(5000, 1), needFile: true);
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        var entry = manager.GetLocalVersion("luabyte/a.lua.bytes")!;

        var calls = new List<VersionFileObject>();
        entry.AddCallback(calls.Add);

        Assert.Same(entry, Assert.Single(calls));
        _f.Settle();
        Assert.Single(calls);
        Assert.Single(_f.SettledRequests("luabyte/a.lua.bytes", 1));
    }

    [Fact]
    public void ReDownLoad_TwiceWithTheSameAction_FetchesOnceAndCallsOnce()
    {
        var bytes = Bytes(20_000, 2);
        _f.Cdn.Add("Byte/map/2.bytes", bytes, needFile: true);
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        var entry = manager.GetLocalVersion("Byte/map/2.bytes")!;
        File.WriteAllBytes(_f.PersistentFile("Byte/map/2.bytes"), [1, 2, 3]);

        var calls = 0;
        Action<VersionFileObject> action = _ => calls++;
        entry.ReDownLoad(action);
        entry.ReDownLoad(action);

        Assert.True(_f.RunUntil(() => calls > 0));
        _f.Settle();
        Assert.Equal(1, calls);
        var requests = _f.SettledRequests("Byte/map/2.bytes", 2);
        Assert.True(requests.Count == 2, "requests: " + string.Join(", ", requests.Select(r => $"{r.Time:HH:mm:ss.fff} {r.StatusCode} {r.BodyBytes} bytes")));
        Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile("Byte/map/2.bytes")));
    }

    public static TheoryData<string, ContentFault, bool, bool> SlotFaults()
    {
        var data = new TheoryData<string, ContentFault, bool, bool>();
        (string Kind, ContentFault Fault, bool Recovers)[] faults =
        [
            ("cut", new ContentFault { CutAfterBytes = 9_000, Times = 1 }, true),
            ("short body", new ContentFault { TruncateBodyTo = 15_000, Times = 1 }, true),
            ("delay past the timeout", new ContentFault { Delay = TimeSpan.FromSeconds(2), Times = 1 }, true),
            ("stalled body", new ContentFault { BytesPerSecond = 1, Times = 1 }, true),
            ("500", new ContentFault { StatusCode = 500, Times = 1 }, false),
            ("404", new ContentFault { StatusCode = 404, Times = 1 }, false),
        ];
        foreach (var (kind, fault, recovers) in faults)
        {
            data.Add(kind, fault, recovers, false);
            data.Add(kind, fault, recovers, true);
        }

        return data;
    }

    // The read timeout is for a read that gets nothing: below the stalled body's second a byte and the delayed one's delay.
    private const int FaultTimeoutMs = 700;

    [Theory]
    [MemberData(nameof(SlotFaults))]
    public async Task Slot_Fault_RetriedOrDroppedAndThePreviousCopyKept(string kind, ContentFault fault, bool recovers, bool front)
    {
        // A short read timeout only where a body must time out: elsewhere it would make a retry on a
        // loaded machine time out too.
        if (fault.Delay > TimeSpan.Zero || fault.BytesPerSecond is not null)
        {
            await _f.DisposeAsync();
            _f = await DownloadFixture.StartAsync(new PacketDownLoadOptions(fileTimeoutMs: FaultTimeoutMs, passIntervalMs: 1));
        }

        const string Name = "prefab/model/hero.quorel";
        var previous = Bytes(700, 3);
        var previousRecord = new VersionFileObject { fileName = Name, md5 = ContentDigest.Of(previous), fileCount = previous.Length, downVersion = 1 };
        _f.Env.WritePersistentFile("Android/" + Name, previous);
        var seeded = new VersionTable();
        seeded.LoadToLocalPath(null);
        seeded.AddVersion(previousRecord, temp: true);

        var bytes = Bytes(30_000, 4);
        _f.Cdn.Add(Name, bytes, needFile: false, downVersion: 2);
        _f.Cdn.Server.SetFaults(fault with { PathPrefix = CdnSite.RequestPath(Name, 2) });
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished), kind);
        var entry = manager.GetVersionFileObject(Name)!;
        var calls = 0;
        if (front)
        {
            entry.AddCallback(_ => calls++);
        }
        else
        {
            PacketDownLoadMgr.StartBGDL();
        }

        if (recovers)
        {
            Assert.True(_f.RunUntil(() => manager.GetVersionFileObject(Name) is null), kind);
            Assert.True(_f.RunUntil(() => !front || calls == 1), kind);
            Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile(Name)));
            Assert.Equal(entry.md5, DownloadFixture.ReloadTable().GetObject(Name)!.md5);
            Assert.Equal(2, _f.SettledRequests(Name, 2, 2).Count);
        }
        else
        {
            Assert.True(_f.RunUntil(() => _f.Cdn.RequestsFor(Name, 2).Count == 1 && manager.fDownLoad is null && manager.bgDownLoad is null), kind);
            _f.Settle();
            Assert.Single(_f.Cdn.RequestsFor(Name, 2));
            Assert.Equal(0, calls);
            Assert.Equal(previous, File.ReadAllBytes(_f.PersistentFile(Name)));
            Assert.Equal(previousRecord.md5, DownloadFixture.ReloadTable().GetObject(Name)!.md5);

            // A 404 forgets the file; any other failure leaves it wanted for a later request.
            Assert.Equal(fault.StatusCode == 404, manager.GetVersionFileObject(Name) is null);
        }

        Assert.Empty(_f.PartFiles());
    }

    [Fact]
    public void AddCallback_OnAFileUnderWayInTheBackground_TakesOverTheOpenTransfer()
    {
        var bytes = Bytes(60_000, 5);
        _f.Cdn.Add("scene/big.quorel", bytes, needFile: false);
        _f.Cdn.Server.SetFaults(new ContentFault { PathPrefix = CdnSite.RequestPath("scene/big.quorel"), BytesPerSecond = 30_000 });
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        var entry = manager.GetVersionFileObject("scene/big.quorel")!;
        PacketDownLoadMgr.StartBGDL();
        Assert.True(_f.RunUntil(() => ReferenceEquals(manager.bgDownLoad, entry) && manager.curAllFile > 10_000));

        var calls = 0;
        entry.AddCallback(_ => calls++);

        Assert.True(_f.RunUntil(() => ReferenceEquals(manager.fDownLoad, entry)));
        Assert.Null(manager.bgDownLoad);
        Assert.True(_f.RunUntil(() => calls == 1));
        Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile("scene/big.quorel")));
        Assert.Single(_f.SettledRequests("scene/big.quorel", 1));
        Assert.Equal(bytes.Length, manager.curAllFile);
    }

    [Fact]
    public void Reset_DuringAStalledTransfer_StopsTheThreadAndLeavesNoPartFile()
    {
        _f.Cdn.Add("audio/theme.quorel", Bytes(40_000, 6), needFile: false);
        _f.Cdn.Server.SetFaults(new ContentFault { PathPrefix = CdnSite.RequestPath("audio/theme.quorel"), BytesPerSecond = 2_000 });
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => _f.Finished));
        PacketDownLoadMgr.StartBGDL();
        Assert.True(_f.RunUntil(() => manager.curAllFile > 0));
        var thread = manager.downLoadThred!;

        manager.Reset();

        Assert.False(thread.IsAlive);
        Assert.Null(PacketDownLoadMgr.Current);
        Assert.Empty(_f.PartFiles());
        Assert.Equal(0, manager.localVersionFile!.Count);
        var fresh = PacketDownLoadMgr.Instance;
        Assert.NotSame(manager, fresh);
        Assert.Equal((0, -1L, -1L), (fresh.step, fresh.NeedDownCount, fresh.curNeedDown));
        Assert.Null(fresh.localVersionFile);
        Assert.False(File.Exists(_f.PersistentFile("audio/theme.quorel")));
    }
}
