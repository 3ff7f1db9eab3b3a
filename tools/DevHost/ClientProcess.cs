using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Waystone.DevHost;

/// <summary>
/// The shipped client (waystone.dll, built beside this host) in a process of its own, on the runtime that runs the
/// host; it shares the host's console, so its output stays in its own order.
/// </summary>
public static class ClientProcess
{
    public const string ClientAssembly = "waystone.dll";

    /// <summary>A client that has not ended this long after its signal is ended without waiting.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(15);

    /// <summary>Runs the client with <paramref name="args"/> to its end and returns its exit code.</summary>
    /// <remarks>
    /// SIGINT (Ctrl+C) and SIGTERM to the host go on to the client, which quits through its own quit path; the host
    /// waits for it (the servers stop after it, so its scripts' goodbye still reaches them) rather than ending
    /// first. A terminal's Ctrl+C reaches both processes, and the client takes the second one as the same quit.
    /// A client that has not ended <see cref="QuitGrace"/> after the signal is ended.
    /// </remarks>
    public static int Run(IEnumerable<string> args)
    {
        var client = Path.Combine(AppContext.BaseDirectory, ClientAssembly);
        if (!File.Exists(client))
        {
            throw new FileNotFoundException($"the client is not built beside the host: no {client}", client);
        }

        var start = new ProcessStartInfo(Muxer()) { UseShellExecute = false };
        start.ArgumentList.Add(client);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the client process did not start");
        using var signalled = new ManualResetEventSlim();
        var passedOn = 0;
        void PassOn(PosixSignalContext context)
        {
            context.Cancel = true;

            // One Ctrl+C reaches this host more than once (the terminal's, and again from "dotnet run"): the client
            // hears the first; after that it quits already, and a hung quit is ended by the grace below.
            if (Interlocked.Exchange(ref passedOn, 1) == 0)
            {
                Signal(process, context.Signal);
            }

            signalled.Set();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, PassOn);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, PassOn);
        using var exited = new ManualResetEventSlim();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => exited.Set();
        if (!process.HasExited && WaitHandle.WaitAny([exited.WaitHandle, signalled.WaitHandle]) == 1 && !exited.Wait(QuitGrace))
        {
            Console.Error.WriteLine($"waystone-dev: the client did not quit within {QuitGrace.TotalSeconds:0} s; ending it");
            End(process);
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    // .NET sends no signal but SIGKILL; the system's kill sends the one asked for.
    private static void Signal(Process process, PosixSignal signal)
    {
        if (OperatingSystem.IsWindows())
        {
            End(process);
            return;
        }

        try
        {
            var name = signal == PosixSignal.SIGINT ? "INT" : "TERM";
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false });
            kill?.WaitForExit();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            End(process);
        }
    }

    // The dotnet host of the runtime this process runs on, so the client runs on the same one.
    private static string Muxer()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && Path.GetFileName(self) == name)
        {
            return self;
        }

        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var muxer = Path.Combine(root, name);
        return File.Exists(muxer) ? muxer : name;
    }

    private static void End(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
    }
}
