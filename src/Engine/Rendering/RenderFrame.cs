using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.Rendering;

/// <summary>What one frame asks the backend to draw: the cameras by depth, then the canvases back to front.</summary>
/// <remarks>The context refills one instance every frame; a backend must not keep it past <see cref="IRenderBackend.Render"/>.</remarks>
public sealed class RenderFrame
{
    private static readonly IReadOnlyList<CanvasDrawList> s_noCanvases = Array.Empty<CanvasDrawList>();

    internal RenderFrame(EngineContext context)
    {
        Context = context;
        Cameras = Array.Empty<Camera>();
        Canvases = s_noCanvases;
    }

    public EngineContext Context { get; }

    public int FrameCount { get; private set; }

    /// <summary>Enabled cameras by ascending depth.</summary>
    public IReadOnlyList<Camera> Cameras { get; private set; }

    /// <summary>The UI draw lists in drawing order (back to front); vertices are in screen pixels.</summary>
    public IReadOnlyList<CanvasDrawList> Canvases { get; private set; }

    public int ScreenWidth => Context.Screen.Width;

    public int ScreenHeight => Context.Screen.Height;

    internal void Reset(int frameCount, IReadOnlyList<Camera> cameras, IReadOnlyList<CanvasDrawList> canvases)
    {
        FrameCount = frameCount;
        Cameras = cameras;
        Canvases = canvases;
    }
}
