using Waystone.Engine.Hosting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib.Tests;

// raylib allows one window per process, so window tests never run in parallel.
[CollectionDefinition(nameof(WindowCollection), DisableParallelization = true)]
public sealed class WindowCollection
{
}

[Collection(nameof(WindowCollection))]
public sealed class WindowTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 240;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [SkippableFact]
    public void Window_RendersCameraClearsAndOverlayIntoTheScreenshot()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var screenshot = SourceTree.Artifact("window-test.png");
        File.Delete(screenshot);
        var left = new Color32(200, 40, 40);
        var right = new Color32(30, 90, 220);

        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false));
        AddCamera(context, "world", depth: 0, new Rect(0f, 0f, 1f, 1f), left);
        AddCamera(context, "inset", depth: 1, new Rect(0.5f, 0f, 0.5f, 0.5f), right);
        bool? saved = null;
        using var requestOnSecondFrame = context.AddFrameHook(FramePhase.Input, () =>
        {
            if (context.Time.FrameCount == 2)
            {
                context.RequestScreenshot(screenshot, ok => saved = ok);
            }
        });

        using (var host = WindowHost.TryCreate(context, new WindowOptions { Width = Width, Height = Height, Frames = 2, Resizable = false }, out var error))
        {
            Assert.True(host is not null, error);
            Assert.Equal(HostExitReason.FrameLimit, host.Run());
            Assert.Equal(2, host.FramesRun);
        }

        Assert.True(saved);
        var image = RL.LoadImage(screenshot);
        try
        {
            Assert.Equal(Width, image.Width);
            Assert.Equal(Height, image.Height);

            // Image rows run top-down: the inset camera covers the bottom-right quarter.
            AssertPixel(left, image, 40, Height - 20);
            AssertPixel(left, image, Width - 20, 60);
            AssertPixel(right, image, Width - 20, Height - 20);
            AssertPixel(right, image, (Width / 2) + 5, (Height / 2) + 5);
            AssertPixel(left, image, (Width / 2) - 5, (Height / 2) + 5);

            // The overlay box sits in the top-right corner (dark backdrop, yellow text) and leaves the top-left alone.
            var overlayPixels = CountPixels(image, Width - 200, 0, Width, 40, c => c.R > 200 && c.G > 180 && c.B < 80);
            Assert.True(overlayPixels > 20, $"only {overlayPixels} text pixels in the overlay");
            var backdrop = RL.GetImageColor(image, Width - RaylibRenderBackend.OverlayMargin - 2, RaylibRenderBackend.OverlayMargin + 1);
            Assert.True(backdrop.R < left.R / 2, $"overlay backdrop {backdrop.R},{backdrop.G},{backdrop.B} is not darkened");
            AssertPixel(left, image, RaylibRenderBackend.OverlayMargin + 1, RaylibRenderBackend.OverlayMargin + 1);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [Fact]
    public void DisplayCheck_WithoutDisplayVariables_SaysSoInsteadOfOpening()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Null(RaylibWindow.TryOpen(WindowOptions.Default, out var error));
            Assert.Contains("no display", error, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void DebugOverlay_SmoothsTowardsTheFrameRate()
    {
        var overlay = new DebugOverlay();
        for (var i = 0; i < 200; i++)
        {
            overlay.AddFrame(1.0 / 50);
        }

        Assert.Equal(50, overlay.Fps, 1);
        Assert.Equal("FPS 50  20.0 ms", overlay.Text);
        overlay.AddFrame(0);
        Assert.Equal("FPS 50  20.0 ms", overlay.Text);
    }

    private static void AddCamera(EngineContext context, string name, float depth, Rect viewport, Color32 color)
    {
        var camera = new Objects.SceneObject(context, name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.Rect = viewport;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = color;
    }

    private static void AssertPixel(Color32 expected, Raylib_cs.Image image, int x, int y)
    {
        var actual = RL.GetImageColor(image, x, y);
        var close = Math.Abs(actual.R - expected.R) <= 2 && Math.Abs(actual.G - expected.G) <= 2 && Math.Abs(actual.B - expected.B) <= 2;
        Assert.True(close, $"pixel ({x},{y}) is {actual.R},{actual.G},{actual.B}, expected {expected}");
    }

    private static int CountPixels(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(RL.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
