/*
 * Runs a server and a client as child processes for a set time and records how their resource use
 * develops. RunAsync parses the options, copies the client build, builds the content, starts the
 * server, and starts the client once the server has printed its content address. A LineLog drains
 * each child's output and lets the loop look up the latest frame times, while ProcessSample reads
 * memory, handles and threads. When the time is up both children are stopped, and the collected
 * rows become a CSV, slopes and a plot.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Waystone.DevServer.Game;

namespace Waystone.Bench.Soak;

/// <summary>
/// A recorded run, not a BenchmarkDotNet suite: the DevServer with N bots in its world and one windowed client
/// that plays into the lobby among them, for a long while. Every 10 s it samples both processes' resident memory,
/// open handles and threads and the client's frame time (its --frame-stats lines) into a CSV, then plots the
/// series with gnuplot and fits a line to each after the warm-up: a leak shows as a slope.
/// </summary>
/// <remarks>
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Waystone.Bench -- soak
/// [--minutes 30] [--bots 200] [--warmup 5] [--out docs]; needs a Release build of the solution (the client's
/// waystone.dll) and gnuplot for the plot (Debian: gnuplot-nox). The client runs from a copy; to rebuild the checkout
/// during a run, start the bench from a copy of its own output too and name the checkout with --root.
/// </remarks>
public static partial class SoakRun
{
    /// <summary>
    /// Also handed to both children as their reporting interval, so about one new frame-time line
    /// is due per sample.
    /// </summary>
    private const int SampleSeconds = 10;

    /// <summary>
    /// Returns 0 after a full run, 1 when a child ended early, 2 for bad arguments and 3 when the
    /// client has not been built. Failures of the content build or of the wait for the server
    /// surface as exceptions.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var minutes = 30.0;
        var bots = 200;
        var warmup = 5.0;
        var root = SourceTree.TryRoot;
        string? output = null;
        // Options come as name and value pairs, hence the step of two.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--bots": bots = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--out": output = Path.GetFullPath(args[i + 1]); break;
                case "--root": root = Path.GetFullPath(args[i + 1]); break;
                default:
                    Console.Error.WriteLine("usage: soak [--minutes M] [--bots N] [--warmup M] [--out DIR] [--root CHECKOUT]");
                    return 2;
            }
        }

        if (root is null)
        {
            Console.Error.WriteLine("not inside a checkout: give --root");
            return 2;
        }

        // Set only after parsing, since the default depends on a root that --root may have
        // replaced.
        output ??= Path.Combine(root, "docs");
        var built = Path.Combine(root, "src", "App", "bin", "Release", "net10.0");
        if (!File.Exists(Path.Combine(built, "waystone.dll")))
        {
            Console.Error.WriteLine($"no client in {built}: dotnet build Waystone.slnx -c Release first");
            return 3;
        }

        // Declared before the child processes, so it is disposed after them.
        using var work = new TempFolder();

        // A copy, so the checkout can be rebuilt during a long run without pulling files from under the client.
        var client = Path.Combine(CopyFolder(built, work.Combine("client")), "waystone.dll");
        var content = work.Combine("content");
        Console.WriteLine(Uptime());
        Console.WriteLine($"building the content into {content}");
        // Waits for the builder to finish, because the server and the client are both pointed at
        // its output.
        RunToEnd("dotnet", ["run", "--project", Path.Combine(root, "tools", "ContentBuilder"), "-c", "Release", "--", "--game", Path.Combine(root, "game"), "--out", content]);

        using var server = Start("dotnet", [typeof(GameServer).Assembly.Location, "--cdn", Path.Combine(content, "cdn"), "--game-port", "0", "--http-port", "0", "--bots", bots.ToString(CultureInfo.InvariantCulture), "--stats", SampleSeconds.ToString(CultureInfo.InvariantCulture)], null);
        var serverLines = new LineLog(server, "server");
        // The HTTP port is passed as 0, so the address is taken from the server's own output.
        // Without that line, WaitFor throws after two minutes.
        var cdn = serverLines.WaitFor(ContentLine(), TimeSpan.FromMinutes(2)).Groups[1].Value;
        Console.WriteLine($"DevServer pid {server.Id}, content {cdn}, {bots} bots");

        using var app = Start("dotnet", [client, "--cdn", cdn, "--streaming", Path.Combine(content, "StreamingAssets"), "--persistent", work.Combine("player"), "--frame-stats", SampleSeconds.ToString(CultureInfo.InvariantCulture)], new() { ["WAYSTONE_DEMO_AUTOPLAY"] = "1" });
        // The line about entering the world comes early and could be pushed out of the bounded log
        // in a long run, so it is registered to be remembered. The lookup at the end works because
        // a generated regex method hands back the same instance each time, and that instance is
        // the key.
        var clientLines = new LineLog(app, "client", EnteredLine());
        Console.WriteLine($"client pid {app.Id}");

        var csv = new StringBuilder("seconds,server_ws_mib,server_handles,server_threads,client_ws_mib,client_handles,client_threads,frames,frame_mean_ms,frame_longest_ms\n");
        // Each row keeps the column order of the CSV header; ReportSlopes and the gnuplot script
        // address columns by position, so all of them must change together.
        var rows = new List<double[]>();
        // Starts after the client's launch, so sample times leave out the content build and the
        // server's start.
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.FromSeconds(SampleSeconds);
        var end = TimeSpan.FromMinutes(minutes);
        try
        {
            while (clock.Elapsed < end)
            {
                // Sample times are fixed points (10 s, 20 s, 30 s), not delays after the previous
                // sample, so the time spent sampling does not add up. If one is late, the wait is
                // zero or negative and the next sample follows at once.
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    // Pacing the samples is the point of this run.
                    await Task.Delay(wait);
                }

                next += TimeSpan.FromSeconds(SampleSeconds);
                // Checked before reading, as the /proc entries of an ended process disappear. The
                // return still passes through the finally block, which stops the other child.
                if (server.HasExited || app.HasExited)
                {
                    Console.Error.WriteLine($"{(server.HasExited ? "the DevServer" : "the client")} ended at {clock.Elapsed.TotalSeconds:F0} s");
                    return 1;
                }

                var s = ProcessSample.Read(server.Id);
                var c = ProcessSample.Read(app.Id);
                // Null until the client has printed its first frame-time line; those cells become
                // NaN in the row and empty in the CSV.
                var frame = clientLines.Last(FrameLine());
                double[] row =
                [
                    Math.Round(clock.Elapsed.TotalSeconds), Mib(s.WorkingSetBytes), s.Handles, s.Threads, Mib(c.WorkingSetBytes), c.Handles, c.Threads,
                    frame is null ? double.NaN : Number(frame.Groups[1].Value), frame is null ? double.NaN : Number(frame.Groups[2].Value), frame is null ? double.NaN : Number(frame.Groups[3].Value),
                ];
                rows.Add(row);
                csv.AppendLine(string.Join(',', row.Select(v => double.IsNaN(v) ? string.Empty : v.ToString("0.##", CultureInfo.InvariantCulture))));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row[0],5:F0} s  server {row[1],7:F1} MiB {row[2],4} fd {row[3],3} thr   client {row[4],7:F1} MiB {row[5],4} fd {row[6],3} thr  frame {row[8],6:F2} ms mean {row[9],7:F2} ms longest"));
            }
        }
        finally
        {
            // Disposing a Process does not end it, so both are stopped explicitly on every way out
            // of the loop. The client goes first, so it never runs on without its server.
            Stop(app);
            Stop(server);
        }

        Directory.CreateDirectory(output);
        var csvPath = Path.Combine(output, "soak.csv");
        File.WriteAllText(csvPath, csv.ToString());
        Console.WriteLine($"samples: {csvPath}");
        Console.WriteLine(clientLines.Remembered(EnteredLine()) ?? "the client's log never said it entered the world");
        Console.WriteLine($"last server status: {serverLines.LastText("connections") ?? "none"}");
        // The option is in minutes, the rows are in seconds.
        ReportSlopes(rows, warmup * 60);
        Plot(csvPath, Path.Combine(output, "soak.png"), bots, minutes);
        Console.WriteLine(Uptime());
        return 0;
    }

    /// <summary>Least-squares slope per hour of each series over the samples after the warm-up.</summary>
    private static void ReportSlopes(List<double[]> rows, double warmupSeconds)
    {
        var after = rows.Where(r => r[0] >= warmupSeconds).ToList();
        // Two points fit any line exactly, so a slope needs at least three.
        if (after.Count < 3)
        {
            Console.WriteLine("too few samples after the warm-up for a slope");
            return;
        }

        // Indexed by column - 1. The empty entry holds the place of column 7, the frame count,
        // which is not fitted.
        string[] names = ["server MiB", "server handles", "server threads", "client MiB", "client handles", "client threads", string.Empty, "frame mean ms"];
        foreach (var column in new[] { 1, 2, 3, 4, 5, 6, 8 })
        {
            // X is in hours, which makes the slope a rate per hour. Samples without a frame time
            // are dropped here, so this series can have fewer points than the others.
            var points = after.Where(r => !double.IsNaN(r[column])).Select(r => (X: r[0] / 3600, Y: r[column])).ToList();
            if (points.Count < 3)
            {
                continue;
            }

            var mx = points.Average(p => p.X);
            var my = points.Average(p => p.Y);
            // Covariance over variance of X. For (0, 100), (0.5, 101), (1, 102) the means are 0.5
            // and 101, the sums 1 and 0.5, and the slope 2 per hour.
            var slope = points.Sum(p => (p.X - mx) * (p.Y - my)) / points.Sum(p => (p.X - mx) * (p.X - mx));
            // The from and to values are the smallest and largest in the series, not the first and
            // last.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after warm-up: {names[column - 1],-15} from {points.Min(p => p.Y),8:F1} to {points.Max(p => p.Y),8:F1}, slope {slope,8:F2} per hour"));
        }
    }

    private static void Plot(string csv, string png, int bots, double minutes)
    {
        // Gnuplot counts columns from 1, so 1:9 plots the mean frame time that is row[8] in the
        // code. The first CSV column, seconds, is the X axis throughout.
        var script = $$"""
            set terminal png size 1200,900
            set output '{{png}}'
            set datafile separator ','
            set key autotitle columnhead left top
            set grid
            set xlabel 'seconds'
            set multiplot layout 2,2 title 'Soak: DevServer with {{bots}} bots and one client, {{minutes:0}} min, sampled every {{SampleSeconds}} s'
            set title 'working set (MiB)'
            plot '{{csv}}' using 1:2 with lines lw 2 title 'server', '' using 1:5 with lines lw 2 title 'client'
            set title 'open handles'
            plot '{{csv}}' using 1:3 with lines lw 2 title 'server', '' using 1:6 with lines lw 2 title 'client'
            set title 'threads'
            plot '{{csv}}' using 1:4 with lines lw 2 title 'server', '' using 1:7 with lines lw 2 title 'client'
            set title 'client frame time (ms)'
            plot '{{csv}}' using 1:9 with lines lw 2 title 'mean', '' using 1:10 with lines lw 1 title 'longest'
            unset multiplot
            """;
        try
        {
            using var gnuplot = Process.Start(new ProcessStartInfo("gnuplot") { RedirectStandardInput = true, UseShellExecute = false })!;
            gnuplot.StandardInput.Write(script);
            // Gnuplot reads its commands from standard input until it ends; without the close,
            // WaitForExit would not return.
            gnuplot.StandardInput.Close();
            gnuplot.WaitForExit();
            Console.WriteLine(gnuplot.ExitCode == 0 ? $"plot: {png}" : $"gnuplot failed ({gnuplot.ExitCode})");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("no gnuplot (Debian: gnuplot-nox): the CSV is written, the plot is not");
        }
    }

    private static Process Start(string file, IEnumerable<string> args, Dictionary<string, string>? environment)
    {
        // Output and errors are piped, so the caller must keep reading both: a child blocks once a
        // pipe is full. LineLog does this for the long-lived children, RunToEnd for the builder.
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            // ArgumentList does the quoting, so paths with spaces arrive whole.
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? [])
        {
            // Adds to the inherited environment, replacing a variable of the same name.
            start.Environment[key] = value;
        }

        return Process.Start(start)!;
    }

    private static void RunToEnd(string file, IEnumerable<string> args)
    {
        using var process = Start(file, args, null);
        // Drained in the background while the next line reads the errors; reading one pipe to its
        // end before the other could deadlock with a child that fills the second.
        _ = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {errors}");
        }
    }

    private static void Stop(Process process)
    {
        if (process.HasExited)
        {
            return;
        }

        // Closing its input is not a quit; a signal-free stop keeps this portable.
        process.Kill(entireProcessTree: true);
        // Kill only requests the end, so wait until the process has really gone.
        process.WaitForExit();
    }

    private static string CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Does not overwrite: an existing target file throws, so the destination is expected
            // to be fresh.
            File.Copy(file, target);
        }

        return to;
    }

    /// <summary>
    /// Mebibytes to one decimal: 157,286,400 bytes give 150.
    /// </summary>
    private static double Mib(long bytes) => Math.Round(bytes / 1048576.0, 1);

    /// <summary>
    /// The invariant culture reads the point in "16.67" as a decimal separator whatever the
    /// machine's locale.
    /// </summary>
    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Printed at the start and end of the run, so the log shows the machine's load averages around
    /// it.
    /// </summary>
    private static string Uptime()
    {
        using var uptime = Process.Start(new ProcessStartInfo("uptime") { RedirectStandardOutput = true })!;
        return uptime.StandardOutput.ReadToEnd().Trim();
    }

    /// <summary>
    /// Group 1 is the first unbroken run of characters after the label, used as the client's
    /// content address.
    /// </summary>
    [GeneratedRegex(@"^content server\s+(\S+)")]
    private static partial Regex ContentLine();

    [GeneratedRegex("entered the world as")]
    private static partial Regex EnteredLine();

    /// <summary>
    /// The groups are frame count, mean and longest, in row order: "frame time: 600 frames, mean
    /// 16.67 ms, longest 21.40 ms" gives 600, 16.67 and 21.4.
    /// </summary>
    [GeneratedRegex(@"frame time: (\d+) frames, mean ([\d.]+) ms, longest ([\d.]+) ms")]
    private static partial Regex FrameLine();
}
