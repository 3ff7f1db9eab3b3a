using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Hosting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Console;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib.Tests;

[Collection(nameof(WindowCollection))]
public sealed class UIWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [SkippableFact]
    public void TestCanvas_RendersPanelSliderChineseTextButtonAndClippedList()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var screenshot = SourceTree.Artifact("ui-canvas.png");
        File.Delete(screenshot);
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false));
        var camera = new Objects.SceneObject(context, "Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(0, 0, 0);
        var canvas = TestCanvas.Build(context, Font.LoadTtf(context, SourceTree.CjkFont));
        bool? saved = null;
        using var request = context.AddFrameHook(FramePhase.Input, () =>
        {
            // Once the list has its size, half a row scrolled, so the viewport cuts rows through their middle:
            // the scissor, not culling, clips them.
            if (context.Time.FrameCount == 2)
            {
                canvas.Scroll.Content!.AnchoredPosition = new Vector2(0f, TestCanvas.RowHeight / 2f);
            }

            if (context.Time.FrameCount == 3)
            {
                context.RequestScreenshot(screenshot, ok => saved = ok);
            }
        });

        using (var host = WindowHost.TryCreate(context, new WindowOptions { Width = TestCanvas.Width, Height = TestCanvas.Height, Frames = 3, Resizable = false, ShowDebugOverlay = false }, out var error))
        {
            Assert.True(host is not null, error);
            Assert.Equal(HostExitReason.FrameLimit, host.Run());
        }

        Assert.True(saved);
        var image = RL.LoadImage(screenshot);
        try
        {
            // Sliced panel: the border keeps its 8 pixels at the corners, the centre fills the middle.
            AssertPixel(TestCanvas.PanelBorder, image, 24, 24);
            AssertPixel(TestCanvas.PanelBorder, image, 455, 295);
            AssertPixel(TestCanvas.PanelCentre, image, 250, 150);

            // Slider filled to 0.4 of its 200 pixels: red up to x = 120, grey after.
            AssertPixel(TestCanvas.SliderFill, image, 60, 260);
            AssertPixel(TestCanvas.SliderFill, image, 115, 260);
            AssertPixel(TestCanvas.SliderBack, image, 130, 260);
            AssertPixel(TestCanvas.SliderBack, image, 230, 260);

            AssertPixel(TestCanvas.ButtonColor, image, 305, 255);

            // The list, scrolled by half a row: row 1 cut at the viewport's top (y = 130), rows 2 and 3 whole,
            // row 4 cut at its bottom (y = 40); nothing of them outside the viewport.
            AssertPixel(TestCanvas.ItemA, image, 195, 128, tolerance: 30);
            AssertPixel(TestCanvas.ItemB, image, 195, 98, tolerance: 30);
            AssertPixel(TestCanvas.ItemA, image, 195, 70, tolerance: 30);
            AssertPixel(TestCanvas.ItemB, image, 195, 42, tolerance: 30);
            AssertPixel(TestCanvas.PanelCentre, image, 195, 133);
            AssertPixel(TestCanvas.PanelCentre, image, 195, 37);
            AssertPixel(TestCanvas.PanelCentre, image, 120, 35);

            // The Chinese title: dark glyph pixels inside its rect, none outside the centred line.
            var dark = CountPixels(image, 40, 190, 440, 230, c => c.R < 100 && c.G < 100 && c.B < 100);
            Assert.True(dark > 150, $"only {dark} glyph pixels in the title");
            var stray = CountPixels(image, 40, 232, 240, 245, c => c.R < 100 && c.G < 100 && c.B < 100);
            Assert.Equal(0, stray);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void DebugConsole_DrawsItsLinesInTheirColoursOverTheTopHalf()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var screenshot = SourceTree.Artifact("ui-console.png");
        File.Delete(screenshot);
        using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false));
        var camera = new Objects.SceneObject(context, "Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(255, 255, 255);
        context.UI.DefaultFont = Font.LoadTtf(context, SourceTree.CjkFont);
        var consoleObject = new Objects.SceneObject(context, "Console");
        consoleObject.AddComponent<RectTransform>();
        var console = consoleObject.AddComponent<DebugConsole>();
        context.Log.Info("<color=#00ff00>绿色的字 GREEN</color>");
        context.Log.Error("红色的错误 error line");
        bool? saved = null;
        using var request = context.AddFrameHook(FramePhase.Input, () =>
        {
            if (context.Time.FrameCount == 4)
            {
                context.RequestScreenshot(screenshot, ok => saved = ok);
            }
        });

        using (var host = WindowHost.TryCreate(context, new WindowOptions { Width = TestCanvas.Width, Height = TestCanvas.Height, Frames = 4, Resizable = false, ShowDebugOverlay = false }, out var error))
        {
            Assert.True(host is not null, error);
            Assert.Equal(HostExitReason.FrameLimit, host.Run());
        }

        Assert.True(saved);
        var image = RL.LoadImage(screenshot);
        try
        {
            var (green, _) = Band(image, console.GetLine(0).RectTransform);
            Assert.True(green > 40, $"only {green} green glyph pixels in the tagged line");
            var (greenInError, red) = Band(image, console.GetLine(1).RectTransform);
            Assert.True(red > 40, $"only {red} red glyph pixels in the error line");
            Assert.Equal(0, greenInError);

            // The panel darkens the top half; the bottom half shows the camera's white.
            AssertPixel(new Color32(255, 255, 255), image, 240, 60);
            var panel = RL.GetImageColor(image, 470, TestCanvas.Height - 1 - 200);
            Assert.True(panel.R < 100 && panel.G < 100 && panel.B < 100, $"panel pixel {panel.R},{panel.G},{panel.B}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // Green and red glyph pixels inside a line's rect.
    private static (int Green, int Red) Band(Raylib_cs.Image image, RectTransform line)
    {
        var corners = line.GetWorldCorners();
        int x0 = (int)corners[0].X, y0 = (int)corners[0].Y, x1 = (int)corners[2].X, y1 = (int)corners[2].Y;
        var green = CountPixels(image, x0, y0, x1, y1, c => c.G > 150 && c.R < 100 && c.B < 100);
        var red = CountPixels(image, x0, y0, x1, y1, c => c.R > 150 && c.G < 120 && c.B < 120);
        return (green, red);
    }

    // Engine coordinates are from the bottom-left; image rows run from the top.
    private static void AssertPixel(Color32 expected, Raylib_cs.Image image, int x, int y, int tolerance = 6)
    {
        var actual = RL.GetImageColor(image, x, TestCanvas.Height - 1 - y);
        var close = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(close, $"pixel ({x},{y}) is {actual.R},{actual.G},{actual.B}, expected {expected}");
    }

    private static int CountPixels(Raylib_cs.Image image, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(RL.GetImageColor(image, x, TestCanvas.Height - 1 - y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
