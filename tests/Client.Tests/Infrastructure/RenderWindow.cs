using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Raylib;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A client context (fresh services, a hand-driven clock) drawn in a real window, frame by frame on the caller's
/// command, with screenshots read back as engine textures and kept under artifacts/. Check for a display first.
/// </summary>
public sealed class RenderWindow : IDisposable
{
    private readonly WindowHost _host;

    public RenderWindow(int width, int height)
    {
        Env = new TestEnvironment();
        _host = WindowHost.TryCreate(Context, new WindowOptions { Width = width, Height = height, Frames = 0, Resizable = false, ShowDebugOverlay = false }, out var error)
            ?? throw new InvalidOperationException(error);
    }

    public TestEnvironment Env { get; }

    public EngineContext Context => Env.Context;

    public RaylibRenderBackend Backend => _host.Backend;

    /// <summary>Warnings and errors logged so far (shader compile failures among them).</summary>
    public IEnumerable<string> Problems => Env.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message);

    public void Frames(int count) => Env.Frames(count);

    /// <summary>Runs one frame and returns its screenshot, also kept as artifacts/<paramref name="artifactName"/>.</summary>
    public Texture2D Capture(string artifactName)
    {
        var folder = Path.Combine(SourceTree.Root, "artifacts");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, artifactName);
        File.Delete(path);
        bool? saved = null;
        Context.RequestScreenshot(path, ok => saved = ok);
        Env.Step();
        if (saved != true)
        {
            throw new InvalidOperationException($"the screenshot {artifactName} was not written");
        }

        return Texture2D.LoadPng(Context, path);
    }

    public void Dispose()
    {
        // The window and its GL objects before the engine objects that own their data.
        _host.Dispose();
        Env.Dispose();
    }
}
