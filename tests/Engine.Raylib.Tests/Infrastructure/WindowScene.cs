using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Timing;

namespace Waystone.Engine.Raylib.Tests.Infrastructure;

/// <summary>
/// A context drawn in a real window, frame by frame on the caller's command, with screenshots read back as
/// engine textures. Construct it only after checking for a display.
/// </summary>
public sealed class WindowScene : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));
    private readonly WindowHost _host;

    public WindowScene(int width, int height)
    {
        Context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false) { Clock = Clock });
        Width = width;
        Height = height;
        _host = WindowHost.TryCreate(Context, new WindowOptions { Width = width, Height = height, Frames = 0, Resizable = false, ShowDebugOverlay = false }, out var error)
            ?? throw new InvalidOperationException(error);
        Context.Log.MessageLogged += entry =>
        {
            if (entry.Level >= LogLevel.Warning)
            {
                Problems.Add(entry.Message);
            }
        };
    }

    public EngineContext Context { get; }

    /// <summary>Game time moves only by <see cref="FrameSeconds"/> per frame run here.</summary>
    public ManualClock Clock { get; } = new();

    public double FrameSeconds { get; set; } = 1.0 / 30.0;

    public int Width { get; }

    public int Height { get; }

    /// <summary>Warnings and errors the engine logged (shader compile failures among them).</summary>
    public List<string> Problems { get; } = new();

    public RaylibRenderBackend Backend => _host.Backend;

    public WindowHost Host => _host;

    public Camera AddCamera(string name, Color background)
    {
        var camera = new SceneObject(Context, name).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    public void Step()
    {
        Clock.AdvanceSeconds(FrameSeconds);
        Context.RunFrame();
    }

    /// <summary>Runs one frame and returns its screenshot, also kept under artifacts/ for a look.</summary>
    public Texture2D Capture(string artifactName)
    {
        var path = SourceTree.Artifact(artifactName);
        File.Delete(path);
        bool? saved = null;
        Context.RequestScreenshot(path, ok => saved = ok);
        Step();
        if (saved != true)
        {
            throw new InvalidOperationException($"the screenshot {artifactName} was not written");
        }

        return Texture2D.LoadPng(Context, path);
    }

    public void Dispose()
    {
        // The window (and its GL objects) before the engine objects that own their data.
        _host.Dispose();
        Context.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
