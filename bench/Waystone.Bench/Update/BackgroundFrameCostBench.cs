using BenchmarkDotNet.Attributes;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Timing;

namespace Waystone.Bench.Update;

/// <summary>
/// Main-thread cost of one frame while the background loop downloads through both slots (half the files asked
/// for by a waiting loader, so finished files post their subscriber calls), beside a frame of an idle context
/// with the same number of objects. Target: the difference under 0.1 ms.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class BackgroundFrameCostBench
{
    private const int FileCount = 400;
    private const int FileSize = 256 * 1024;

    private EngineContext _idle = null!;
    private DownloadBenchSite _site = null!;
    private PacketDownLoadMgr _manager = null!;
    private int _delivered;

    [GlobalSetup]
    public async Task Setup()
    {
        // The idle context first: the newest context is the current one, where the manager goes.
        _idle = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(Directory.CreateTempSubdirectory("waystone-bench-idle-").FullName), writeLogToStandardOutput: false, logFileName: null)
        {
            Clock = new ManualClock(),
        });
        new Engine.Objects.SceneObject(_idle, "MainThreadDispatcher");
        new Engine.Objects.SceneObject(_idle, "PacketDownLoadMgr");

        _site = await DownloadBenchSite.CreateAsync(FileCount, FileSize, FileSize, needFile: false);
        _site.ResetClient();
        _manager = _site.RunUpdate();
        for (var i = 0; i < _site.Names.Length; i += 2)
        {
            _manager.GetVersionFileObject(_site.Names[i])!.AddCallback(_ => _delivered++);
        }

        PacketDownLoadMgr.StartBGDL();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _idle.RunFrame();

    [Benchmark]
    public void FrameWhileDownloading() => _site.Context.RunFrame();

    [GlobalCleanup]
    public async Task Cleanup()
    {
        var stillDownloading = _manager.fDownLoad is not null || _manager.bgDownLoad is not null;
        Console.WriteLine($"// delivered {_delivered} subscriber calls, {_manager.curAllFile / 1048576.0:F1} MB received, still downloading at the end: {stillDownloading}");
        await _site.DisposeAsync();
        _idle.Dispose();
    }
}
