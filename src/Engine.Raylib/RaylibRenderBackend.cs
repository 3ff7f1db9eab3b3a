using Raylib_cs;
using Waystone.Engine.Rendering;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Draws the frame into the raylib window: each camera by depth clears its viewport to its background colour
/// (sky cameras too, until a sky exists), then the canvases back to front, then the debug overlay in the top-right corner. Screenshots read the back buffer
/// before it is presented.
/// </summary>
/// <remarks>Main thread only: the GL context belongs to the thread that opened the window.</remarks>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    public const int OverlayFontSize = 20;
    public const int OverlayMargin = 8;
    public const int OverlayPadding = 6;

    public static readonly RColor OverlayBackground = new(0, 0, 0, 170);
    public static readonly RColor OverlayText = new(255, 230, 0, 255);

    private readonly DebugOverlay _overlay = new();
    private readonly RaylibUIRenderer _ui = new();
    private readonly bool _showOverlay;
    private bool _drawing;

    internal RaylibRenderBackend(bool showOverlay)
    {
        _showOverlay = showOverlay;
    }

    public bool CanCapture => true;

    public DebugOverlay Overlay => _overlay;

    public void Render(RenderFrame frame)
    {
        if (_showOverlay)
        {
            _overlay.AddFrame(frame.Context.Time.UnscaledDeltaTime);
        }

        RL.BeginDrawing();
        _drawing = true;
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        var screenHeight = frame.ScreenHeight;

        // Indexed, not foreach: the list comes as an interface, whose enumerator would be boxed every frame.
        var cameras = frame.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
            {
                continue;
            }

            var pixels = camera.PixelRect;
            var width = (int)MathF.Round(pixels.Width);
            var height = (int)MathF.Round(pixels.Height);
            if (width <= 0 || height <= 0)
            {
                continue;
            }

            // raylib's scissor origin is the top-left corner; the engine's is the bottom-left.
            var top = screenHeight - (int)MathF.Round(pixels.Y) - height;
            Mathematics.Color32 c = camera.BackgroundColor;
            RL.BeginScissorMode((int)MathF.Round(pixels.X), top, width, height);
            RL.ClearBackground(new RColor(c.R, c.G, c.B, (byte)255));
            RL.EndScissorMode();
        }

        _ui.Draw(frame.Canvases, screenHeight);
        if (_showOverlay)
        {
            DrawOverlay(frame.ScreenWidth);
        }

        // raylib batches 2D draws until presentation; flush so end-of-frame captures see the whole frame.
        Rlgl.DrawRenderBatchActive();
    }

    public bool SaveScreenshot(string path)
    {
        if (!_drawing)
        {
            return false;
        }

        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            return RL.ExportImage(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Present()
    {
        if (_drawing)
        {
            RL.EndDrawing();
            _drawing = false;
        }
    }

    /// <summary>Releases the GPU textures and shaders; the window must still be open.</summary>
    public void Dispose() => _ui.Dispose();

    // Top-right: the top-left corner is where UI puts titles and menu buttons (the debug console's among them).
    // The UTF-8 overloads: the string ones would marshal a fresh copy of the text every frame.
    private unsafe void DrawOverlay(int screenWidth)
    {
        fixed (byte* text = _overlay.Utf8Text)
        {
            var width = RL.MeasureText((sbyte*)text, OverlayFontSize) + (2 * OverlayPadding);
            var x = Math.Max(0, screenWidth - OverlayMargin - width);
            RL.DrawRectangle(x, OverlayMargin, width, OverlayFontSize + (2 * OverlayPadding), OverlayBackground);
            RL.DrawText((sbyte*)text, x + OverlayPadding, OverlayMargin + OverlayPadding, OverlayFontSize, OverlayText);
        }
    }
}
