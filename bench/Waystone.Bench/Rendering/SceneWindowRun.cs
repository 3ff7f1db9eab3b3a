/*
 * Times the engine against a bare Raylib program on a benchmark scene, taking turns within each
 * round so that a change in machine load tends to touch both. Run calls RunEngine and then the
 * bare program, collects one average per round and prints the medians. Each engine round builds
 * its own context and window and disposes them before the bare program starts. The first round
 * also saves one image from each side, which Difference compares after the last round.
 */
using System.Diagnostics;
using System.Globalization;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Raylib;

namespace Waystone.Bench.Rendering;

/// <summary>
/// "scene-window": the benchmark scene drawn by the engine in a real window (every frame: updates,
/// culling, sorting, batching, the instance upload, the draws, presentation) and by the bare Raylib-cs
/// program, alternately in one run; prints milliseconds per frame of each, the ratio, the managed bytes
/// the engine allocated per frame once steady, and how far the two images differ.
/// </summary>
public static class SceneWindowRun
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    /// <summary>
    /// An odd count gives Median a true middle value: of three rounds it takes the second.
    /// </summary>
    private const int Rounds = 3;

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-scene-").FullName;
        try
        {
            // Without a source tree the images land in the temporary folder and are deleted with
            // it at the end.
            var artifacts = Path.Combine(SourceTree.TryRoot ?? root, "artifacts");
            Directory.CreateDirectory(artifacts);
            var enginePng = Path.Combine(artifacts, "bench-scene-engine.png");
            var barePng = Path.Combine(artifacts, "bench-scene-bare.png");
            var engine = new List<double>();
            var bare = new List<double>();
            var bytes = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                var (ms, allocated, stats) = RunEngine(root, round == 0 ? enginePng : null);
                engine.Add(ms);
                bytes.Add(allocated);
                bare.Add(BareRaylibScene.Run(root, WarmupFrames, MeasuredFrames, round == 0 ? barePng : null));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"scene-window round {round + 1}: engine {engine[^1]:0.00} ms/frame ({stats}), bare {bare[^1]:0.00} ms/frame, " +
                    $"ratio {engine[^1] / bare[^1]:0.000}, {allocated:0.0} bytes allocated per frame; load {Load()}"));
            }

            // This is the ratio of the two medians, which may come from different rounds, so it
            // need not equal any ratio printed per round.
            var ratio = Median(engine) / Median(bare);
            // Bytes are reported as the maximum, so allocation in a single round still shows.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scene-window: median engine {Median(engine):0.00} ms/frame, bare {Median(bare):0.00} ms/frame, ratio {ratio:0.000}, " +
                $"{bytes.Max():0.0} bytes per frame at most; images differ by {Difference(enginePng, barePng, root):0.0000} (mean absolute, 0..1)"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (double Ms, double BytesPerFrame, string Stats) RunEngine(string root, string? screenshot)
    {
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false));
        BenchScene.Populate(context);
        // Declared after the context, so the window host is disposed before the context it runs
        // on.
        using var host = WindowHost.TryCreate(context, new WindowOptions { Width = BenchScene.Width, Height = BenchScene.Height, TargetFps = 0, Frames = WarmupFrames, Resizable = false, ShowDebugOverlay = false }, out var error)
            ?? throw new InvalidOperationException($"scene-window needs a display (run it under xvfb-run): {error}");
        // This is the warm-up, since Frames is set to WarmupFrames. The window stays open
        // afterwards, and later frames are driven through the context directly.
        host.Run();
        if (screenshot is not null)
        {
            // The request gets a frame of its own ahead of the timed loop, so saving the image is
            // not part of the measurement.
            context.RequestScreenshot(screenshot);
            context.RunFrame();
        }

        // Time stamps rather than a Stopwatch object, which would count as bytes of the measured frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            context.RunFrame();
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        // The counter covers the calling thread only; allocations made on other threads do not
        // appear in the result.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var s = context.Rendering.Stats;
        var stats = $"{s.VisibleRenderers} visible, {s.Batches} batches, {s.Instances} instances, {host.Backend.DrawCalls} draw calls";
        // The cast keeps fractions: 300 bytes over 600 frames is reported as 0.5, not 0.
        return (elapsed.TotalMilliseconds / MeasuredFrames, allocated / (double)MeasuredFrames, stats);
    }

    /// <summary>
    /// Averages the absolute difference of red, green and blue over the pixels and ignores alpha. A
    /// pixel whose red differs by 0.3 and nothing else adds 0.1. The loop bounds and the divisor
    /// come from the first image, so both must have the same size.
    /// </summary>
    private static double Difference(string a, string b, string root)
    {
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false));
        var first = Texture2D.LoadPng(context, a);
        var second = Texture2D.LoadPng(context, b);
        double sum = 0;
        for (var y = 0; y < first.Height; y++)
        {
            for (var x = 0; x < first.Width; x++)
            {
                Color p = first.GetPixel(x, y);
                Color q = second.GetPixel(x, y);
                sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3.0;
            }
        }

        return sum / (first.Width * first.Height);
    }

    private static double Median(List<double> values)
    {
        // For an even count this picks the upper of the two middle values, not their mean; an
        // empty list throws.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Printed beside each round so that one disturbed by other processes can be recognised;
    /// systems without this Linux file report "unknown".
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
}
