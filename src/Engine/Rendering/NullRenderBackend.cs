/*
 * Implements the render backend with no output, so that RenderSystem can run its cameras, blits
 * and command buffers where there is nothing to draw on. The drawing calls have empty bodies and
 * keep no state, so the order they come in does not matter. The calls that would yield pixels
 * return false.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.Rendering;

/// <summary>Draws nothing: the headless default.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    /// <summary>
    /// One shared instance is enough, because the class has no fields that callers could disturb.
    /// </summary>
    public static NullRenderBackend Instance { get; } = new();

    /// <summary>
    /// RenderSystem.CaptureScreenshotAsTexture tests this first and returns null without making a
    /// texture.
    /// </summary>
    public bool CanCapture => false;

    public GraphicsCapabilities Capabilities => GraphicsCapabilities.Everything;

    public void BeginFrame(RenderFrame frame)
    {
    }

    public void BeginCamera(CameraRenderData camera)
    {
    }

    public void SetRenderTarget(in RenderTargetSetup target)
    {
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
    }

    public void Draw(DrawList list, CameraRenderData camera)
    {
    }

    public void Blit(in BlitCall blit)
    {
    }

    public void BeginCommandBuffer(CommandBuffer buffer, CameraEvent? cameraEvent)
    {
    }

    public void EndCommandBuffer()
    {
    }

    public void EndCamera()
    {
    }

    public void DrawCanvases(IReadOnlyList<CanvasDrawList> canvases)
    {
    }

    public void EndFrame()
    {
    }

    public bool ReadPixels(in RenderTargetSetup source, RectInt rect, Texture2D destination, int destX, int destY) => false;

    public bool SaveScreenshot(string path) => false;

    public void Present()
    {
    }

    public void Release(EngineObject resource)
    {
    }
}
