using Microsoft.Extensions.Time.Testing;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.Engine;
using static Waystone.Client.Tests.Update.PacketDownLoadMgrUpdateTests;

namespace Waystone.Client.Tests.Update;

/// <summary>
/// The blocking phase reads bodies into pooled segments that workers write and hash behind the reading: every byte
/// lands where it belongs, a file that fails its check behind the reading is fetched again, and nothing is left
/// half-done.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class BlockingPhasePipelineTests : IAsyncDisposable
{
    private static readonly int[] Sizes = [0, 1, 999, 1000, 1001, 4095, 65_537, 300_001, 17, 250_000];

    // Made in each test's own flow (not in an async helper), so its engine context is the test's current one.
    private DownloadFixture _f = null!;

    public async ValueTask DisposeAsync()
    {
        if (_f is not null)
        {
            await _f.DisposeAsync();
        }
    }

    public static TheoryData<int, int, int> Pipelines => new()
    {
        // Segment, buffered bytes (how many segments may be on their way), files read ahead of their checks.
        { 1000, 3000, 1 },
        { 4096, 4096, 3 },
        { 64 * 1024, 16 * 64 * 1024, 16 },
        { PacketDownLoadOptions.DefaultBlockingReadLength, PacketDownLoadOptions.DefaultBlockingBufferedBytes, PacketDownLoadOptions.DefaultFilesCheckedBehind },
    };

    [Theory]
    [MemberData(nameof(Pipelines))]
    public async Task BlockingPhase_FilesOfManySegments_ArriveWholeCheckedAndRecorded(int segment, int buffered, int behind)
    {
        _f = DownloadFixture.Create(new PacketDownLoadOptions(passIntervalMs: 1, blockingReadLength: segment, blockingBufferedBytes: buffered, filesCheckedBehind: behind));
        await DownloadFixture.ServeAsync(_f);
        var files = Sizes.Select((size, i) => (Name: $"res/pipe{i}.bytes", Bytes: Bytes(size, 900 + i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: true);
        }

        var manager = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Finished));
        Assert.Equal(Sizes.Sum(), manager.curNeedDown);
        var table = DownloadFixture.ReloadTable();
        Assert.All(files, f =>
        {
            Assert.Equal(f.Bytes, File.ReadAllBytes(_f.PersistentFile(f.Name)));
            Assert.Equal(ContentDigest.Of(f.Bytes), table.GetObject(f.Name)!.md5);
        });
        Assert.Empty(_f.PartFiles());
        Assert.All(files, f => Assert.Single(_f.Cdn.RequestsFor(f.Name)));
    }

    [Fact]
    public async Task BlockingPhase_FileFailingItsCheckBehindTheReading_IsFetchedAgainAlone_AndProgressEndsAtTheTotal()
    {
        // The clock stands still, so the second fetch of the damaged file waits until the test has served it right.
        var time = new FakeTimeProvider();
        _f = DownloadFixture.Create(new PacketDownLoadOptions(passIntervalMs: 1, time: time, blockingReadLength: 4096));
        await DownloadFixture.ServeAsync(_f);
        RetryPolicy.Current = new RetryPolicy(firstDelayMs: 1000, maxDelayMs: 1000, jitter: 0);
        var files = Enumerable.Range(0, 8).Select(i => (Name: $"res/check{i}.bytes", Bytes: Bytes(40_000 + (i * 3_001), 700 + i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: true);
        }

        var damaged = files[2];
        var tampered = (byte[])damaged.Bytes.Clone();
        tampered[^5] ^= 0x40;
        _f.Cdn.Serve(damaged.Name, 1, tampered);
        var manager = _f.Start();

        Assert.True(_f.RunUntil(() => _f.Env.Logged(LogLevel.Warning, damaged.Name + ": md5 ")));
        Assert.False(_f.Finished);
        Assert.False(File.Exists(_f.PersistentFile(damaged.Name)));
        Assert.Single(_f.Cdn.RequestsFor(damaged.Name));

        _f.Cdn.Serve(damaged.Name, 1, damaged.Bytes);

        // The warning comes just before the wait's timer is made: the clock moves on every frame until the retry.
        Assert.True(_f.RunUntil(() =>
        {
            time.Advance(TimeSpan.FromSeconds(1));
            return _f.Finished;
        }));
        Assert.Equal(files.Sum(f => f.Bytes.Length), manager.curNeedDown);
        Assert.Equal(2, _f.Cdn.RequestsFor(damaged.Name).Count);
        Assert.All(files.Where(f => f.Name != damaged.Name), f => Assert.Single(_f.Cdn.RequestsFor(f.Name)));
        var table = DownloadFixture.ReloadTable();
        Assert.All(files, f =>
        {
            Assert.Equal(f.Bytes, File.ReadAllBytes(_f.PersistentFile(f.Name)));
            Assert.Equal(ContentDigest.Of(f.Bytes), table.GetObject(f.Name)!.md5);
        });
        Assert.Empty(_f.PartFiles());
    }

    [Fact]
    public async Task BlockingPhase_StoppedWithChecksUnderWay_LeavesNoPartFilesAndOnlyCheckedFilesRecorded()
    {
        _f = DownloadFixture.Create(new PacketDownLoadOptions(passIntervalMs: 1, blockingReadLength: 1024, blockingBufferedBytes: 2048, filesCheckedBehind: 4));
        await DownloadFixture.ServeAsync(_f);
        var files = Enumerable.Range(0, 12).Select(i => (Name: $"res/stop{i}.bytes", Bytes: Bytes(200_000, 800 + i))).ToArray();
        foreach (var (name, bytes) in files)
        {
            _f.Cdn.Add(name, bytes, needFile: true);
        }

        var manager = _f.Start();
        Assert.True(_f.RunUntil(() => manager.curNeedDown > 5 * 200_000));

        manager.Reset();

        Assert.Empty(_f.PartFiles());
        var table = DownloadFixture.ReloadTable();
        Assert.All(files, f =>
        {
            var path = _f.PersistentFile(f.Name);
            if (table.GetObject(f.Name) is not null)
            {
                Assert.Equal(f.Bytes, File.ReadAllBytes(path));
            }
            else
            {
                Assert.False(File.Exists(path), f.Name + " is on disk but not recorded");
            }
        });
    }
}
