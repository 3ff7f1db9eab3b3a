using System.Globalization;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.DevServer.Content;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

/// <summary>The update up to the end of the blocking phase, against the content server on loopback.</summary>
public sealed class PacketDownLoadMgrUpdateTests : IAsyncLifetime
{
    private DownloadFixture _f = DownloadFixture.Create();

    public async Task InitializeAsync() => await DownloadFixture.ServeAsync(_f);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    internal static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Update_NoChangedFiles_FinishesAfterDepsWithoutHotEvents()
    {
        var map = Bytes(3000, 1);
        Install(new TestPackage(3).Archive("pkg/0.pak", ("Byte/map/1.bytes", map)));
        _f.Cdn.Add("Byte/map/1.bytes", map, needFile: true);

        var manager = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Equal([DownloadFixture.DepsAB, DownloadFixture.Finish], _f.Events);
        Assert.Equal(-1, manager.NeedDownCount);
        Assert.Equal(0, manager.curNeedDown);
        Assert.Equal((int)DownloadStep.Background, manager.step);
        Assert.Empty(_f.Cdn.RequestsFor("Byte/map/1.bytes"));
    }

    [Fact]
    public void Update_NeededFiles_DownloadedCheckedRecordedThenFinish()
    {
        var files = Enumerable.Range(0, 3).Select(i => (Name: $"luabyte/m{i}.lua.bytes", Bytes: Bytes(50_000 + i * 777, i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: true, downVersion: 4);
        }

        var later = _f.Cdn.Add("Byte/map/9.bytes", Bytes(1000, 9), needFile: false);

        var manager = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Equal([PacketDownLoadMgr.EventHotStart, PacketDownLoadMgr.EventHotEnd, DownloadFixture.DepsAB, DownloadFixture.Finish], _f.Events);
        var total = files.Sum(f => (long)f.Bytes.Length);
        Assert.Equal((total - 1, total), (manager.NeedDownCount, manager.curNeedDown));
        Assert.Equal(later.fileCount, manager.allFileLength);
        Assert.Equal(later.md5, manager.GetVersionFileObject("Byte/map/9.bytes")!.md5);

        var table = DownloadFixture.ReloadTable();
        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile(name)));
            var entry = table.GetObject(name)!;
            Assert.Equal((ContentDigest.Of(bytes), false, 4L), (entry.md5, entry.zipLoad, entry.downVersion));
            Assert.True(manager.GetLocalVersion(name)!.IsDownFinish);
        }

        Assert.Null(table.GetObject("Byte/map/9.bytes"));
        Assert.False(File.Exists(_f.PersistentFile("Byte/map/9.bytes")));
        Assert.Empty(_f.PartFiles());
        Assert.All(_f.ProgressCalls, call => Assert.Equal(call.Title == PacketDownLoadMgr.TitleBlocking, call.Slider));
    }

    [Fact]
    public void Update_Progress_ShowsEachPhaseTextsOnTheLoadingScreen()
    {
        _f.Cdn.Server.SetFaults(
            new ContentFault { PathPrefix = "/Android/v.vip", Delay = TimeSpan.FromMilliseconds(300) },
            new ContentFault { PathPrefix = "/Android/big.bytes", BytesPerSecond = 200_000 });
        var big = _f.Cdn.Add("big.bytes", Bytes(400_000, 3), needFile: true);
        _f.Cdn.Add("small.bytes", Bytes(100, 4), needFile: false);
        var manager = PacketDownLoadMgr.Instance;
        manager.canDownLoad = false;

        _f.Start();

        Assert.True(_f.RunUntil(() => _f.ProgressCalls.Any(c => c.Title == PacketDownLoadMgr.TitleFetchTable)));
        Assert.True(_f.RunUntil(() => manager.curNeedDown == 0));
        Assert.Equal((PacketDownLoadMgr.TitleCompare, "1/2", 0.5f), (manager.title, manager._des, manager._progress));

        manager.canDownLoad = true;
        var total = (big.fileCount - 1) / PacketDownLoadMgr.BytesPerMegabyte;
        var expected = "0.00 M / " + total.ToString("N2", CultureInfo.InvariantCulture) + "M";
        Assert.True(_f.RunUntil(() => _f.ProgressCalls.Any(c => c.Title == PacketDownLoadMgr.TitleBlocking && c.Des == expected && c.Progress == 0f)));
        Assert.True(_f.RunUntil(() => _f.Finished));

        // From the background loop on, the loading screen is left alone.
        var calls = _f.ProgressCalls.Count;
        _f.Env.Frames(5);
        Assert.Equal(calls, _f.ProgressCalls.Count);
    }

    [Fact]
    public void Update_NeededFileWithWrongSizeOnDisk_DownloadedAgainFromByteZero()
    {
        var current = Bytes(120_000, 5);
        _f.Cdn.Add("scene.bytes", current, needFile: true, downVersion: 2);

        // What an earlier, interrupted run left behind: half of the file, and a half-written part file.
        _f.Env.WritePersistentFile("Android/scene.bytes", current[..60_000]);
        _f.Env.WritePersistentFile("Android/scene.bytes" + VersionFileObject.PartSuffix, current[..1000]);

        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Equal(current, File.ReadAllBytes(_f.PersistentFile("scene.bytes")));
        var request = Assert.Single(_f.SettledRequests("scene.bytes", 1, 2));
        Assert.Equal(current.Length, request.BodyBytes);
        Assert.Empty(_f.PartFiles());
    }

    [Fact]
    public void Update_FileNotMatchingItsDigest_IsRetriedNeverRecordedAndKeepsThePreviousCopy()
    {
        var good = Bytes(30_000, 6);
        var record = _f.Cdn.Add("luabyte/main.lua.bytes", good, needFile: true);
        var tampered = (byte[])good.Clone();
        tampered[12_345] ^= 0x5A;
        _f.Cdn.Serve("luabyte/main.lua.bytes", 1, tampered);
        var previous = Bytes(500, 7);
        _f.Env.WritePersistentFile("Android/luabyte/main.lua.bytes", previous);

        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Cdn.RequestsFor("luabyte/main.lua.bytes").Count >= 3));
        Assert.False(_f.Finished);
        Assert.Null(DownloadFixture.ReloadTable().GetObject("luabyte/main.lua.bytes"));
        Assert.Equal(previous, File.ReadAllBytes(_f.PersistentFile("luabyte/main.lua.bytes")));
        Assert.True(_f.Env.Logged(LogLevel.Error, $"md5 {record.md5} != {ContentDigest.Of(tampered)}"));

        _f.Cdn.Serve("luabyte/main.lua.bytes", 1, good);
        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Equal(good, File.ReadAllBytes(_f.PersistentFile("luabyte/main.lua.bytes")));
        Assert.Equal(record.md5, DownloadFixture.ReloadTable().GetObject("luabyte/main.lua.bytes")!.md5);
    }

    public static TheoryData<string, ContentFault> NeededFileFaults => new()
    {
        { "cut", new ContentFault { CutAfterBytes = 20_000, Times = 2 } },
        { "short body", new ContentFault { TruncateBodyTo = 40_000, Times = 2 } },
        { "delay past the timeout", new ContentFault { Delay = TimeSpan.FromSeconds(2), Times = 2 } },
        { "stalled body", new ContentFault { BytesPerSecond = 1, Times = 1 } },
        { "500", new ContentFault { StatusCode = 500, Times = 2 } },
        { "404", new ContentFault { StatusCode = 404, Times = 2 } },
    };

    [Theory]
    [MemberData(nameof(NeededFileFaults))]
    public async Task Update_NeededFileFault_RetriedUntilWholeAndNothingBrokenOnDisk(string kind, ContentFault fault)
    {
        await _f.DisposeAsync();
        _f = await DownloadFixture.StartAsync(new PacketDownLoadOptions(fileTimeoutMs: 700));
        // The faulty file comes second, so its first request is one sent ahead while the first file is read.
        var first = Bytes(50_000, 10);
        _f.Cdn.Add("Byte/mapInfo/2.bytes", first, needFile: true);
        var bytes = Bytes(80_000, 8);
        _f.Cdn.Add("Byte/mapInfo/3.bytes", bytes, needFile: true);
        var previous = Bytes(900, 9);
        _f.Env.WritePersistentFile("Android/Byte/mapInfo/3.bytes", previous);
        _f.Cdn.Server.SetFaults(fault with { PathPrefix = CdnSite.RequestPath("Byte/mapInfo/3.bytes") });

        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Cdn.RequestsFor("Byte/mapInfo/3.bytes").Count >= 1), kind);
        Assert.True(_f.RunUntil(() => _f.Finished), kind);
        Assert.Equal(bytes, File.ReadAllBytes(_f.PersistentFile("Byte/mapInfo/3.bytes")));
        Assert.Contains(_f.SettledRequests("Byte/mapInfo/3.bytes", 2), r => r.StatusCode == 200 && r.BodyBytes == bytes.Length);
        Assert.Equal(first, File.ReadAllBytes(_f.PersistentFile("Byte/mapInfo/2.bytes")));
        Assert.Equal(first.Length + bytes.Length, PacketDownLoadMgr.Current!.curNeedDown);
        Assert.Equal(2, DownloadFixture.ReloadTable().Count);
        Assert.Empty(_f.PartFiles());
    }

    [Fact]
    public void Update_ServerTableMissing_IsAskedAgain_ShownAfterFailuresInARow_AndGoesOnOnceItIsThere()
    {
        var file = _f.Cdn.Add("a.bytes", Bytes(100, 1), needFile: true);
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();
        manager.StartDownLoad(null, "77", _f.Cdn.ServerBase, null);

        Assert.True(_f.RunUntil(() => _f.Failures.Count > 0));
        var failure = Assert.Single(_f.Failures);
        Assert.Equal(UpdateFailureKind.Content, failure.Kind);
        Assert.Contains("/v.vip77  找不到", failure.Text, StringComparison.Ordinal);
        var asked = _f.Cdn.Server.Recorded().Count(r => r.Path == "/Android/v.vip77");
        Assert.True(asked >= TestEnvironment.FastRetry.FailuresBeforeReport, $"{asked} requests before the dialog");
        Assert.True(_f.Env.Logged(LogLevel.Warning, "(attempt 3, next in"));
        Assert.Equal(DownloadStep.FetchTable, manager.Progress.Step);

        // Once the table is there, the next attempt takes it and the dialog goes away.
        _f.Cdn.WriteTable(77);
        Assert.True(_f.RunUntil(() => manager.step == (int)DownloadStep.Background));
        Assert.True(_f.RunUntil(() => _f.FailuresClosed == 1));
        Assert.Equal(Bytes(100, 1), File.ReadAllBytes(_f.PersistentFile(file.fileName!)));
    }

    [Fact]
    public void StartDownLoad_BadVersion_ThrowsAndStartsNoThread()
    {
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();

        Assert.Throws<FormatException>(() => manager.StartDownLoad(null, "12a", _f.Cdn.ServerBase, null));
        Assert.Null(manager.downLoadThred);
    }

    [Fact]
    public void StartDownLoad_Twice_KeepsTheThreadAndTakesTheNewCallbacks()
    {
        _f.Cdn.Add("a.bytes", Bytes(10, 1), needFile: true);
        _f.Cdn.WriteTable(5);
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();
        manager.canDownLoad = false;
        var first = new List<string>();
        manager.StartDownLoad(() => first.Add("first"), "5", _f.Cdn.ServerBase, null);
        var thread = manager.downLoadThred;

        manager.StartDownLoad(() => first.Add("second"), "5", _f.Cdn.ServerBase, () => first.Add("version"));
        manager.canDownLoad = true;

        Assert.Same(thread, manager.downLoadThred);
        Assert.True(_f.RunUntil(() => first.Count > 0));
        _f.Env.Frames(3);
        Assert.Equal(["second"], first);
    }

    [Fact]
    public void Update_StoppedInTheBlockingPhase_ResumesWithoutFetchingRecordedFilesAgain()
    {
        // A stop between reads leaves on disk exactly what a killed process leaves: recorded files in place,
        // the file under way only as a part file, the table's appends whole. A fresh manager on the same folders
        // then plays the part of the restarted process.
        var files = Enumerable.Range(0, 5).Select(i => (Name: $"Byte/map/{i}.bytes", Bytes: Bytes(60_000, 20 + i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: true);
        }

        _f.Cdn.Server.SetFaults(new ContentFault { PathPrefix = CdnSite.RequestPath(files[2].Name), BytesPerSecond = 20_000 });
        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => manager.curNeedDown > 2 * 60_000 + 5_000));
        var thread = manager.downLoadThred!;

        manager.Reset();

        Assert.False(thread.IsAlive);
        Assert.Null(PacketDownLoadMgr.Current);
        Assert.DoesNotContain(DownloadFixture.Finish, _f.Events);
        Assert.Equal(files[1].Bytes, File.ReadAllBytes(_f.PersistentFile(files[1].Name)));
        Assert.False(File.Exists(_f.PersistentFile(files[2].Name)));
        Assert.Equal(2, DownloadFixture.ReloadTable().Count);

        // A killed process would have left its part file; the next run must not mind it.
        _f.Env.WritePersistentFile("Android/" + files[2].Name + VersionFileObject.PartSuffix, files[2].Bytes[..7_000]);
        _f.Cdn.Server.ClearFaults();

        // Requests sent ahead were dropped by the stop; the server records them before its log is cleared.
        Wait.Until(() => _f.Cdn.Server.RequestsInFlight == 0, "the dropped requests recorded");
        _f.Cdn.Server.ClearRequests();

        var restarted = _f.Start();

        Assert.NotSame(manager, restarted);
        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Empty(_f.Cdn.RequestsFor(files[0].Name));
        Assert.Empty(_f.Cdn.RequestsFor(files[1].Name));
        Assert.All(files[2..], f => Assert.Single(_f.SettledRequests(f.Name, 1)));
        var table = DownloadFixture.ReloadTable();
        Assert.All(files, f =>
        {
            Assert.Equal(f.Bytes, File.ReadAllBytes(_f.PersistentFile(f.Name)));
            Assert.Equal(ContentDigest.Of(f.Bytes), table.GetObject(f.Name)!.md5);
        });
        Assert.Empty(_f.PartFiles());
    }

    [Fact]
    public async Task Update_ProcessKilledInTheBlockingPhase_NextRunFinishesWithoutFetchingRecordedFiles()
    {
        var files = Enumerable.Range(0, 7).Select(i => (Name: $"Byte/mapHeight/{i}h.bytes", Bytes: Bytes(60_000, 60 + i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: true);
        }

        _f.Cdn.WriteTable(1);
        _f.Cdn.Server.SetFaults(new ContentFault { PathPrefix = CdnSite.RequestPath(files[3].Name), BytesPerSecond = 15_000 });
        using (var child = DownloadChildProcess.Start(_f.Env.Root, _f.Cdn.ServerBase))
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            try
            {
                Assert.True(await ReachesAsync(child, (3 * 60_000) + 10_000, TimeSpan.FromSeconds(30)), "the child never got into the fourth file");
            }
            finally
            {
                child.Kill();
                await child.WaitForExitAsync();
            }
        }

        // What the killed process left: three files in place and recorded, the fourth only as a part file.
        Assert.True(File.Exists(_f.PersistentFile(files[3].Name + VersionFileObject.PartSuffix)));
        Assert.False(File.Exists(_f.PersistentFile(files[3].Name)));
        Assert.All(files[..3], f => Assert.Equal(f.Bytes, File.ReadAllBytes(_f.PersistentFile(f.Name))));
        Assert.Equal(3, DownloadFixture.ReloadTable().Count);

        _f.Cdn.Server.ClearFaults();
        Wait.Until(() => _f.Cdn.Server.RequestsInFlight == 0, "the killed child's requests recorded");
        _f.Cdn.Server.ClearRequests();

        _f.Start();

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.All(files[..3], f => Assert.Empty(_f.Cdn.RequestsFor(f.Name)));
        Assert.All(files[3..], f => Assert.Single(_f.SettledRequests(f.Name, 1)));
        var table = DownloadFixture.ReloadTable();
        Assert.All(files, f =>
        {
            Assert.Equal(f.Bytes, File.ReadAllBytes(_f.PersistentFile(f.Name)));
            Assert.Equal(ContentDigest.Of(f.Bytes), table.GetObject(f.Name)!.md5);
        });
        Assert.Empty(_f.PartFiles());
    }

    // Reads the child's progress lines until its blocking phase has counted at least that many bytes.
    private static async Task<bool> ReachesAsync(System.Diagnostics.Process child, long bytes, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            while (await child.StandardOutput.ReadLineAsync(deadline.Token) is { } line)
            {
                if (line.StartsWith(DownloadChildProcess.ProgressPrefix, StringComparison.Ordinal)
                    && long.Parse(line[DownloadChildProcess.ProgressPrefix.Length..], CultureInfo.InvariantCulture) >= bytes)
                {
                    return true;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }

        return false;
    }

    private void Install(TestPackage package) => package.WriteTo(_f.Env);
}
