using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Waystone.Bench.Update;

/// <summary>
/// The blocking phase downloading 300 files of 4 KB to 1 MB (about 55 MB) from the content server on loopback:
/// table fetch, comparison, every file streamed to a part file, MD5-checked, moved in place and recorded. The
/// baseline is curl fetching the same URLs one after another in one process (one connection) to disk.
/// Target: the manager at least 0.8 of curl's throughput, that is a ratio of at most 1.25.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class BlockingPhaseBench
{
    private const int FileCount = 300;
    private const int MinSize = 4 * 1024;
    private const int MaxSize = 1024 * 1024;

    private DownloadBenchSite _site = null!;
    private string _curlConfig = null!;
    private string _curlOutput = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _site = await DownloadBenchSite.CreateAsync(FileCount, MinSize, MaxSize, needFile: true);
        _curlOutput = Path.Combine(_site.Root, "curl");
        Directory.CreateDirectory(_curlOutput);
        var config = new StringBuilder();
        for (var i = 0; i < _site.Names.Length; i++)
        {
            config.Append(CultureInfo.InvariantCulture, $"url = \"{_site.ServerBase}/{_site.Names[i]}1\"\n");
            config.Append(CultureInfo.InvariantCulture, $"output = \"{_curlOutput}/f{i}\"\n");
        }

        _curlConfig = Path.Combine(_site.Root, "curl.conf");
        await File.WriteAllTextAsync(_curlConfig, config.ToString());
        Console.WriteLine($"// {FileCount} files, {_site.TotalBytes / 1048576.0:F1} MB");
    }

    [IterationSetup]
    public void Clean()
    {
        _site.ResetClient();
        foreach (var file in Directory.GetFiles(_curlOutput))
        {
            File.Delete(file);
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--noproxy", "*", "--config", _curlConfig])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + error);
        }
    }

    [Benchmark]
    public void BlockingPhase()
    {
        var manager = _site.RunUpdate();
        if (manager.curNeedDown != _site.TotalBytes)
        {
            throw new InvalidOperationException($"downloaded {manager.curNeedDown} of {_site.TotalBytes} bytes");
        }
    }

    [GlobalCleanup]
    public async Task Cleanup() => await _site.DisposeAsync();
}
