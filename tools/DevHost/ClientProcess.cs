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

    /// <summary>Runs the client with <paramref name="args"/> to its end and returns its exit code.</summary>
    /// <remarks>
    /// Ctrl+C reaches both processes (they share the terminal's process group): the host waits for the client to
    /// end rather than ending first. A termination signal to the host ends the client too.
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
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            End(process);
        });
        process.WaitForExit();
        return process.ExitCode;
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
