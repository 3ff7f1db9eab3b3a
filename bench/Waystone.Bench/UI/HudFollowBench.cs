using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Timing;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Bench.UI;

/// <summary>
/// Headless frames of 500 characters walking in front of the camera, each with a health bar (a frame and a filled
/// bar) on an overlay canvas that follows it on screen. Beside it in the same run: the same frame with the bars placed
/// by a hand-written loop (one view-projection matrix for all, straight into the bars' positions), and the floor, the
/// same scene with the characters and bars standing still. Each frame moves the characters the same way.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class HudFollowBench
{
    public const int Characters = 500;

    private static readonly Vector3 HeadOffset = new(0f, 2f, 0f);

    private readonly List<Scene> _scenes = [];
    private Scene _followers = null!;
    private Scene _placed = null!;
    private Scene _still = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-hud-").FullName;
        _followers = NewScene("followers", follow: true);
        _placed = NewScene("placed", follow: false);
        _still = NewScene("still", follow: false);
        for (var i = 0; i < 100; i++)
        {
            Followers();
            HandPlaced();
            Still();
        }
    }

    [Benchmark]
    public void Followers()
    {
        _followers.Walk();
        _followers.Frame();
    }

    [Benchmark(Baseline = true)]
    public void HandPlaced()
    {
        _placed.Walk();
        _placed.PlaceBars();
        _placed.Frame();
    }

    [Benchmark]
    public void Still() => _still.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var scene in _scenes)
        {
            scene.Context.Dispose();
        }

        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Times and counts the managed bytes of <paramref name="frames"/> frames of each variant, for the bench command.</summary>
    public static void Report(int frames, TextWriter output)
    {
        var bench = new HudFollowBench();
        bench.Setup();
        try
        {
            TweenStepBench.Measure(output, frames, ("500 bars following (HudFollower)", bench.Followers), ("500 bars placed by hand (reference)", bench.HandPlaced), ("standing still (floor)", bench.Still));

            // The followers put their bars where the hand-written loop does.
            var largest = 0f;
            for (var i = 0; i < Characters; i++)
            {
                largest = MathF.Max(largest, Vector3.Distance(bench._followers.Bars[i].Position, bench._placed.Bars[i].Position));
            }

            output.WriteLine(FormattableString.Invariant($"largest difference between a follower's bar and the hand-placed one: {largest:F4} px"));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private Scene NewScene(string name, bool follow)
    {
        var scene = new Scene(Path.Combine(_root, name), follow);
        _scenes.Add(scene);
        return scene;
    }

    private sealed class Scene
    {
        private readonly Transform[] _characters = new Transform[Characters];
        private readonly Vector3[] _home = new Vector3[Characters];
        private readonly ManualClock _clock = new();
        private readonly Camera _camera;
        private int _frame;

        public Scene(string root, bool follow)
        {
            Context = new EngineContext(EngineOptions.ForTests(root, _clock));
            Context.Screen.SetSize(1280, 720);
            _camera = CanvasFrameBench.AddCamera(Context);
            _camera.SceneObject.Tag = Camera.MainCameraTag;
            _camera.Transform.Position = new Vector3(0f, 18f, -30f);
            _camera.Transform.LookAt(new Vector3(0f, 0f, 10f));
            var canvas = new SceneObject(Context, "Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var frameSprite = Sprite.Create(Texture2D.Solid(Context, new Color32(40, 30, 20)));
            var fillSprite = Sprite.Create(Texture2D.Solid(Context, new Color32(200, 40, 40)));
            Bars = new RectTransform[Characters];
            for (var i = 0; i < Characters; i++)
            {
                var character = new SceneObject(Context, "Villager").Transform;
                _home[i] = new Vector3((i % 25 * 2f) - 24f, 0f, i / 25 * 2f);
                character.Position = _home[i];
                _characters[i] = character;

                var bar = canvas.CreateChild("Bar");
                var rect = (RectTransform)bar.Transform;
                rect.SizeDelta = new Vector2(40f, 6f);
                bar.AddComponent<Image>().Sprite = frameSprite;
                var fill = bar.CreateChild("Fill").AddComponent<Image>();
                fill.Sprite = fillSprite;
                fill.Type = ImageType.Filled;
                fill.FillMethod = FillMethod.Horizontal;
                fill.FillAmount = 0.3f + (i % 7 * 0.1f);
                fill.RectTransform.SizeDelta = new Vector2(38f, 4f);
                bar.AddComponent<CanvasGroup>();
                if (follow)
                {
                    var follower = bar.AddComponent<HudFollower>();
                    follower.target = character;
                    follower.offset = HeadOffset;
                }

                Bars[i] = rect;
            }

            PlaceBars();
        }

        public EngineContext Context { get; }

        public RectTransform[] Bars { get; }

        /// <summary>Every character steps around its home a little, as walking would move it.</summary>
        public void Walk()
        {
            _frame++;
            for (var i = 0; i < Characters; i++)
            {
                var phase = (_frame * 0.05f) + (i * 0.37f);
                _characters[i].Position = _home[i] + new Vector3(MathF.Sin(phase) * 0.5f, 0f, MathF.Cos(phase) * 0.5f);
            }
        }

        /// <summary>The reference placement: one view-projection matrix, each bar at its character's head on screen.</summary>
        public void PlaceBars()
        {
            var viewProjection = _camera.WorldToCameraMatrix * _camera.ProjectionMatrix;
            var pixels = _camera.PixelRect;
            for (var i = 0; i < Characters; i++)
            {
                var clip = Vector4.Transform(new Vector4(_characters[i].Position + HeadOffset, 1f), viewProjection);
                var x = pixels.X + ((((clip.X / clip.W) + 1f) * 0.5f) * pixels.Width);
                var y = pixels.Y + ((((clip.Y / clip.W) + 1f) * 0.5f) * pixels.Height);

                // The overlay canvas's space is the screen's, centred.
                Bars[i].LocalPosition = new Vector3(x - (pixels.Width * 0.5f), y - (pixels.Height * 0.5f), 0f);
            }
        }

        public void Frame()
        {
            _clock.AdvanceSeconds(1.0 / 60.0);
            Context.RunFrame();
        }
    }
}
