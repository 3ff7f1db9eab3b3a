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

    private DownloadBenchSite(string root, IBenchContentServer server, string[] names, long totalBytes, EngineContext context)
    {
        Root = root;
        Server = server;
        Names = names;
        TotalBytes = totalBytes;
        Context = context;
    }

    public string Root { get; }

    /// <summary>The content server, in a process of its own as a real one would be (and as it is for curl).</summary>
    public IBenchContentServer Server { get; }

    /// <summary>The served folder: the platform folder of the files is "Android" under it.</summary>
    public string Cdn => Path.Combine(Root, "cdn");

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
    public static Task<DownloadBenchSite> CreateAsync(int count, int minSize, int maxSize, bool needFile, int seed = 7, bool nginx = false) =>
        CreateAsync(LogSpreadSizes(count, minSize, maxSize, seed), needFile, seed, nginx);

    /// <summary>
    /// One file of each size, all needed or all background, served by nginx when <paramref name="nginx"/> is set
    /// (it must be installed), else by the DevServer.
    /// </summary>
    public static async Task<DownloadBenchSite> CreateAsync(IReadOnlyList<int> sizes, bool needFile, int seed, bool nginx)
    {
        var count = sizes.Count;
        var root = Directory.CreateTempSubdirectory("waystone-bench-download-").FullName;
        var cdn = Path.Combine(root, "cdn");
        Directory.CreateDirectory(Path.Combine(cdn, "Android"));
        var random = new Random(seed);
        var records = new List<VersionFileObject>(count);
        var names = new string[count];
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var size = sizes[i];
            var bytes = new byte[size];
            random.NextBytes(bytes);
            names[i] = $"res/file{i.ToString(CultureInfo.InvariantCulture)}.bytes";
            Directory.CreateDirectory(Path.Combine(cdn, "Android", "res"));
            await File.WriteAllBytesAsync(Path.Combine(cdn, "Android", names[i] + "1"), bytes);
            records.Add(new VersionFileObject { fileName = names[i], md5 = ContentDigest.Of(bytes), fileCount = size, needFile = needFile, downVersion = 1 });
            total += size;
        }

        await File.WriteAllBytesAsync(Path.Combine(cdn, "Android", "v.vip" + ContentVersion.ToString(CultureInfo.InvariantCulture)), ServerVersionTable.Write(records));
        IBenchContentServer server = nginx ? await NginxProcess.StartAsync(cdn, Path.Combine(root, "nginx")) : await DevServerProcess.StartAsync(cdn);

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

    /// <summary>Sizes spread evenly on a log scale between the two bounds (300 of 4 KB to 1 MB come to about 55 MB).</summary>
    public static int[] LogSpreadSizes(int count, int minSize, int maxSize, int seed = 7)
    {
        var random = new Random(seed);
        var sizes = new int[count];
        for (var i = 0; i < count; i++)
        {
            sizes[i] = (int)Math.Round(Math.Exp(Math.Log(minSize) + (random.NextDouble() * (Math.Log(maxSize) - Math.Log(minSize)))));
        }

        return sizes;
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
