using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;
using Waystone.Engine.Video;

namespace Waystone.Client.Tests.Core;

public sealed class GameStartTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public GameStartTests()
    {
        _env.Context.Scenes.Registry
            .Register(0, "Intro", BuildIntro)
            .Register(1, "Main", scene => scene.CreateObject("main marker"));
    }

    public float VideoSeconds { get; set; }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(320, 137, VideoFit.FitHorizontally)]
    [InlineData(1920, 1080, VideoFit.FitVertically)]
    [InlineData(2400, 1080, VideoFit.FitVertically)]
    [InlineData(2560, 1080, VideoFit.FitHorizontally)]
    public void Creation_FitsTheVideoByTheScreensAspect(int width, int height, VideoFit expected)
    {
        _env.Context.Screen.SetSize(width, height);
        _env.Context.Scenes.LoadScene("Intro");

        var video = _env.Context.Scenes.FindObject("GameStart")!.GetComponent<VideoPlayer>()!;
        Assert.Equal(expected, video.AspectRatio);
    }

    [Fact]
    public void VideoEnd_LoadsTheMainScene_NotBefore()
    {
        VideoSeconds = 2f;
        _env.Context.Scenes.LoadScene("Intro");

        _env.Frames(100, seconds: 0.01);
        Assert.Null(_env.Context.Scenes.FindObject("main marker"));

        _env.Frames(110, seconds: 0.01);
        Assert.NotNull(_env.Context.Scenes.FindObject("main marker"));
        Assert.Null(_env.Context.Scenes.FindObject("GameStart"));
    }

    [Fact]
    public void WithoutAVideo_TheMainSceneLoadsInTheFirstFrames()
    {
        _env.Context.Scenes.LoadScene("Intro");

        _env.Frames(3);

        Assert.NotNull(_env.Context.Scenes.FindObject("main marker"));
        Assert.Equal(1, _env.Context.Scenes.SceneCount);
    }

    private void BuildIntro(Waystone.Engine.Scenes.Scene scene)
    {
        var obj = scene.CreateObject("GameStart");
        var video = obj.AddComponent<VideoPlayer>();
        video.ClipLength = VideoSeconds;
        obj.AddComponent<GameStart>().video = video;
    }
}
