using System.Diagnostics;
using System.Globalization;
using Waystone.Bench.Machine;

namespace Waystone.Bench.Net;

/// <summary>The C program of <c>Native/call_floor.c</c>, built with gcc against the Lua library beside the bench.</summary>
internal sealed class CallFloor
{
    private const int Calls = 10_000;
    private const int Rounds = 15;

    private readonly string _program;

    private CallFloor(string program) => _program = program;

    /// <summary>Builds the program; null when gcc is not installed.</summary>
    public static CallFloor? Build()
    {
        var gcc = BenchMachine.FindProgram("gcc");
        if (gcc is null)
        {
            return null;
        }

        var folder = AppContext.BaseDirectory;
        var library = Path.Combine(folder, "runtimes", "linux-x64", "native");
        var program = Path.Combine(Directory.CreateTempSubdirectory("waystone-bench-floor-").FullName, "call_floor");
        var build = Process.Start(new ProcessStartInfo(gcc, ["-O2", "-o", program, Path.Combine(folder, "Native", "call_floor.c"), "-L" + library, "-l:liblua54.so", "-Wl,-rpath," + library])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var error = build.StandardError.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            throw new InvalidOperationException("gcc failed: " + error);
        }

        return new CallFloor(program);
    }

    /// <summary>The best of the program's rounds, in nanoseconds per call.</summary>
    public double Run(int bodySize)
    {
        using var run = Process.Start(new ProcessStartInfo(_program, [bodySize.ToString(CultureInfo.InvariantCulture), Calls.ToString(CultureInfo.InvariantCulture), Rounds.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException("call_floor failed");
        }

        return double.Parse(output.Split(' ')[0], CultureInfo.InvariantCulture);
    }
}
