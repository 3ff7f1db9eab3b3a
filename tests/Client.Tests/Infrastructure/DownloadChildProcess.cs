using System.Diagnostics;
using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Update;
using Waystone.Engine;
using Waystone.Engine.Timing;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// The test assembly's entry point (it also runs <see cref="StartChildProcess"/> for its verb). Run as <c>dotnet Waystone.Client.Tests.dll --download-child ROOT SERVERBASE</c>
/// it is a client process that seeds its table under ROOT (the folders of a <see cref="TestEnvironment"/>), starts
/// the update of content version 1 and runs frames, printing the blocking phase's byte count, until it is killed
/// or its deadline passes. Without those arguments it does nothing.
/// </summary>
public static class DownloadChildProcess
{
    public const string Verb = "--download-child";

    /// <summary>Line prefix of the byte count the child prints about every 20 ms.</summary>
    public const string ProgressPrefix = "curNeedDown ";

    public const string FinishedLine = "finished";

    // The child never outlives a test that forgot it.
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    public static int Main(string[] args)
    {
        if (args is [StartChildProcess.Verb, var startRoot])
        {
            return StartChildProcess.Run(startRoot);
        }

        if (args.Length != 3 || args[0] != Verb)
        {
            return 0;
        }

        var root = args[1];
        var paths = new ApplicationPaths(Path.Combine(root, "data"), Path.Combine(root, "StreamingAssets"), Path.Combine(root, "persistent"));
        using var context = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false, logFileName: null) { Clock = new ManualClock() });
        Config.InitPath();
        MainThreadDispatcher.Create();
        var finished = false;
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();
        manager.StartDownLoad(() => finished = true, "1", args[2], null);
        var reported = -1L;
        Wait.TryStepUntil(() => finished, () =>
        {
            context.RunFrame();

            // A line for each change of the count, for the parent to follow.
            var done = manager.curNeedDown;
            if (done != reported)
            {
                reported = done;
                Console.Out.WriteLine(ProgressPrefix + done.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }, Deadline);

        Console.Out.WriteLine(finished ? FinishedLine : "deadline");
        return finished ? 0 : 1;
    }

    /// <summary>Starts the child on the folders under <paramref name="root"/>.</summary>
    public static Process Start(string root, string serverBase)
    {
        var start = new ProcessStartInfo("dotnet", [typeof(DownloadChildProcess).Assembly.Location, Verb, root, serverBase])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
    }
}
