using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Waystone.Client.Update;

namespace Waystone.Bench.Update;

/// <summary>
/// A start with every file already current: 300 needed files of 4 KB to 1 MB (about 55 MB) on disk, the server
/// table fetched and compared, and every needed file hashed against its digest before the game may read it. The
/// baselines are the floor of that check: md5sum over the same files in one process, and MD5 of each file in
/// process. Target: the whole start within 1.25 of md5sum.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class StartCheckBench
{
    private DownloadBenchSite _site = null!;
    private string[] _paths = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _site = await DownloadBenchSite.CreateAsync(300, 4 * 1024, 1024 * 1024, needFile: true);
        _site.ResetClient();
        _site.RunUpdate();
        _paths = [.. _site.Names.Select(n => _site.PersistentPlatform + "/" + n)];
        Console.WriteLine($"// {_paths.Length} files, {_site.TotalBytes / 1048576.0:F1} MB on disk");
    }

    [Benchmark(Baseline = true)]
    public void Md5sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var path in _paths)
        {
            start.ArgumentList.Add(path);
        }

        using var md5sum = Process.Start(start)!;
        md5sum.StandardOutput.ReadToEnd();
        md5sum.WaitForExit();
        if (md5sum.ExitCode != 0)
        {
            throw new InvalidOperationException("md5sum failed");
        }
    }

    [Benchmark]
    public void Md5InProcess()
    {
        foreach (var path in _paths)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            MD5.HashData(file);
        }
    }

    [Benchmark]
    public void StartWithEverythingCurrent()
    {
        PacketDownLoadMgr.Current?.Reset();
        var manager = _site.RunUpdate();
        if (manager.needFileList.Count != 0)
        {
            throw new InvalidOperationException($"{manager.needFileList.Count} files were downloaded again");
        }
    }

    [GlobalCleanup]
    public async Task Cleanup() => await _site.DisposeAsync();
}
