using Waystone.App.Boot;
using Waystone.App.Loading;
using Waystone.App.Scenes;
using Waystone.Client.Update;
using Waystone.EndToEnd.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Hosting;
using Waystone.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Waystone.EndToEnd.Tests;

[Collection(nameof(AppCollection))]
public sealed class LoadingViewTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void BuiltInTemplate_WiresEveryReference_AndResolvesItsArt()
    {
        using var context = NewContext();
        var warnings = new List<string>();
        context.Log.MessageLogged += e =>
        {
            if (e.Level >= LogLevel.Warning)
            {
                warnings.Add(e.Message);
            }
        };

        UILoadingTemp.SetProgress("正在初始化...", string.Empty, 0f, false);

        var screen = UILoadingTemp.Instance!;
        Assert.NotNull(screen);
        Assert.All(
            new object?[] { screen.wnd, screen.txt_des, screen.txt_progress, screen.txt_version, screen.slider_fill, screen.slider, screen.tip, screen.tip_content, screen.btn_close, screen.btn_confirm, screen.btn_big },
            Assert.NotNull);
        Assert.False(screen.tip!.ActiveSelf);
        Assert.False(screen.slider!.ActiveSelf);
        Assert.Equal(Waystone.Engine.UI.ImageType.Filled, screen.slider_fill!.Type);
        var images = screen.SceneObject.GetComponentsInChildren<Waystone.Engine.UI.Image>(includeInactive: true);
        Assert.Equal(8, images.Count(i => i.Sprite is not null));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://cdn.example.test/game/", "https://cdn.example.test/game/")]
    [InlineData("http://127.0.0.1:8080/a b", "http://127.0.0.1:8080/a%20b/")]
    public void CdnFlag_TakesARootAddress(string value, string expected)
    {
        var options = AppOptions.Parse(["--cdn", value], out var error);
        Assert.True(options is not null, error);
        Assert.Equal(expected, options.CdnUrl);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("127.0.0.1:8080")]
    [InlineData("http://127.0.0.1/?x=1")]
    [InlineData("http://user:pw@127.0.0.1/")]
    [InlineData("http://127.0.0.1/#top")]
    [InlineData("relative/path")]
    public void CdnFlag_RefusesWhatTheConfigurationCannotCarry(string value)
    {
        var errors = new StringWriter();
        Assert.Equal(ExitCodes.Usage, AppRunner.Run(["--headless", "--cdn", value], TextWriter.Null, errors));
        Assert.Contains("--cdn needs", errors.ToString(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Window_ShowsTheLoadingScreenWithAPartFilledBarAndItsDialog()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var progress = SourceTree.Artifact("loading-progress.png");
        var dialog = SourceTree.Artifact("loading-dialog.png");
        using var context = NewContext();
        var saved = 0;
        // Over what start-up and the idle download manager put on the screen in each frame's update.
        using var texts = context.AddFrameHook(FramePhase.BeforeRender, () =>
        {
            if (context.Time.FrameCount <= 4)
            {
                UILoadingTemp.SetProgress("正在更新資源包", "3.42 M / 12.80M", 0.25f, true);
            }
        });
        using var hook = context.AddFrameHook(FramePhase.Input, () =>
        {
            if (context.Time.FrameCount == 4)
            {
                context.RequestScreenshot(progress, ok => saved += ok ? 1 : 0);
            }
            else if (context.Time.FrameCount == 5)
            {
                UILoadingTemp.Instance!.ShowNetworkTip();
            }
            else if (context.Time.FrameCount == 7)
            {
                context.RequestScreenshot(dialog, ok => saved += ok ? 1 : 0);
            }
        });

        using (var host = WindowHost.TryCreate(context, new WindowOptions { Frames = 7, Resizable = false, ShowDebugOverlay = false }, out var error))
        {
            Assert.True(host is not null, error);
            Assert.Equal(HostExitReason.FrameLimit, host.Run());
        }

        Assert.Equal(2, saved);
        var image = RL.LoadImage(progress);
        try
        {
            // The bar spans 960 of 1280 pixels centred 70-98 pixels above the bottom; a quarter of its track is gold.
            var y = image.Height - 84;
            var filled = RL.GetImageColor(image, 160 + 120, y);
            var empty = RL.GetImageColor(image, 160 + 700, y);
            Assert.True(filled.R > 180 && filled.G > 100 && filled.B < 120, $"filled part {filled.R},{filled.G},{filled.B}");
            Assert.True(empty.R < 60 && empty.G < 60 && empty.B < 80, $"empty part {empty.R},{empty.G},{empty.B}");
            Assert.True(Pixels.CountBright(image, 400, image.Height - 150, 880, image.Height - 112) > 150, "no title glyphs above the bar");
        }
        finally
        {
            RL.UnloadImage(image);
        }

        image = RL.LoadImage(dialog);
        try
        {
            Assert.True(Pixels.CountBright(image, 380, 320, 900, 380) > 200, "no dialog text");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private EngineContext NewContext()
    {
        var paths = ApplicationPaths.UnderRoot(_folder.Path);

        // A content root, so the update only starts asking (a closed port) instead of showing its configuration error.
        Directory.CreateDirectory(paths.StreamingAssets);
        File.WriteAllText(Path.Combine(paths.StreamingAssets, "ConfigINI.ini"), "CDN_URL=http://127.0.0.1:1/\n");
        var context = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false));
        context.Application.Version = "1.0.0";
        BuiltInScenes.Register(context.Scenes.Registry);
        BuiltInResources.Register(context);
        context.Scenes.LoadScene(BuiltInScenes.MainIndex);
        return context;
    }
}
