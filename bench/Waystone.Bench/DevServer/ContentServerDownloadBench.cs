using BenchmarkDotNet.Attributes;
using Waystone.DevServer.Content;

namespace Waystone.Bench.DevServer;

/// <summary>
/// Bytes per second the content server delivers to an HttpClient fetching a content set one file
/// after another, beside copying the same files on disk in the same run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class ContentServerDownloadBench
{
    private const int FileCount = 60;
    private const int MinSize = 4 * 1024;
    private const int MaxSize = 1024 * 1024;

    private string _root = null!;
    private string _copies = null!;
    private string[] _names = null!;
    private ContentServer _server = null!;
    private HttpClient _http = null!;
    private readonly byte[] _buffer = new byte[64 * 1024];

    [GlobalSetup]
    public async Task Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-cdn-").FullName;
        _copies = Directory.CreateTempSubdirectory("waystone-bench-copy-").FullName;
        var random = new Random(7);
        _names = [.. Enumerable.Range(0, FileCount).Select(i => $"Android/file{i}.bytes1")];
        Directory.CreateDirectory(Path.Combine(_root, "Android"));
        Directory.CreateDirectory(Path.Combine(_copies, "Android"));
        foreach (var name in _names)
        {
            var bytes = new byte[random.Next(MinSize, MaxSize)];
            random.NextBytes(bytes);
            await File.WriteAllBytesAsync(Path.Combine(_root, name), bytes);
        }

        _server = new ContentServer(new ContentServerOptions(cdnRoot: _root, requestLogCapacity: 0));
        await _server.StartAsync();
        _http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = _server.BaseUri };
    }

    [Benchmark(Baseline = true)]
    public void FileCopy()
    {
        foreach (var name in _names)
        {
            File.Copy(Path.Combine(_root, name), Path.Combine(_copies, name), overwrite: true);
        }
    }

    [Benchmark]
    public async Task HttpDownloadToDisk()
    {
        foreach (var name in _names)
        {
            using var response = await _http.GetAsync(name, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var body = await response.Content.ReadAsStreamAsync();
            await using var file = new FileStream(Path.Combine(_copies, name), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            int n;
            while ((n = await body.ReadAsync(_buffer)) > 0)
            {
                await file.WriteAsync(_buffer.AsMemory(0, n));
            }
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
        Directory.Delete(_copies, recursive: true);
    }
}
