/*
 * Carries the engine's frame calls out through raylib and rlgl. BeginFrame opens raylib's drawing,
 * then each camera runs BeginCamera, SetRenderTarget, Clear, Draw or Blit, and EndCamera;
 * DrawCanvases and EndFrame follow on the screen, and Present closes the drawing. The scene
 * renderer keeps a record of the GL state it set, so code here that changes GL around it calls
 * Restore or ForgetBindings to keep that record true. _target remembers the active target for the
 * clears, blits and pixel reads that depend on it.
 */
using Raylib_cs;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.UI.Rendering;
using Mesh = Waystone.Engine.Meshes.Mesh;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using Shader = Waystone.Engine.Rendering.Shader;
using Texture2D = Waystone.Engine.Assets.Texture2D;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Draws the frame into the raylib window: each camera by depth into its target (the screen or a render
/// texture's framebuffer, float formats included), its draw lists and command buffers, then the canvases
/// back to front on the screen, then the debug overlay in the top-right corner. Screenshots and pixel reads
/// see the back buffer before it is presented.
/// </summary>
/// <remarks>Main thread only: the GL context belongs to the thread that opened the window.</remarks>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    public const int OverlayFontSize = 20;
    public const int OverlayMargin = 8;
    public const int OverlayPadding = 6;

    /// <summary>
    /// Alpha 170 of 255 lets about a third of the picture behind the panel show through.
    /// </summary>
    public static readonly RColor OverlayBackground = new(0, 0, 0, 170);
    public static readonly RColor OverlayText = new(255, 230, 0, 255);

    /// <summary>
    /// Reported through Capabilities. RaylibRenderTargets.FormatOf picks the storage, and several
    /// share one: RGHalf and RGB111110Float are both kept as four half floats. A format FormatOf
    /// does not name falls to eight-bit RGBA.
    /// </summary>
    private static readonly RenderTextureFormat[] s_formats =
    [
        RenderTextureFormat.ARGB32, RenderTextureFormat.Default, RenderTextureFormat.Depth, RenderTextureFormat.Shadowmap, RenderTextureFormat.ARGBHalf,
        RenderTextureFormat.DefaultHDR, RenderTextureFormat.ARGBFloat, RenderTextureFormat.RFloat, RenderTextureFormat.RHalf, RenderTextureFormat.R8,
        RenderTextureFormat.RGB111110Float, RenderTextureFormat.RGHalf, RenderTextureFormat.RGFloat,
    ];

    private readonly DebugOverlay _overlay = new();
    private readonly RaylibRenderTargets _targets = new();
    private readonly RaylibTextureCache _textures;
    private readonly RaylibMeshCache _meshes = new();
    private readonly RaylibSceneRenderer _scene;
    private readonly RaylibUIRenderer _ui;
    private bool _showOverlay;
    /// <summary>
    /// The target last passed to SetRenderTarget, or the screen after BeginFrame and EndCamera.
    /// Clear and Blit take their viewport from it.
    /// </summary>
    private RenderTargetSetup _target;
    /// <summary>
    /// Screen size in pixels as the current frame gave it, used to go back to the screen between
    /// cameras.
    /// </summary>
    private int _screenWidth;
    private int _screenHeight;
    /// <summary>
    /// True from BeginFrame until Present; screenshots are refused outside that span.
    /// </summary>
    private bool _drawing;
    private bool _disposed;

    /// <summary>
    /// The order matters: the texture cache takes the render targets, and the scene renderer takes
    /// the mesh cache, the texture cache and the targets. The field initialisers have already made
    /// the targets and meshes.
    /// </summary>
    internal RaylibRenderBackend(bool showOverlay)
    {
        _showOverlay = showOverlay;
        _textures = new RaylibTextureCache(_targets);
        _scene = new RaylibSceneRenderer(_meshes, _textures, _targets);
        _ui = new RaylibUIRenderer(_textures);
        Capabilities = new GraphicsCapabilities("raylib " + RL.RAYLIB_VERSION, true, true, Texture2D.MaxSize, s_formats);
    }

    /// <summary>Draw the frame time and FPS in the top-right corner.</summary>
    public bool ShowDebugOverlay
    {
        get => _showOverlay;
        set => _showOverlay = value;
    }

    public bool CanCapture => true;

    public GraphicsCapabilities Capabilities { get; }

    public DebugOverlay Overlay => _overlay;

    /// <summary>Draw calls issued for cameras and blits in the last frame.</summary>
    public int DrawCalls { get; private set; }

    public int ProgramCount => _scene.ProgramCount;

    public int MeshCount => _meshes.Count;

    public int RenderTargetCount => _targets.Count;

    public void BeginFrame(RenderFrame frame)
    {
        // The overlay is fed only while shown, so frames drawn with it hidden do not enter its
        // figures.
        if (_showOverlay)
        {
            _overlay.AddFrame(frame.Context.Time.UnscaledDeltaTime);
        }

        _screenWidth = frame.ScreenWidth;
        _screenHeight = frame.ScreenHeight;
        DrawCalls = 0;
        _scene.ResetCounters();
        RL.BeginDrawing();
        _drawing = true;
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        // Records the screen as the target without binding a framebuffer; EndCamera is what binds
        // the screen again after a camera.
        _target = RenderTargetSetup.Screen(_screenWidth, _screenHeight);
    }

    public void BeginCamera(CameraRenderData camera)
    {
        Rlgl.DrawRenderBatchActive();
        _scene.BeginCamera(camera);
    }

    public void SetRenderTarget(in RenderTargetSetup target)
    {
        // Vertices still batched belong to the old target, so they are drawn before the
        // framebuffer changes under them.
        Rlgl.DrawRenderBatchActive();
        _target = target;
        // Zero stands for the screen and also for a framebuffer that could not be made; both lead
        // to the default framebuffer.
        var fbo = _targets.Framebuffer(target);
        if (fbo != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        var v = target.Viewport;
        // glViewport rejects a negative size and keeps the old viewport, so sizes below zero
        // become zero.
        Rlgl.Viewport(v.X, v.Y, Math.Max(0, v.Width), Math.Max(0, v.Height));
    }

    public void Clear(bool clearDepth, bool clearColor, Mathematics.Color color)
    {
        if (!clearDepth && !clearColor)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var v = _target.Viewport;
        // glClear ignores the viewport but obeys the scissor. With a 1920x1080 target and a
        // 960x1080 viewport, full is false and the scissor keeps the clear inside that half.
        var full = v.X == 0 && v.Y == 0 && v.Width == _target.Width && v.Height == _target.Height;
        if (!full)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
        }

        // Masks decide what glClear touches: colour writes off keep colour, depth writes off keep depth.
        Rlgl.ColorMask(clearColor, clearColor, clearColor, clearColor);
        if (clearDepth)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        var screen = _target.IsScreen;
        // The screen is cleared with alpha 255 whatever the colour says; a render texture keeps
        // the alpha it was given.
        Rlgl.ClearColor(Channel(color.R), Channel(color.G), Channel(color.B), screen ? (byte)255 : Channel(color.A));
        Rlgl.ClearScreenBuffers();
        // GL keeps the masks for later draws as well, so both are switched on again once the clear
        // is done.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        if (!full)
        {
            Rlgl.DisableScissorTest();
        }

        // Whatever state the scene renderer thought was set, the masks were just reset.
        _scene.Restore();
    }

    public void Draw(DrawList list, CameraRenderData camera)
    {
        _scene.Draw(list, camera);
        // The scene renderer's counter runs on from BeginFrame, so its total is copied, not added.
        DrawCalls = _scene.DrawCalls;
    }

    public void Blit(in BlitCall blit)
    {
        // The viewport's size goes along, not the target's, so the shader's screen parameters
        // describe the area the quad covers.
        _scene.Blit(blit, _target.Viewport.Width, _target.Viewport.Height);
        DrawCalls = _scene.DrawCalls;
    }

    /// <summary>
    /// Nothing to set up: the draws, blits, clears and target changes inside a buffer flush and set
    /// the state they need themselves.
    /// </summary>
    public void BeginCommandBuffer(CommandBuffer buffer, CameraEvent? cameraEvent)
    {
    }

    public void EndCommandBuffer()
    {
    }

    public void EndCamera()
    {
        // Scene state is undone first, so the 2D drawing that follows finds the blending, culling
        // and depth settings raylib expects.
        _scene.Restore();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        _target = RenderTargetSetup.Screen(_screenWidth, _screenHeight);
    }

    public void DrawCanvases(IReadOnlyList<CanvasDrawList> canvases)
    {
        _scene.Restore();
        _ui.Draw(canvases, _screenHeight);
        // The UI renderer binds textures the scene renderer does not see, so its record of
        // bindings is dropped.
        _scene.ForgetBindings();
    }

    public void EndFrame()
    {
        // Drawn after the canvases so that it lies on top of them.
        if (_showOverlay)
        {
            DrawOverlay(_screenWidth);
        }

        // raylib batches 2D draws until presentation; flush so end-of-frame captures see the whole frame.
        Rlgl.DrawRenderBatchActive();
        _meshes.Sweep();
    }

    /// <summary>
    /// Copies a rectangle of the source into the destination, with rows counted from the bottom.
    /// Returns false, with nothing copied, after disposal, when the rectangle passes the screen's
    /// right or top edge, when the target has no colour texture, or when the texture read gives no
    /// data.
    /// </summary>
    public unsafe bool ReadPixels(in RenderTargetSetup source, RectInt rect, Texture2D destination, int destX, int destY)
    {
        if (_disposed)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        if (source.IsScreen)
        {
            Rlgl.DisableFramebuffer();
            var width = RL.GetScreenWidth();
            var height = RL.GetScreenHeight();
            if (rect.XMax > width || rect.YMax > height)
            {
                return false;
            }

            var pixels = Rlgl.ReadScreenPixels(width, height);
            try
            {
                // Rows come top-down; rect rows count from the bottom.
                for (var y = 0; y < rect.Height; y++)
                {
                    // On a 720-pixel-high screen, rect.Y 0 and y 0 give row 719, the last row in
                    // memory and the lowest on screen.
                    var row = height - 1 - (rect.Y + y);
                    for (var x = 0; x < rect.Width; x++)
                    {
                        var p = pixels + ((((row * width) + rect.X + x)) * 4);
                        destination.SetPixel(destX + x, destY + y, new Color32(p[0], p[1], p[2], p[3]));
                    }
                }
            }
            finally
            {
                // The buffer comes from raylib's allocator, so MemFree releases it; the finally
                // block does so even if SetPixel throws, and binds the target that was unbound for
                // the read.
                RL.MemFree(pixels);
                RestoreTarget();
            }

            return true;
        }

        if (source.Color is not { } texture)
        {
            return false;
        }

        var format = RaylibRenderTargets.FormatOf(texture.Format);
        var data = Rlgl.ReadTexturePixels(_targets.ColorId(texture), texture.Width, texture.Height, format);
        // Reading a texture back binds it, which the scene renderer's record does not know.
        _scene.ForgetBindings();
        if (data is null)
        {
            return false;
        }

        try
        {
            for (var y = 0; y < rect.Height; y++)
            {
                for (var x = 0; x < rect.Width; x++)
                {
                    // GL texture rows already start at the bottom, so no flip is needed. For a
                    // 256-wide texture, rect.X 10 and rect.Y 2 start at index 2 * 256 + 10 = 522.
                    var index = ((rect.Y + y) * texture.Width) + rect.X + x;
                    destination.SetPixelFloat(destX + x, destY + y, Texel(data, index, format));
                }
            }
        }
        finally
        {
            RL.MemFree(data);
        }

        return true;
    }

    public bool SaveScreenshot(string path)
    {
        // Once Present has swapped the buffers, the back buffer no longer reliably holds the
        // frame.
        if (!_drawing)
        {
            return false;
        }

        var directory = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, which CreateDirectory would reject with an
        // exception.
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
        // A second call, or one with no BeginFrame before it, does nothing.
        if (_drawing)
        {
            RL.EndDrawing();
            _drawing = false;
        }
    }

    public void Release(EngineObject resource)
    {
        if (_disposed)
        {
            return;
        }

        switch (resource)
        {
            case Mesh mesh:
                _meshes.Release(mesh);
                break;
            case RenderTexture texture:
                _targets.Release(texture);
                // GL may hand a freed id to a new texture; a stale record would then take it as
                // already bound and skip the bind.
                _scene.ForgetBindings();
                // The active target is losing its GPU objects. Left in _target, it would have them
                // built again by the next rebind, so the screen takes its place.
                if (ReferenceEquals(_target.Color, texture) || ReferenceEquals(_target.Depth, texture))
                {
                    RestoreScreen();
                }

                break;
            case Texture2D or Cubemap:
                _textures.Release((Texture)resource);
                _scene.ForgetBindings();
                break;
            case Shader shader:
                _scene.Release(shader);
                break;
        }
    }

    /// <summary>Releases the GPU objects; the window must still be open. Programs and meshes go before textures and targets.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the teardown; Release and ReadPixels check it and do nothing from here on.
        _disposed = true;
        _scene.Dispose();
        _meshes.Dispose();
        _ui.Dispose();
        _textures.Dispose();
        _targets.Dispose();
    }

    /// <summary>
    /// Clamps, scales and rounds to a byte: 0.5 gives 127.5 and becomes 128, and 2.0 becomes 255.
    /// </summary>
    private static byte Channel(float value) => (byte)MathF.Round(Mathx.Clamp01(value) * 255f);

    /// <summary>
    /// Reads one texel in the layouts FormatOf produces; index counts texels, so four-channel
    /// formats step by four values. One-channel floats fill red alone, while grayscale is spread
    /// over red, green and blue: byte 51 gives 0.2 in all three.
    /// </summary>
    private static unsafe Mathematics.Color Texel(void* data, int index, PixelFormat format)
    {
        switch (format)
        {
            case PixelFormat.UncompressedR32G32B32A32:
                var f = (float*)data + (index * 4);
                return new Mathematics.Color(f[0], f[1], f[2], f[3]);
            case PixelFormat.UncompressedR16G16B16A16:
                var h = (Half*)data + (index * 4);
                return new Mathematics.Color((float)h[0], (float)h[1], (float)h[2], (float)h[3]);
            case PixelFormat.UncompressedR32:
                return new Mathematics.Color(((float*)data)[index], 0f, 0f, 1f);
            case PixelFormat.UncompressedR16:
                return new Mathematics.Color((float)((Half*)data)[index], 0f, 0f, 1f);
            case PixelFormat.UncompressedGrayscale:
                var g = ((byte*)data)[index] / 255f;
                return new Mathematics.Color(g, g, g, 1f);
            default:
                var b = (byte*)data + (index * 4);
                return new Mathematics.Color(b[0] / 255f, b[1] / 255f, b[2] / 255f, b[3] / 255f);
        }
    }

    private void RestoreTarget() => SetRenderTarget(_target);

    private void RestoreScreen() => SetRenderTarget(RenderTargetSetup.Screen(_screenWidth, _screenHeight));

    // Top-right: the top-left corner is where UI puts titles and menu buttons (the debug console's among them).
    // The UTF-8 overloads: the string ones would marshal a fresh copy of the text every frame.
    private unsafe void DrawOverlay(int screenWidth)
    {
        // raylib reads the text up to a zero byte, and fixed keeps the buffer from moving while it
        // does.
        fixed (byte* text = _overlay.Utf8Text)
        {
            var width = RL.MeasureText((sbyte*)text, OverlayFontSize) + (2 * OverlayPadding);
            // Text 100 pixels wide makes a panel of 112; on a 1280-pixel screen it starts at 1280
            // - 8 - 112 = 1160. A screen narrower than that pins it to the left edge.
            var x = Math.Max(0, screenWidth - OverlayMargin - width);
            RL.DrawRectangle(x, OverlayMargin, width, OverlayFontSize + (2 * OverlayPadding), OverlayBackground);
            RL.DrawText((sbyte*)text, x + OverlayPadding, OverlayMargin + OverlayPadding, OverlayFontSize, OverlayText);
        }
    }
}
