using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>What a camera looked like when it rendered, and what it did in order.</summary>
public sealed class RecordedCamera
{
    internal RecordedCamera(CameraRenderData data)
    {
        var camera = data.Camera;
        Name = data.Name;
        Depth = camera?.Depth ?? 0f;
        ClearFlags = data.ClearFlags;
        BackgroundColor = data.BackgroundColor;
        CullingMask = data.CullingMask;
        PixelRect = camera?.PixelRect ?? default;
        Target = data.Target.Name;
        TargetWidth = data.Target.Width;
        TargetHeight = data.Target.Height;
    }

    public string Name { get; }

    public float Depth { get; }

    public CameraClearFlags ClearFlags { get; }

    public Color BackgroundColor { get; }

    public int CullingMask { get; }

    public Rect PixelRect { get; }

    /// <summary>The camera's own target when it started: a texture name or "screen".</summary>
    public string Target { get; }

    public int TargetWidth { get; }

    public int TargetHeight { get; }

    public List<RecordedOperation> Operations { get; } = new();

    /// <summary>The camera's draws outside command buffers, in order.</summary>
    public IEnumerable<RecordedDraw> Draws => Operations.OfType<RecordedDraw>();

    public IEnumerable<RecordedCommandBuffer> CommandBuffers => Operations.OfType<RecordedCommandBuffer>();
}
