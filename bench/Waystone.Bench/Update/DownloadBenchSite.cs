using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Timing;

namespace Waystone.Bench.Update;

/// <summary>
/// What the download benchmarks share: a content folder of random files with their server table, the content
/// server on loopback, and an engine context whose persistent folder the client downloads into.
/// </summary>
internal sealed class DownloadBenchSite : IAsyncDisposable
{
    public const long ContentVersion = 1;

    private DownloadBenchSite(string root, DevServerProcess server, string[] names, long totalBytes, EngineContext context)
    {
        Root = root;
        Server = server;
        Names = names;
        TotalBytes = totalBytes;
        Context = context;
    }

    public string Root { get; }

    /// <summary>The content server, in a process of its own as a real one would be (and as it is for curl).</summary>
    public DevServerProcess Server { get; }

    /// <summary>File names as listed in the table (each served with "1" appended).</summary>
    public string[] Names { get; }

    public long TotalBytes { get; }

    public EngineContext Context { get; }

    public string ServerBase => Server.BaseUri + "Android";

    public string PersistentPlatform => Context.Application.Paths.PersistentData + "/" + Config.p;

    /// <summary>
    /// <paramref name="count"/> files whose sizes are spread evenly on a log scale between the two bounds
    /// (300 files of 4 KB to 1 MB come to about 55 MB), all needed or all background.
    /// </summary>
    public static async Task<DownloadBenchSite> CreateAsync(int count, int minSize, int maxSize, bool needFile, int seed = 7)
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-download-").FullName;
        var cdn = Path.Combine(root, "cdn");
        Directory.CreateDirectory(Path.Combine(cdn, "Android"));
        var random = new Random(seed);
        var records = new List<VersionFileObject>(count);
        var names = new string[count];
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var size = (int)Math.Round(Math.Exp(Math.Log(minSize) + (random.NextDouble() * (Math.Log(maxSize) - Math.Log(minSize)))));
            var bytes = new byte[size];
            random.NextBytes(bytes);
            names[i] = $"res/file{i.ToString(CultureInfo.InvariantCulture)}.bytes";
            Directory.CreateDirectory(Path.Combine(cdn, "Android", "res"));
            await File.WriteAllBytesAsync(Path.Combine(cdn, "Android", names[i] + "1"), bytes);
            records.Add(new VersionFileObject { fileName = names[i], md5 = ContentDigest.Of(bytes), fileCount = size, needFile = needFile, downVersion = 1 });
            total += size;
        }

        await File.WriteAllBytesAsync(Path.Combine(cdn, "Android", "v.vip" + ContentVersion.ToString(CultureInfo.InvariantCulture)), ServerVersionTable.Write(records));
        var server = await DevServerProcess.StartAsync(cdn);

        var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(Path.Combine(root, "client")), writeLogToStandardOutput: false, logFileName: null)
        {
            Clock = new ManualClock(),
        });
        Directory.CreateDirectory(context.Application.Paths.DataPath);
        Directory.CreateDirectory(context.Application.Paths.StreamingAssets);
        Config.InitPath();
        MainThreadDispatcher.Create();
        return new DownloadBenchSite(root, server, names, total, context);
    }

    /// <summary>Stops any manager and empties the download folder, as on a fresh install.</summary>
    public void ResetClient()
    {
        PacketDownLoadMgr.Current?.Reset();
        if (Directory.Exists(PersistentPlatform))
        {
            Directory.Delete(PersistentPlatform, recursive: true);
        }

        Directory.CreateDirectory(PersistentPlatform);
    }

    /// <summary>Starts the update and runs frames until the finish callback.</summary>
    public PacketDownLoadMgr RunUpdate()
    {
        var finished = false;
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();
        manager.StartDownLoad(() => finished = true, ContentVersion.ToString(CultureInfo.InvariantCulture), ServerBase, null);
        while (!finished)
        {
            Context.RunFrame();
            if (manager.step < 0)
            {
                throw new InvalidOperationException("the update failed: " + manager.title + " " + manager._des);
            }

            // The game polls once a frame; a millisecond keeps the end exact without taking a core.
            Thread.Sleep(1);
        }

        return manager;
    }

    public async ValueTask DisposeAsync()
    {
        PacketDownLoadMgr.Current?.Reset();
        Server.Dispose();
        Context.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
