using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A backend whose pixels tell when they were read: red is the number of frames drawn to the end so far, green is 255
/// when the read came after the current frame's drawing ended (0 in the middle of one), blue is the column.
/// </summary>
public sealed class PaintingRenderBackend : IRenderBackend
{
    public const byte AfterDrawing = 255;

    private bool _drawing;

    public int FramesDrawn { get; private set; }

    public int Reads { get; private set; }

    public bool CanCapture => true;

    public GraphicsCapabilities Capabilities => GraphicsCapabilities.Everything;

    public void BeginFrame(RenderFrame frame) => _drawing = true;

    public void EndFrame()
    {
        _drawing = false;
        FramesDrawn++;
    }

    public bool ReadPixels(in RenderTargetSetup source, RectInt rect, Texture2D destination, int destX, int destY)
    {
        Reads++;
        for (var y = 0; y < rect.Height; y++)
        {
            for (var x = 0; x < rect.Width; x++)
            {
                destination.SetPixel(destX + x, destY + y, new Color32((byte)FramesDrawn, _drawing ? (byte)0 : AfterDrawing, (byte)(rect.X + x), 255));
            }
        }

        return true;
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

    public bool SaveScreenshot(string path) => false;

    public void Present()
    {
    }

    public void Release(EngineObject resource)
    {
    }
}
