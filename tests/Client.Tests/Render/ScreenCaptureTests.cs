/*
 * Exercises M_ScreenCapture with its surroundings replaced: a fake Android host records the Java
 * calls, and fake render backends either supply pixels or have none. xUnit builds a new instance
 * for each test, so host, environment and capture component start fresh every time. The save tests
 * write real files below the environment's persistent data folder and then check the files, the
 * log and the media scan calls. The screenshot tests make a request and step frames to see when
 * the callback runs and what it receives.
 */
using Waystone.Client.Platform;
using Waystone.Client.Render.Capture;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Render;

public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// The leading bytes that tell the two formats apart. They let a test check what was really
    /// encoded instead of relying on the file's extension.
    /// </summary>
    private static readonly byte[] s_pngMagic = [0x89, (byte)'P', (byte)'N', (byte)'G'];
    private static readonly byte[] s_jpegMagic = [0xFF, 0xD8, 0xFF];

    private readonly FakeAndroidHost _host = new();
    private readonly TestEnvironment _env;
    private readonly M_ScreenCapture _capture;
    private readonly FakeJavaObject _activity;
    private readonly string _folder;

    /// <summary>
    /// The host is wired so that the player class answers with _activity, the very object a scan
    /// must later pass as its first argument. The photo folder is only named here, not created, so
    /// a successful save has to create both of its levels.
    /// </summary>
    public ScreenCaptureTests()
    {
        _env = new TestEnvironment(_host);
        _activity = _host.NewObject(AndroidJavaNames.ActivityClass);
        _host.DefineClass(AndroidJavaNames.PlayerClass).Answer(AndroidJavaNames.CurrentActivityField, _activity);
        _host.DefineClass(AndroidJavaNames.MediaScannerClass);
        _capture = new SceneObject(_env.Context, "capture").AddComponent<M_ScreenCapture>();
        _folder = Path.Combine(_env.PersistentData, "photos", "today");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>File name, scaled size; the files the save leaves in the folder (empty: refused) and their format.</summary>
    public static TheoryData<string, int, int, string> Saves => new()
    {
        { "shot.jpg", 0, 0, "shot.jpg" },
        { "shot.PNG", 0, 0, "shot.PNG" },
        { "shot.png", 12, 6, "s_shot.png shot.png" },

        // Both sizes must be given for the scaled copy.
        { "shot.jpg", 12, 0, "shot.jpg" },
        { "shot", 0, 0, "shot" },

        // Names that would leave the folder, or that no file system takes, and sizes no texture has.
        { "../escape.png", 0, 0, "" },
        { "a/b.png", 0, 0, "" },
        { "a\\b.png", 0, 0, "" },
        { "..", 0, 0, "" },
        { "", 0, 0, "" },
        { "   ", 0, 0, "" },
        { "tab\t.png", 0, 0, "" },
        { "c:shot.png", 0, 0, "" },
        { new string('x', 300) + ".png", 0, 0, "" },
        { "shot.png", -4, 4, "" },
        { "shot.png", 4, 100_000, "" },
    };

    /// <summary>
    /// The expected names are separated by spaces and listed in ordinal order, which is why
    /// s_shot.png precedes shot.png: the underscore sorts before h. An empty string means the save
    /// must return false, write no file, scan nothing and log a warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void SaveToLocal_WritesTheNamedFilesInTheFolder_AndScansTheFullSizeOne(string fileName, int widthS, int heightS, string expected)
    {
        var texture = Checker(8, 4);
        var saved = _capture.SaveToLocal(texture, _folder, fileName, widthS, heightS);

        // A refused save may never have created the folder, and listing a missing folder would
        // throw, so that case counts as no files.
        var written = Directory.Exists(_folder) ? Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];
        var wanted = expected.Length == 0 ? [] : expected.Split(' ');
        Assert.Equal(wanted, written);
        Assert.Equal(wanted.Length > 0, saved);

        // Nothing escaped into the folders above either.
        Assert.Empty(Directory.GetFiles(_env.PersistentData, "*", SearchOption.TopDirectoryOnly));
        var scans = _host.CallsTo(M_ScreenCapture.ScanFileMethod);
        if (!saved)
        {
            Assert.Empty(scans);
            Assert.True(_env.Logged(LogLevel.Warning, "SaveToLocal: "));
            return;
        }

        // One scan even when two files were written: the path it carries is the full-size file,
        // and the scaled copy is not announced.
        var scan = Assert.Single(scans);
        Assert.Equal(JavaCallKind.CallStatic, scan.Kind);
        Assert.Equal(AndroidJavaNames.MediaScannerClass, scan.Target.ClassName);
        Assert.Same(_activity, scan.Arguments[0]);
        Assert.Equal([Path.Combine(_folder, fileName)], Assert.IsType<string[]>(scan.Arguments[1]));
        // The last two arguments of Android's scanFile are the MIME types and the completion
        // listener, and both are left out.
        Assert.Null(scan.Arguments[2]);
        Assert.Null(scan.Arguments[3]);

        foreach (var name in wanted)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_folder, name));
            // Only a .png ending, in any letter case, means PNG. Everything else is expected as
            // JPEG, including the name without an extension.
            var magic = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? s_pngMagic : s_jpegMagic;
            Assert.Equal(magic, bytes.Take(magic.Length));
        }
    }

    /// <summary>
    /// Column x of the copy samples at u = x / 4, which is source position 2u - 0.5, clamped at the
    /// edges: -0.5, 0, 0.5 and 1 give red 0, 0, 100 and 200. Sampling at the centres of the copy's
    /// pixels would give 0, 50, 150 and 200 instead. PNG is used because it is lossless, so exact
    /// values can be compared.
    /// </summary>
    [Fact]
    public void SaveToLocal_ScaledCopy_SamplesTheSourceBilinearlyFromTheBottomLeft()
    {
        var source = new Texture2D(_env.Context, 2, 1, TextureFormat.Rgba32);
        source.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        source.SetPixel(1, 0, new Color32(200, 100, 40, 255));
        source.Apply();

        Assert.True(_capture.SaveToLocal(source, _folder, "ramp.png", 4, 2));
        var copy = Texture2D.LoadPng(_env.Context, Path.Combine(_folder, "s_ramp.png"));
        Assert.Equal((4, 2), (copy.Width, copy.Height));

        // u = 0 and 0.25 fall at or before the first pixel's centre, 0.5 halfway between the centres, 0.75 at the second.
        Assert.Equal([0, 0, 100, 200], Enumerable.Range(0, 4).Select(x => (int)copy.GetPixel(x, 1).R));
        Assert.Equal(new Color32(100, 50, 20, 255), copy.GetPixel(2, 0));
    }

    /// <summary>
    /// Only the parent is created as a folder; a plain file then takes the target's own name, so
    /// the folder cannot be made. The save has to report this by returning false, and the file must
    /// keep its content.
    /// </summary>
    [Fact]
    public void SaveToLocal_IntoAFolderThatIsAFile_FailsWithoutThrowing_AndScansNothing()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "in the way");

        Assert.False(_capture.SaveToLocal(Checker(4, 4), _folder, "shot.png", 0, 0));
        Assert.Empty(_host.CallsTo(M_ScreenCapture.ScanFileMethod));
        Assert.Equal("in the way", File.ReadAllText(_folder));
    }

    /// <summary>
    /// The second picture is much smaller than the first, so a width of 2 proves which one is on
    /// disk. Listing the folder also catches a renamed or temporary file left beside it.
    /// </summary>
    [Fact]
    public void SaveToLocal_OverAnEarlierCapture_ReplacesItWhole()
    {
        Assert.True(_capture.SaveToLocal(Checker(64, 64), _folder, "shot.png", 0, 0));
        Assert.True(_capture.SaveToLocal(Checker(2, 2), _folder, "shot.png", 0, 0));

        Assert.Equal(["shot.png"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Equal(2, Texture2D.LoadPng(_env.Context, Path.Combine(_folder, "shot.png")).Width);
    }

    [Fact]
    public void ScanFile_JavaFailure_IsLoggedAndTheSaveStillSucceeds()
    {
        // Makes the scan call throw on the Java side. The file is already written by then, so the
        // failure is only logged at Info level and the result stays true.
        _host.DefineClass(AndroidJavaNames.MediaScannerClass).Throw(M_ScreenCapture.ScanFileMethod, "no gallery");

        Assert.True(_capture.SaveToLocal(Checker(4, 4), _folder, "shot.png", 0, 0));
        Assert.True(_env.Logged(LogLevel.Info, "ScanFile: no gallery"));
    }

    [Fact]
    public void ScreenshotRequestedMidFrame_IsTakenAfterThatFrameIsDrawn_AndTwoRequestsEachGetTheirOwn()
    {
        var backend = new PaintingRenderBackend();
        _env.Context.RenderBackend = backend;
        var full = new List<Texture2D?>();
        var rect = new List<Texture2D?>();
        // Kept in a variable because each conversion of rect.Add makes a new delegate object, and
        // the Assert.Same further down needs the one that was passed in.
        Action<Texture2D?> onRect = rect.Add;
        var asked = false;
        using var hook = _env.Context.AddFrameHook(FramePhase.BeforeRender, () =>
        {
            // The hook runs before every render. Without this guard the later frames would ask
            // again and the final count of reads would exceed two.
            if (asked)
            {
                return;
            }

            asked = true;
            _capture.TakeScreenshotFull(full.Add);
            _capture.TakeScreenshotWithRect(40f, 3000f, onRect);
        });

        // One step covers both the request and its delivery: the hook asks before rendering, and
        // both callbacks must have run by the time the step returns.
        _env.Step();
        var whole = Assert.Single(full);
        var part = Assert.Single(rect);
        Assert.NotNull(whole);
        Assert.NotNull(part);
        Assert.NotSame(whole, part);
        Assert.Equal((_env.Context.Screen.Width, _env.Context.Screen.Height), (whole.Width, whole.Height));

        // A rectangle taller than the screen stops at its edge.
        Assert.Equal((40, _env.Context.Screen.Height), (part.Width, part.Height));
        foreach (var picture in new[] { whole, part })
        {
            var pixel = picture.GetPixel(7, 0);
            Assert.Equal((1, PaintingRenderBackend.AfterDrawing, 7), (pixel.R, pixel.G, pixel.B));
        }

        Assert.Same(onRect, _capture.OnCaptureFinish);
        // Further frames must not read again: two requests cost exactly two reads, so a finished
        // request is not repeated.
        _env.Frames(2);
        Assert.Equal(2, backend.Reads);
    }

    /// <summary>
    /// The callback must not run inside the request itself. After the next frame it runs exactly
    /// once and receives null, so a caller always gets an answer but has to handle a missing
    /// picture.
    /// </summary>
    [Fact]
    public void ScreenshotAskedBetweenFrames_WaitsForTheNextFramesDrawing_AndWithoutPixelsHandsOverNothing()
    {
        var received = new List<Texture2D?>();
        _capture.TakeScreenshotFull(received.Add);
        Assert.Empty(received);

        _env.Step();
        Assert.Equal([null], received);
        Assert.True(_env.Logged(LogLevel.Warning, "no pixels to capture"));
    }

    /// <summary>
    /// Draws at once, without a frame step. The first half uses a backend without pixels to check
    /// the clean-up on the failing path; the second half swaps in one that paints and expects a
    /// picture from the same camera.
    /// </summary>
    [Fact]
    public void TakeCamCapture_RendersTheMainCameraAtTheRigResolution_AndGivesTheCameraItsTargetBack()
    {
        _env.Context.RenderBackend = new RecordingRenderBackend();
        var camera = new SceneObject(_env.Context, "main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // These static sizes decide the size of the capture's target: 320 by 180 must turn up in
        // the recorded draw, in the released render texture and in the final picture.
        Waystone.Client.World.CamerResou.W = 320;
        Waystone.Client.World.CamerResou.H = 180;

        // The recording backend has no pixels to read back: nothing is handed out, and nothing is left behind.
        Assert.Null(_capture.TakeCamCapture());
        var recorder = (RecordingRenderBackend)_env.Context.RenderBackend;
        var drawn = Assert.Single(recorder.Outside.Cameras);
        Assert.Equal((320, 180), (drawn.TargetWidth, drawn.TargetHeight));
        // The camera had no target before the call, so null here means its earlier state was
        // restored even though no picture came out.
        Assert.Null(camera.TargetTexture);
        Assert.Null(_env.Context.Rendering.ActiveTexture);
        Assert.Contains(recorder.Released, r => r is RenderTexture { Width: 320 });

        _env.Context.RenderBackend = new PaintingRenderBackend();
        var picture = _capture.TakeCamCapture();
        Assert.NotNull(picture);
        Assert.Equal((320, 180, TextureFormat.Rgb24), (picture.Width, picture.Height, picture.Format));
    }

    /// <summary>
    /// Destroying the newest capture clears Instance instead of handing it back to the first one,
    /// which still exists. DestroyImmediate acts at once, so no frame is needed before the check.
    /// </summary>
    [Fact]
    public void Instance_IsTheLastCaptureMade_AndGoesWithIt()
    {
        Assert.Same(_capture, M_ScreenCapture.Instance);
        var second = new SceneObject(_env.Context, "second").AddComponent<M_ScreenCapture>();
        Assert.Same(second, M_ScreenCapture.Instance);

        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(M_ScreenCapture.Instance);
    }

    private Texture2D Checker(int width, int height)
    {
        var texture = new Texture2D(_env.Context, width, height, TextureFormat.Rgb24, "checker");
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The parity of x + y picks the colour: (0, 0) is even and gets the first, (1, 0)
                // is odd and gets the second, so neighbouring pixels always differ.
                texture.SetPixel(x, y, ((x + y) & 1) == 0 ? new Color32(230, 180, 40, 255) : new Color32(30, 60, 120, 255));
            }
        }

        texture.Apply();
        return texture;
    }
}
