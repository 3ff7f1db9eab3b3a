using Waystone.Engine.Objects;
using Waystone.Engine.Video;

namespace Waystone.Client.Core;

/// <summary>The intro scene's component: plays the intro video and, when it ends, loads the main scene (build index 1).</summary>
public sealed class GameStart : Behaviour
{
    /// <summary>Screens at least this wide (320:137, as a single-precision value) fit the video horizontally.</summary>
    public const float WideScreenAspect = 320f / 137f;

    public const int MainSceneBuildIndex = 1;

    /// <summary>The intro's video player (set in the scene).</summary>
    public VideoPlayer? video;

    private bool _ended;

    /// <summary>Fits the video vertically on screens narrower than 320:137, horizontally on the others.</summary>
    public void SetAspectRatio()
    {
        if (!IsAlive(video))
        {
            return;
        }

        var screen = Context.Screen;
        var aspect = (float)screen.Width / screen.Height;
        video.AspectRatio = aspect < WideScreenAspect ? VideoFit.FitVertically : VideoFit.FitHorizontally;
    }

    public void OnEnd(VideoPlayer? player)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        Context.Scenes.LoadSceneAsync(MainSceneBuildIndex);
    }

    protected override void Awake() => SetAspectRatio();

    protected override void Start()
    {
        if (IsAlive(video))
        {
            video.LoopPointReached += OnEnd;
        }
        else
        {
            // Without a player there is nothing to wait for; the intro must not hold the game.
            OnEnd(null);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
    }

    protected override void OnDestroy()
    {
        if (video is not null)
        {
            video.LoopPointReached -= OnEnd;
        }
    }
}
