using System.Diagnostics;
using Waystone.App.Boot;
using Waystone.App.Scenes;
using Waystone.EndToEnd.Tests.Infrastructure;

namespace Waystone.EndToEnd.Tests;

[CollectionDefinition(nameof(AppCollection), DisableParallelization = true)]
public sealed class AppCollection
{
}

[Collection(nameof(AppCollection))]
public sealed class BootTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Headless_RunsMainForTheGivenFramesAndLogsToThePersistentFolder()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var persistent = _folder.Combine("persistent");

        var exit = AppRunner.Run(new[] { "--headless", "--frames", "120", "--fps", "0", "--persistent", persistent, "--streaming", _folder.Combine("sa") }, output, errors);

        Assert.Equal(ExitCodes.Success, exit);
        var log = File.ReadAllText(Path.Combine(persistent, "engine.log"));
        Assert.Contains("AwakeAwakeAwakeAwakeAwakeAwakeAwake", log, StringComparison.Ordinal);
        Assert.Contains("stopped after 120 frames (FrameLimit)", log, StringComparison.Ordinal);
        Assert.Contains(_folder.Combine("sa"), log, StringComparison.Ordinal);
        Assert.Equal(string.Empty, errors.ToString());
    }

    [Fact]
    public void Headless_WithATargetRate_PacesFramesInRealTime()
    {
        var stopwatch = Stopwatch.StartNew();
        var exit = AppRunner.Run(new[] { "--headless", "--frames", "15", "--fps", "30", "--persistent", _folder.Combine("p") }, TextWriter.Null, TextWriter.Null);
        stopwatch.Stop();

        Assert.Equal(ExitCodes.Success, exit);

        // Fifteen frames at 30 per second cannot end before their slots: half a second, less one frame's slack.
        Assert.True(stopwatch.Elapsed >= TimeSpan.FromSeconds(14.0 / 30), $"15 frames took only {stopwatch.Elapsed.TotalMilliseconds:0} ms");
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--fps", "fast")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--unknown")]
    [InlineData("--scripts", "/no/such/scripts/folder")]
    [InlineData("--suspend-at", "soon")]
    public void BadCommandLine_ExitsWithUsage(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(ExitCodes.Usage, AppRunner.Run(args, TextWriter.Null, errors));
        Assert.Contains("usage: waystone", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void WindowWithoutDisplay_SaysSoAndExitsNonZero()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (exit, _, errors) = AppProcess.Run(
            new[] { "--frames", "2", "--persistent", _folder.Combine("p") },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(ExitCodes.NoWindow, exit);
        Assert.Contains("no display", errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Window_ScreenshotShowsTheMainCameraColour()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "no display");
        var screenshot = _folder.Combine("shot.png");

        var (exit, output, errors) = AppProcess.Run(new[] { "--frames", "5", "--screenshot", screenshot, "--persistent", _folder.Combine("p") });

        Assert.True(exit == ExitCodes.Success, $"exit {exit}: {errors}");
        Assert.Contains("screenshot saved", output, StringComparison.Ordinal);
        var image = Raylib_cs.Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal(1280, image.Width);
            var pixel = Raylib_cs.Raylib.GetImageColor(image, 640, 400);
            Waystone.Engine.Mathematics.Color32 expected = BuiltInScenes.MainBackground;
            Assert.True(Math.Abs(pixel.R - expected.R) <= 2 && Math.Abs(pixel.G - expected.G) <= 2 && Math.Abs(pixel.B - expected.B) <= 2, $"centre pixel {pixel.R},{pixel.G},{pixel.B}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
