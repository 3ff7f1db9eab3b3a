using BenchmarkDotNet.Attributes;
using Waystone.Engine;
using Waystone.Engine.Raylib;

namespace Waystone.Bench.UI;

/// <summary>
/// Whole frames in a real window (input polling, the canvas, the GL draws, the FPS overlay, presentation):
/// the benchmark canvas unchanged, beside the same window with only the camera. The memory column must read
/// zero for both. Needs a display; run it under xvfb-run. raylib keeps one window per process, and each
/// case runs in a process of its own, so each case opens its own window.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class WindowCanvasFrameBench
{
    // Frames before measuring: past the texture upload, the glyph atlas and the first cache sweep.
    private const int SettleFrames = 240;

    private EngineContext _context = null!;
    private WindowHost _host = null!;
    private string _root = null!;

    [GlobalSetup(Target = nameof(CameraOnlyWindowFrame))]
    public void SetupCameraOnly() => Open(withCanvas: false);

    [GlobalSetup(Target = nameof(UnchangedCanvasWindowFrame))]
    public void SetupCanvas() => Open(withCanvas: true);

    [Benchmark(Baseline = true)]
    public void CameraOnlyWindowFrame() => _context.RunFrame();

    [Benchmark]
    public void UnchangedCanvasWindowFrame() => _context.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The window (and its GL textures) before the engine objects that own the textures' data.
        _host.Dispose();
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Open(bool withCanvas)
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-window-").FullName;
        _context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false));
        CanvasFrameBench.AddCamera(_context);
        if (withCanvas)
        {
            CanvasFrameBench.Populate(_context);
        }

        _host = WindowHost.TryCreate(_context, new WindowOptions { TargetFps = 0, Frames = SettleFrames, ShowDebugOverlay = true }, out var error)
            ?? throw new InvalidOperationException($"{nameof(WindowCanvasFrameBench)} needs a display (run it under xvfb-run): {error}");
        _host.Run();
    }
}
