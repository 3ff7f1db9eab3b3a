/*
 * Times a populated world scene with its render framework enabled and disabled, using one window
 * and one engine context for the whole run. Run builds the content, populates the scene, warms up,
 * then measures both settings in each round and compares their medians. When asked for a breakdown
 * it hands over to Breakdown, which turns single effects off one after another instead. Since the
 * scene is shared, each configuration has to set the switches it depends on and run untimed frames
 * before its own measurement.
 */
using System.Diagnostics;
using System.Globalization;
using Waystone.Engine;
using Waystone.Engine.Raylib;

namespace Waystone.Bench.Rendering;

/// <summary>
/// "render-world": the demo's world scene in a window at 1280 x 720, whole frames (updates, animation, skinning,
/// culling, the shadow map, the scene, linear depth, height fog, the bloom chain and the composite, presentation)
/// with the scene render framework on, against the same scene with it off (the camera straight to the screen, no
/// shadow camera, no image passes), alternately in one process; prints milliseconds per frame of each, the
/// framework's added time and the frame rate.
/// </summary>
public static class WorldRenderRun
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;
    private const int Rounds = 3;

    /// <summary>The framework's parts switched one at a time: each run's frame time against all of them on.</summary>
    private static readonly (string Name, Action<WorldScene> Set)[] s_parts =
    [
        ("everything", w => { }),
        ("no height fog", w => w.Look.useHeightFog = false),
        ("no bloom", w => w.Look.useBloom = false),
        ("no shadows", w => w.Look.useShadow = false),
    ];

    public static int Run(bool breakdown = false)
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-world-").FullName;
        try
        {
            // The bundles are built anew for each run inside the temporary folder; the returned
            // map of bundle files is what Populate opens them through.
            var served = WorldScene.BuildContent(Path.Combine(root, "content"));
            var artifacts = Path.Combine(SourceTree.TryRoot ?? root, "artifacts");
            Directory.CreateDirectory(artifacts);
            using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false));
            var problems = 0;
            // Subscribed before the scene is populated, so problems met while loading bundles are
            // counted as well as those from rendering.
            context.Log.MessageLogged += entry => problems += entry.Level >= LogLevel.Warning ? 1 : 0;
            var world = WorldScene.Populate(context, served);
            using var host = WindowHost.TryCreate(context, new WindowOptions { Width = WorldScene.Width, Height = WorldScene.Height, TargetFps = 0, Frames = WarmupFrames, Resizable = false, ShowDebugOverlay = false }, out var error)
                ?? throw new InvalidOperationException($"render-world needs a display (run it under xvfb-run): {error}");
            // Returns after the warm-up frames and leaves the window open, so the loops below can
            // drive frames themselves.
            host.Run();
            if (breakdown)
            {
                Breakdown(context, world, artifacts);
                return 0;
            }

            var on = new List<double>();
            var off = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                foreach (var framework in new[] { true, false })
                {
                    // The setting persists on the shared scene, so it is assigned for each
                    // measurement and not only when it should differ.
                    world.Renderer.Enabled = framework;
                    // Untimed frames after each switch keep work caused by the change itself out
                    // of the measured ones.
                    for (var i = 0; i < WarmupFrames; i++)
                    {
                        context.RunFrame();
                    }

                    // Each setting saves one image in the first round, on a frame that lies before
                    // the timed loop.
                    if (round == 0)
                    {
                        context.RequestScreenshot(Path.Combine(artifacts, framework ? "bench-world-framework.png" : "bench-world-plain.png"));
                        context.RunFrame();
                    }

                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    for (var i = 0; i < MeasuredFrames; i++)
                    {
                        context.RunFrame();
                    }

                    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredFrames;
                    // Time and bytes are both read before the report line is formatted, so its
                    // strings count towards neither.
                    var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
                    (framework ? on : off).Add(ms);
                    var stats = context.Rendering.Stats;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"render-world round {round + 1} framework {(framework ? "on " : "off")}: {ms:0.00} ms/frame ({1000.0 / ms:0.0} FPS), {stats.Cameras} cameras, " +
                        $"{stats.VisibleRenderers} visible, {stats.Batches} batches, {stats.Blits} blits, {host.Backend.DrawCalls} draw calls, {bytes:0} bytes/frame; load {Load()}"));
                }
            }

            var medianOn = Median(on);
            var medianOff = Median(off);
            // The added time is the difference of the medians: 6.5 ms with the framework and 4.0
            // ms without give 2.5 ms. Noise can make it negative when the two are close.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render-world: median with the framework {medianOn:0.00} ms/frame ({1000.0 / medianOn:0.0} FPS), without {medianOff:0.00} ms/frame ({1000.0 / medianOff:0.0} FPS), " +
                $"added {medianOn - medianOff:0.00} ms/frame; {problems} warnings or errors logged"));
            return 0;
        }
        finally
        {
            // The context and the host are declared inside the try block, so they are already
            // disposed when their folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Measures each entry of s_parts once per round and prints it at once. No median or difference
    /// is computed, so the lines have to be compared with those of "everything" by the reader.
    /// </summary>
    private static void Breakdown(EngineContext context, WorldScene world, string artifacts)
    {
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var (name, set) in s_parts)
            {
                // All three switches go back on before one is turned off; otherwise "no bloom"
                // would also run without the height fog removed by the entry before it. This is
                // also why the action of "everything" can be empty.
                world.Look.useHeightFog = world.Look.useBloom = world.Look.useShadow = true;
                set(world);
                for (var i = 0; i < WarmupFrames; i++)
                {
                    context.RunFrame();
                }

                if (round == 0)
                {
                    // Spaces become hyphens, so "no height fog" is saved as
                    // bench-world-no-height-fog.png.
                    context.RequestScreenshot(Path.Combine(artifacts, "bench-world-" + name.Replace(' ', '-') + ".png"));
                    context.RunFrame();
                }

                var start = Stopwatch.GetTimestamp();
                for (var i = 0; i < MeasuredFrames; i++)
                {
                    context.RunFrame();
                }

                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / MeasuredFrames;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render-world breakdown round {round + 1}, {name}: {ms:0.00} ms/frame; load {Load()}"));
            }
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // With three rounds this is index 1, the middle one. An even count would give the upper of
        // the two middle values, and an empty list throws.
        return sorted[sorted.Count / 2];
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
}
