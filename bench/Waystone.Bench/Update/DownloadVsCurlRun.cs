/*
 * Times downloads in rounds and prints how the manager compares with each baseline. RunAsync reads
 * the arguments, settles which server is used and runs one or both content sets. Each set creates
 * its own DownloadBenchSite, makes an untimed pass, then adds one time in milliseconds per case
 * and round to parallel lists that Summary condenses. Entries at the same index come from the same
 * round, which the per-round ratios depend on. A failed curl or a wrong byte count throws and ends
 * the run, so an incomplete download never enters the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Waystone.Bench.Machine;

namespace Waystone.Bench.Update;

/// <summary>
/// "download-vs-curl [rounds] [set|large|both]": the blocking phase of the download manager against curl, both
/// fetching from nginx serving the same folder (the DevServer when nginx is not installed, which is said). Two
/// content sets: 300 files of 4 KB to 1 MB (about 55 MB), against curl one file after another over one
/// connection and against curl --parallel --parallel-max 4; and one file of 200 MiB, against curl -o. The cases
/// alternate within each round, so a change of load touches both sides. The manager's time runs from the start of
/// the update (table fetch and comparison included) to its finish callback; curl's from its start to its exit.
/// Pin the whole run with taskset: curl and nginx inherit the cores.
/// </summary>
public static class DownloadVsCurlRun
{
    private const int SetFiles = 300;
    private const int SetMinSize = 4 * 1024;
    private const int SetMaxSize = 1024 * 1024;
    /// <summary>
    /// 209,715,200 bytes, which still fits the int sizes that CreateAsync takes.
    /// </summary>
    private const int LargeSize = 200 * 1024 * 1024;
    private const int ParallelTransfers = 4;

    /// <summary>
    /// Returns 2 when curl is missing and 0 after a completed run; a failing download leaves as an
    /// exception instead. Without arguments it does five rounds of both sets.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var which = args.Length > 1 ? args[1] : "both";
        if (BenchMachine.FindProgram("curl") is null)
        {
            Console.Error.WriteLine("download-vs-curl: curl is not installed");
            return 2;
        }

        // The same flag goes on to CreateAsync, which picks the server by it, so the message below
        // and the server in use agree.
        var nginx = NginxProcess.Executable is not null;
        if (!nginx)
        {
            Console.WriteLine("download-vs-curl: nginx is not installed; serving from the DevServer instead (apt-get install nginx for the recorded baseline)");
        }

        Console.WriteLine("download-vs-curl: " + BenchMachine.Describe());
        if (which is "both" or "set")
        {
            await RunSetAsync(rounds, nginx);
        }

        if (which is "both" or "large")
        {
            await RunLargeAsync(rounds, nginx);
        }

        Console.WriteLine("download-vs-curl: done, " + BenchMachine.Describe());
        return 0;
    }

    private static async Task RunSetAsync(int rounds, bool nginx)
    {
        // The sizes (by their default seed) and the file contents both come from fixed seeds, so
        // repeated runs download the same set.
        await using var site = await DownloadBenchSite.CreateAsync(DownloadBenchSite.LogSpreadSizes(SetFiles, SetMinSize, SetMaxSize), needFile: true, seed: 7, nginx);
        var output = Path.Combine(site.Root, "curl");
        var config = WriteCurlConfig(site, output);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"set: {SetFiles} files, {site.TotalBytes / 1048576.0:F1} MiB, served by {site.Server.Description}"));
        var sequential = new List<double>();
        var parallel = new List<double>();
        var manager = new List<double>();

        // One untimed pass of each warms the page cache, the server and the JIT.
        Curl(config, output, parallel: false);
        Curl(config, output, parallel: true);
        Manager(site);
        for (var round = 0; round < rounds; round++)
        {
            sequential.Add(Curl(config, output, parallel: false));
            manager.Add(Manager(site));
            parallel.Add(Curl(config, output, parallel: true));
            var load = BenchMachine.LoadAverage();
            // Ratios are curl time over manager time, so above 1 the manager was faster: 500 ms
            // against 400 ms prints 1.25x.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"set round {round + 1}: curl {sequential[^1]:F1} ms, curl --parallel-max {ParallelTransfers} {parallel[^1]:F1} ms, manager {manager[^1]:F1} ms: " +
                $"{sequential[^1] / manager[^1]:F2}x curl, {parallel[^1] / manager[^1]:F2}x curl --parallel (load average {load})"));
        }

        Summary("set", site.TotalBytes, [("curl", sequential), ($"curl --parallel-max {ParallelTransfers}", parallel)], manager);
    }

    private static async Task RunLargeAsync(int rounds, bool nginx)
    {
        await using var site = await DownloadBenchSite.CreateAsync([LargeSize], needFile: true, seed: 11, nginx);
        var output = Path.Combine(site.Root, "curl");
        Directory.CreateDirectory(output);
        var url = site.ServerBase + "/" + site.Names[0] + "1";
        // Loaded once, before the rounds, so that Hash times MD5 alone without any disk reads.
        var bytes = await File.ReadAllBytesAsync(Path.Combine(site.Cdn, "Android", site.Names[0] + "1"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"large: one file of {LargeSize / 1048576} MiB, served by {site.Server.Description}"));
        var curl = new List<double>();
        var manager = new List<double>();
        var hash = new List<double>();
        CurlOne(url, output);
        Manager(site);
        for (var round = 0; round < rounds; round++)
        {
            curl.Add(CurlOne(url, output));
            manager.Add(Manager(site));
            hash.Add(Hash(bytes));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"large round {round + 1}: curl {curl[^1]:F1} ms, manager {manager[^1]:F1} ms: {curl[^1] / manager[^1]:F2}x curl; MD5 of its bytes in memory {hash[^1]:F1} ms (load average {BenchMachine.LoadAverage()})"));
        }

        // The MD5 times go in as one more baseline, so their ratio is the hash time over the
        // manager's: 300 ms against 600 ms prints 0.50.
        Summary("large", site.TotalBytes, [("curl -o", curl), ("MD5 of the bytes in memory (the floor of a checked download)", hash)], manager);
    }

    /// <summary>
    /// All cases move the same bytes, so a throughput ratio reduces to baseline time over manager
    /// time. For the rate, 209,715,200 bytes in 400 ms is 200 MiB / 0.4 s = 500 MiB/s. Each list
    /// needs at least one entry, since Min throws on an empty one.
    /// </summary>
    private static void Summary(string name, long bytes, (string Name, List<double> Times)[] baselines, List<double> manager)
    {
        var best = manager.Min();
        var median = Median(manager);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: manager best {best:F1} ms ({bytes / 1048576.0 / (best / 1000):F0} MiB/s), median {median:F1} ms"));
        foreach (var (baseline, times) in baselines)
        {
            // Zip pairs the times by index, so each per-round ratio compares two runs made close
            // together under similar load.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {baseline} best {times.Min():F1} ms ({bytes / 1048576.0 / (times.Min() / 1000):F0} MiB/s), median {Median(times):F1} ms; " +
                $"throughput ratio of medians {Median(times) / median:F2}, of bests {times.Min() / best:F2}, per round {string.Join(' ', times.Zip(manager, (b, m) => (b / m).ToString("F2", CultureInfo.InvariantCulture)))}"));
        }
    }

    /// <summary>
    /// Sorts a copy, because the caller's list must stay in round order for the per-round ratios.
    /// An even count averages the middle two: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Pairs each URL with an output file in the order curl reads them. The trailing 1 matches the
    /// name the site stored the file under, and the flat names f0, f1 and so on avoid the subfolder
    /// in the listed names, so Empty can clear them without recursion.
    /// </summary>
    private static string WriteCurlConfig(DownloadBenchSite site, string output)
    {
        Directory.CreateDirectory(output);
        var config = new StringBuilder();
        for (var i = 0; i < site.Names.Length; i++)
        {
            config.Append(CultureInfo.InvariantCulture, $"url = \"{site.ServerBase}/{site.Names[i]}1\"\n");
            config.Append(CultureInfo.InvariantCulture, $"output = \"{output}/f{i}\"\n");
        }

        var path = Path.Combine(site.Root, "curl.conf");
        File.WriteAllText(path, config.ToString());
        return path;
    }

    /// <summary>
    /// Both variants fetch the same list and differ only in the parallel switches. The --fail
    /// switch turns an HTTP error into a nonzero exit code, which RunCurl checks, and --noproxy
    /// keeps proxy settings in the environment from diverting the loopback requests. Old output is
    /// removed before the clock starts.
    /// </summary>
    private static double Curl(string config, string output, bool parallel)
    {
        Empty(output);
        string[] args = parallel
            ? ["--silent", "--show-error", "--fail", "--noproxy", "*", "--parallel", "--parallel-max", ParallelTransfers.ToString(CultureInfo.InvariantCulture), "--config", config]
            : ["--silent", "--show-error", "--fail", "--noproxy", "*", "--config", config];
        return RunCurl(args);
    }

    private static double CurlOne(string url, string output)
    {
        Empty(output);
        return RunCurl(["--silent", "--show-error", "--fail", "--noproxy", "*", "-o", Path.Combine(output, "large"), url]);
    }

    private static double RunCurl(string[] args)
    {
        // The clock starts before the process does, so launching curl counts towards its time.
        var start = Stopwatch.GetTimestamp();
        using var curl = Process.Start(new ProcessStartInfo("curl", args) { RedirectStandardError = true, UseShellExecute = false })!;
        // Read to the end before waiting: curl could block on a full error pipe and never exit.
        // The read returns once curl closes that stream.
        var error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + error);
        }

        return elapsed;
    }

    /// <summary>
    /// Resetting first makes the manager fetch every file again, and stays outside the measured
    /// time. RunUpdate sleeps a millisecond between frames, so the finish is noticed only at that
    /// granularity.
    /// </summary>
    private static double Manager(DownloadBenchSite site)
    {
        site.ResetClient();
        var start = Stopwatch.GetTimestamp();
        var manager = site.RunUpdate();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Reaching the finish callback isn't enough: the byte count must equal the whole set, or
        // the time would describe a smaller download than curl's.
        if (manager.curNeedDown != site.TotalBytes)
        {
            throw new InvalidOperationException($"downloaded {manager.curNeedDown} of {site.TotalBytes} bytes");
        }

        return elapsed;
    }

    /// <summary>
    /// The digest is dropped, as only the time it takes matters.
    /// </summary>
    private static double Hash(byte[] bytes)
    {
        var start = Stopwatch.GetTimestamp();
        MD5.HashData(bytes);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The folder must already exist, since GetFiles throws otherwise; WriteCurlConfig and
    /// RunLargeAsync create it before the first call.
    /// </summary>
    private static void Empty(string folder)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }
    }
}
