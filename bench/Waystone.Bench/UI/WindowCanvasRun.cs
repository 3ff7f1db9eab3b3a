using System.Diagnostics;
using System.Globalization;
using Waystone.Engine;
using Waystone.Engine.Raylib;

namespace Waystone.Bench.UI;

/// <summary>
/// "ui-window": the benchmark canvas drawn in a real window with the FPS overlay, as the App shows it,
/// unpaced; prints frames per second and the managed bytes allocated per frame once the canvas is unchanged.
/// </summary>
public static class WindowCanvasRun
{
    // Past the one-off work of the first frames: texture uploads, glyph rasterizing, the first cache sweep.
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 600;

    public static int Run(bool overlay = true)
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-window-").FullName;
        try
        {
            using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false));
            CanvasFrameBench.AddCamera(context);
            CanvasFrameBench.Populate(context);
            using var host = WindowHost.TryCreate(context, new WindowOptions { TargetFps = 0, Frames = WarmupFrames, ShowDebugOverlay = overlay }, out var error);
            if (host is null)
            {
                Console.Error.WriteLine($"ui-window: {error}");
                return 3;
            }

            host.Run();
            // Time stamps rather than a Stopwatch object, which would count as 40 bytes of the measured frames.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                context.RunFrame();
            }

            var elapsed = Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var list = context.UI.DrawLists[0];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ui-window: {MeasuredFrames} frames of {list.GraphicCount} graphics ({list.QuadCount} quads, {list.Batches.Length} batches) " +
                $"in {elapsed.TotalSeconds:0.000} s = {MeasuredFrames / elapsed.TotalSeconds:0.0} FPS; " +
                $"{allocated} bytes allocated in those frames ({allocated / (double)MeasuredFrames:0.0} per frame)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-ms {elapsed.TotalMilliseconds / MeasuredFrames:0.0000} quads {list.QuadCount}"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
