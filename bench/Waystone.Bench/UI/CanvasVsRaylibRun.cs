using System.Diagnostics;
using System.Globalization;
using Waystone.Bench.Machine;

namespace Waystone.Bench.UI;

/// <summary>
/// "canvas-vs-raylib [rounds]": the benchmark canvas in a real window, the engine's whole frame ("ui-window"
/// without the overlay) against the bare Raylib-cs program drawing the same quads ("ui-window-bare"), each in a
/// child process of its own (raylib keeps one window per process), alternating within each round. Run it under
/// xvfb-run and pin it with taskset; the children inherit both.
/// </summary>
public static class CanvasVsRaylibRun
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        Console.WriteLine("canvas-vs-raylib: " + BenchMachine.Describe());
        var engine = new List<double>();
        var bare = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            engine.Add(Child("ui-window-plain"));
            bare.Add(Child("ui-window-bare"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: engine {engine[^1]:0.000} ms per frame, bare raylib {bare[^1]:0.000} ms: {engine[^1] / bare[^1]:0.00}x (load average {BenchMachine.LoadAverage()})"));
        }

        var e = engine.Order().ElementAt(engine.Count / 2);
        var b = bare.Order().ElementAt(bare.Count / 2);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"medians: engine {e:0.000} ms, bare raylib {b:0.000} ms: {e / b:0.00}x; {BenchMachine.Describe()}"));
        return 0;
    }

    private static double Child(string command)
    {
        using var child = Process.Start(new ProcessStartInfo("dotnet", [typeof(CanvasVsRaylibRun).Assembly.Location, command])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("frame-ms ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{command} printed no figure (exit {child.ExitCode}): {output}");
        return double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }
}
