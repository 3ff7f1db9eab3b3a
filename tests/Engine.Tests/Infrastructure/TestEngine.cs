using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Timing;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>A fresh context in a temporary folder on a hand-driven clock, with a recording backend and a log capture.</summary>
public sealed class TestEngine : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public TestEngine(string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));
        OwnsRoot = root is null;
        Context = new EngineContext(EngineOptions.ForTests(Root, Clock));
        Context.RenderBackend = Backend;
        Log = new LogCapture(Context.Log);
    }

    public string Root { get; }

    public ManualClock Clock { get; } = new();

    public EngineContext Context { get; }

    public RecordingRenderBackend Backend { get; } = new();

    public LogCapture Log { get; }

    private bool OwnsRoot { get; }

    public SceneObject Create(string name = "Object") => new(Context, name);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = FrameSeconds)
    {
        Clock.AdvanceSeconds(seconds);
        Context.RunFrame();
    }

    public void Frames(int count, double seconds = FrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            Step(seconds);
        }
    }

    public void Dispose()
    {
        Context.Dispose();
        if (OwnsRoot)
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
