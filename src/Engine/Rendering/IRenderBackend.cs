namespace Waystone.Engine.Rendering;

/// <summary>
/// Turns a frame's rendering model into pixels. Per frame the engine calls <see cref="Render"/> after the
/// late updates, then any <see cref="SaveScreenshot"/> asked for (after the end-of-frame routines), then
/// <see cref="Present"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>True when it draws real pixels that can be captured.</summary>
    bool CanCapture { get; }

    void Render(RenderFrame frame);

    /// <summary>Writes the rendered frame as a PNG file; false (with a reason in the log) when it could not.</summary>
    bool SaveScreenshot(string path);

    void Present();
}
