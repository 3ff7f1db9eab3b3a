/*
 * Appends one RecordedFrame per Render call and counts the presents; the list only grows, so
 * Frames[0] stays the first rendered frame.
 */
namespace Waystone.Engine.Rendering;

/// <summary>Keeps what each frame would have drawn, for tests to assert on.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<RecordedFrame> _frames = new();

    public IReadOnlyList<RecordedFrame> Frames => _frames;

    public int PresentCount { get; private set; }

    public bool CanCapture => false;

    public void Render(RenderFrame frame)
    {
        // Copies the values out now, because the engine refills the same RenderFrame every frame
        // and a camera's depth may change later.
        var cameras = new List<RecordedCamera>(frame.Cameras.Count);
        foreach (var camera in frame.Cameras)
        {
            cameras.Add(new RecordedCamera(camera.Name, camera.Depth, camera.ClearFlags, camera.BackgroundColor, camera.CullingMask, camera.PixelRect));
        }

        _frames.Add(new RecordedFrame(frame.FrameCount, frame.ScreenWidth, frame.ScreenHeight, cameras));
    }

    public bool SaveScreenshot(string path) => false;

    public void Present() => PresentCount++;
}
