using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.Rendering;

/// <summary>
/// Turns the engine's drawing into pixels. Per frame: <see cref="BeginFrame"/>; for each camera by depth
/// <see cref="BeginCamera"/>, target, clears, command buffers, <see cref="Draw"/> of the opaque and then the
/// transparent list, <see cref="EndCamera"/>; <see cref="DrawCanvases"/> on the screen; <see cref="EndFrame"/>;
/// after the end-of-frame routines any <see cref="SaveScreenshot"/> asked for, then <see cref="Present"/>.
/// Blits, command buffers and camera renders may also come between frames. GPU copies of meshes, textures
/// and shaders are the backend's to make on first use, to refresh when their version moves and to free on
/// <see cref="Release"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>True when it draws real pixels that can be captured.</summary>
    bool CanCapture { get; }

    GraphicsCapabilities Capabilities { get; }

    void BeginFrame(RenderFrame frame);

    /// <summary>Starts a camera: its matrices, lights and fog hold until <see cref="EndCamera"/>; its target is set next.</summary>
    void BeginCamera(CameraRenderData camera);

    void SetRenderTarget(in RenderTargetSetup target);

    /// <summary>Clears the viewport of the current target.</summary>
    void Clear(bool clearDepth, bool clearColor, Color color);

    void Draw(DrawList list, CameraRenderData camera);

    /// <summary>Draws a full-viewport quad into the current target.</summary>
    void Blit(in BlitCall blit);

    /// <summary>Marks the commands of a command buffer (at a camera event, or run directly when null).</summary>
    void BeginCommandBuffer(CommandBuffer buffer, CameraEvent? cameraEvent);

    void EndCommandBuffer();

    void EndCamera();

    /// <summary>The UI draw lists in drawing order, on the screen after every camera.</summary>
    void DrawCanvases(IReadOnlyList<CanvasDrawList> canvases);

    void EndFrame();

    /// <summary>
    /// Copies <paramref name="rect"/> (pixels from the bottom-left) of <paramref name="source"/> into
    /// <paramref name="destination"/> at (<paramref name="destX"/>, <paramref name="destY"/>); false when there
    /// are no pixels to read.
    /// </summary>
    bool ReadPixels(in RenderTargetSetup source, RectInt rect, Texture2D destination, int destX, int destY);

    /// <summary>Writes the rendered frame as a PNG file; false (with a reason in the log) when it could not.</summary>
    bool SaveScreenshot(string path);

    void Present();

    /// <summary>Frees what the backend holds for a mesh, texture, render texture or shader that was destroyed or released.</summary>
    void Release(EngineObject resource);
}
