using System.Collections;
using Waystone.Client.Platform;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Routines;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Render.Capture;

/// <summary>
/// Screen captures: the whole frame or a rectangle of it read after the frame has been drawn, or the main camera
/// rendered once into a texture; saved as images (with a scaled copy) and handed to the media scanner so the
/// device's gallery shows them. The last one created is <see cref="Instance"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("M_ScreenCapture")]
public sealed class M_ScreenCapture : Behaviour
{
    /// <summary>The media scanner's static scan call.</summary>
    public const string ScanFileMethod = "scanFile";

    /// <summary>Depth bits of the camera capture's render target.</summary>
    public const int CameraDepthBits = 24;

    /// <summary>The capture in progress (the last one asked for).</summary>
    public Routine? coru_take;

    /// <summary>Size of the rectangle capture.</summary>
    public float m_width;

    public float m_height;

    /// <summary>Receives each finished capture.</summary>
    [ScriptMember]
    public Action<Texture2D?>? OnCaptureFinish;

    /// <summary>The shared capture component of the client, or null.</summary>
    [ScriptMember]
    public static M_ScreenCapture? Instance
    {
        get => Shared.Instance is { IsDestroyed: false } live ? live : null;
        set => Shared.Instance = value;
    }

    private static ScreenCaptureShared Shared => EngineContext.Current.GetService(static _ => new ScreenCaptureShared());

    /// <summary>The screen orientation as its number.</summary>
    [ScriptMember]
    public int GetScreenOrientation() => (int)Context.Screen.Orientation;

    /// <summary>The main camera rendered once at the rig's resolution into a new 24-bit texture; null without a camera or pixels.</summary>
    [ScriptMember]
    public Texture2D? TakeCamCapture()
    {
        var camera = Context.Cameras.Main;
        if (camera is null)
        {
            Context.Log.Warning("TakeCamCapture: there is no main camera");
            return null;
        }

        // Before any rig started the resolution is unknown; the screen's is what it would take.
        var width = CamerResou.W > 0 ? CamerResou.W : Context.Screen.Width;
        var height = CamerResou.H > 0 ? CamerResou.H : Context.Screen.Height;
        if (!Fits(width, height))
        {
            Context.Log.Warning($"TakeCamCapture: {width} x {height} is no size to capture");
            return null;
        }

        var target = new RenderTexture(Context, width, height, CameraDepthBits, name: "CameraCapture");
        var previous = camera.TargetTexture;
        var rendering = Context.Rendering;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            rendering.ActiveTexture = target;
            var texture = new Texture2D(Context, width, height, TextureFormat.Rgb24, "CameraCapture");
            if (!rendering.ReadPixels(new RectInt(0, 0, width, height), texture, 0, 0))
            {
                DestroyImmediate(texture);
                return null;
            }

            texture.Apply();
            return texture;
        }
        finally
        {
            camera.TargetTexture = previous;
            rendering.ActiveTexture = null;
            DestroyImmediate(target);
        }
    }

    /// <summary>The current frame as drawn so far; null when the backend draws no pixels.</summary>
    [ScriptMember]
    public Texture2D? TakeFullCapture() => Context.Rendering.CaptureScreenshotAsTexture();

    /// <summary>The rectangle from the bottom-left corner of <see cref="m_width"/> x <see cref="m_height"/>, within the screen.</summary>
    [ScriptMember]
    public Texture2D? TakeRectCapture() => RectCapture(m_width, m_height);

    /// <summary>Captures the whole frame once it has been drawn and hands it to <paramref name="callBack"/>.</summary>
    [ScriptMember]
    public void TakeScreenshotFull(Action<Texture2D?>? callBack)
    {
        OnCaptureFinish = callBack;
        coru_take = StartCapture(callBack, null);
    }

    /// <summary>Captures a rectangle of the frame once it has been drawn and hands it to <paramref name="callBack"/>.</summary>
    [ScriptMember]
    public void TakeScreenshotWithRect(float width, float height, Action<Texture2D?>? callBack)
    {
        m_width = width;
        m_height = height;
        OnCaptureFinish = callBack;
        coru_take = StartCapture(callBack, (width, height));
    }

    /// <summary>
    /// Saves <paramref name="texture"/> as dicPath/fileName (PNG for a ".png" name, JPEG otherwise) and, when both sizes
    /// are non-zero, a bilinear copy of that size as dicPath/"s_"+fileName; creates the folder; asks the media scanner
    /// to index the full-size file. False, with the reason logged, when anything fails.
    /// </summary>
    [ScriptMember]
    public bool SaveToLocal(Texture2D? texture, string? dicPath, string? fileName, int widthS, int heightS)
    {
        if (!IsAlive(texture))
        {
            return Refuse("there is no texture");
        }

        if (string.IsNullOrWhiteSpace(dicPath))
        {
            return Refuse("the folder is empty");
        }

        if (CaptureFiles.Reject(fileName) is { } reason)
        {
            return Refuse(reason);
        }

        var scaled = widthS != 0 && heightS != 0;
        if (scaled && !Fits(widthS, heightS))
        {
            return Refuse($"{widthS} x {heightS} is no size for the scaled copy");
        }

        string path;
        try
        {
            var folder = Path.GetFullPath(dicPath);
            path = Path.Combine(folder, fileName!);
            Directory.CreateDirectory(folder);
            if (scaled)
            {
                var copy = Scale(texture, widthS, heightS);
                try
                {
                    CaptureFiles.Write(Path.Combine(folder, CaptureFiles.ScaledPrefix + fileName), CaptureFiles.Encode(copy, fileName!));
                }
                finally
                {
                    DestroyImmediate(copy);
                }
            }

            CaptureFiles.Write(path, CaptureFiles.Encode(texture, fileName!));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(ex.Message);
        }

        ScanFile(path);
        return true;
    }

    /// <summary>Asks Android's media scanner to index <paramref name="path"/>; a Java failure is logged.</summary>
    [ScriptMember]
    public void ScanFile(string path)
    {
        try
        {
            var host = AndroidHost.Current;
            var activity = host.GetCurrentActivity();
            if (activity is null || host.FindClass(AndroidJavaNames.MediaScannerClass) is not { } scanner)
            {
                Context.Log.Info("ScanFile: no activity or media scanner on this side: " + path);
                return;
            }

            string[] paths = [path];
            scanner.CallStatic(ScanFileMethod, activity, paths, null, null);
        }
        catch (Exception ex)
        {
            Context.Log.Info("ScanFile: " + ex.Message);
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Shared.Instance, this))
        {
            Shared.Instance = null;
        }
    }

    private static bool Fits(int width, int height) => width > 0 && height > 0 && width <= Texture2D.MaxSize && height <= Texture2D.MaxSize;

    // Pixel i of the copy (rows from the bottom) samples the source at ((i mod w) / w, floor(i / w) / h).
    private Texture2D Scale(Texture2D source, int width, int height)
    {
        var copy = new Texture2D(Context, width, height, source.Format, CaptureFiles.ScaledPrefix + source.Name);
        for (var y = 0; y < height; y++)
        {
            var v = (float)y / height;
            for (var x = 0; x < width; x++)
            {
                copy.SetPixelFloat(x, y, source.GetPixelBilinear((float)x / width, v));
            }
        }

        copy.Apply();
        return copy;
    }

    private Texture2D? RectCapture(float width, float height)
    {
        var w = Math.Min((int)MathF.Min(width, int.MaxValue), Context.Screen.Width);
        var h = Math.Min((int)MathF.Min(height, int.MaxValue), Context.Screen.Height);
        if (!(width >= 1f && height >= 1f) || w <= 0 || h <= 0 || !Context.RenderBackend.CanCapture)
        {
            return null;
        }

        var texture = new Texture2D(Context, w, h, TextureFormat.Rgb24, "RectCapture");
        var rendering = Context.Rendering;
        var active = rendering.ActiveTexture;
        rendering.ActiveTexture = null;
        try
        {
            if (!rendering.ReadPixels(new RectInt(0, 0, w, h), texture, 0, 0))
            {
                DestroyImmediate(texture);
                return null;
            }
        }
        finally
        {
            rendering.ActiveTexture = active;
        }

        texture.Apply();
        return texture;
    }

    private Routine? StartCapture(Action<Texture2D?>? callBack, (float Width, float Height)? rect)
    {
        if (!SceneObject.IsActivated)
        {
            Context.Log.Warning("M_ScreenCapture: the capture object is not active, nothing is captured");
            return null;
        }

        return StartRoutine(Capture(callBack, rect));
    }

    // Each request keeps its own callback and size, so two in one frame each get their own picture.
    private IEnumerator Capture(Action<Texture2D?>? callBack, (float Width, float Height)? rect)
    {
        yield return WaitForEndOfFrame.Instance;
        var texture = rect is { } size ? RectCapture(size.Width, size.Height) : TakeFullCapture();
        if (texture is null)
        {
            Context.Log.Warning("M_ScreenCapture: this frame has no pixels to capture");
        }

        var receiver = callBack ?? OnCaptureFinish;
        receiver?.Invoke(texture);
    }

    private bool Refuse(string reason)
    {
        Context.Log.Warning("SaveToLocal: " + reason);
        return false;
    }
}
