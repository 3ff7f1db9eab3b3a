namespace Waystone.Engine.Rendering;

/// <summary>What one frame asks the backend to draw. Later stages add canvases and render lists here.</summary>
public sealed class RenderFrame
{
    internal RenderFrame(EngineContext context, int frameCount, IReadOnlyList<Camera> cameras)
    {
        Context = context;
        FrameCount = frameCount;
        Cameras = cameras;
    }

    public EngineContext Context { get; }

    public int FrameCount { get; }

    /// <summary>Enabled cameras by ascending depth.</summary>
    public IReadOnlyList<Camera> Cameras { get; }

    public int ScreenWidth => Context.Screen.Width;

    public int ScreenHeight => Context.Screen.Height;
}
