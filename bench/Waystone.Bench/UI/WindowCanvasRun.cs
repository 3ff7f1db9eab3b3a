using System.Diagnostics;
using Waystone.Engine;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;

namespace Waystone.Bench.UI;

/// <summary>
/// "ui-window": the benchmark canvas drawn in a real window, unpaced; prints frames per second and the
/// managed bytes allocated per frame once the canvas is unchanged.
/// </summary>
public static class WindowCanvasRun
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 600;

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("waystone-bench-window-").FullName;
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false));
        var camera = new Waystone.Engine.Objects.SceneObject(context, "Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        CanvasFrameBench.Populate(context);
        using var host = WindowHost.TryCreate(context, new WindowOptions { TargetFps = 0, Frames = WarmupFrames, ShowDebugOverlay = false }, out var error);
        if (host is null)
        {
            Console.Error.WriteLine($"ui-window: {error}");
            return 3;
        }

        host.Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            context.RunFrame();
        }

        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var list = context.UI.DrawLists[0];
        Console.WriteLine($"ui-window: {MeasuredFrames} frames of {list.GraphicCount} graphics ({list.QuadCount} quads, {list.Batches.Length} batches) " +
            $"in {clock.Elapsed.TotalSeconds:0.000} s = {MeasuredFrames / clock.Elapsed.TotalSeconds:0.0} FPS; " +
            $"{allocated / (double)MeasuredFrames:0.0} bytes allocated per frame");
        Directory.Delete(root, recursive: true);
        return 0;
    }
}
