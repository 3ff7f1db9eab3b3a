namespace Waystone.Engine.Rendering;

/// <summary>One frame as the recording backend saw it: cameras by depth, the canvases drawn and what ran between cameras.</summary>
public sealed class RecordedFrame
{
    internal RecordedFrame(int frameCount, int screenWidth, int screenHeight)
    {
        FrameCount = frameCount;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int FrameCount { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public List<RecordedCamera> Cameras { get; } = new();

    /// <summary>Blits, targets and command buffers outside any camera.</summary>
    public List<RecordedOperation> Operations { get; } = new();

    public int CanvasCount { get; internal set; }
}
