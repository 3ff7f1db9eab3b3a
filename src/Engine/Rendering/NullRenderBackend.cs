/*
 * Fulfils the render contract with empty calls, so a frame runs its usual sequence while every
 * screenshot request returns false.
 */
namespace Waystone.Engine.Rendering;

/// <summary>Draws nothing: the headless default.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static NullRenderBackend Instance { get; } = new();

    public bool CanCapture => false;

    public void Render(RenderFrame frame)
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Present()
    {
    }
}
