/*
 * Compares the frame cost of three engine scenes that differ in who writes the effect values:
 * engine components, a manual loop, or nobody. Setup builds one Scene per Mode under a shared
 * temporary folder, and each benchmark method moves its scene on by a single frame, so clocks and
 * timelines carry over from call to call. Scene.Frame steps a manual clock, runs the manual loop
 * if the mode asks for it, then lets the engine run the frame. Setup has to come before the
 * benchmark methods and Cleanup after them; Report goes through the same order without
 * BenchmarkDotNet.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.Render.PlayEffects;
using Waystone.Engine;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Timing;
using Waystone.Engine.Transforms;

namespace Waystone.Bench.Rendering;

/// <summary>
/// Headless frames of 500 looping play effects (a float, a colour and a scrolling-texture track into each renderer's
/// property block, a scale and height track on the transform, every other one a billboard). Beside it in the same run:
/// the same values written by a hand-written loop over arrays (one timeline per effect, the same curves, blocks and
/// rotations), and the floor, the same scene standing still. The camera draws nothing, so the frame is the effects.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PlayEffectsBench
{
    public const int Effects = 500;

    /// <summary>
    /// Simulated step, independent of how long a frame really takes: after equal numbers of calls
    /// the variants stand at the same point of their curves.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// Filled by NewScene, so Cleanup can dispose each context without naming the three fields.
    /// </summary>
    private readonly List<Scene> _scenes = [];
    private Scene _effects = null!;
    private Scene _reference = null!;
    private Scene _still = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-effects-").FullName;
        _effects = NewScene("effects", Mode.Components);
        _reference = NewScene("reference", Mode.HandWritten);
        _still = NewScene("still", Mode.Still);
        // A hundred frames are about 1.67 simulated seconds, more than the longest life of 1.6 s,
        // so each effect has played through once before anything is measured.
        for (var i = 0; i < 100; i++)
        {
            PlayEffects();
            HandWritten();
            Still();
        }
    }

    [Benchmark]
    public void PlayEffects() => _effects.Frame();

    /// <summary>
    /// As the baseline, this loop is what BenchmarkDotNet's ratios for the other two are relative
    /// to.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void HandWritten() => _reference.Frame();

    [Benchmark]
    public void Still() => _still.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // Contexts are disposed first because each one is rooted in a subfolder of the directory
        // deleted below.
        foreach (var scene in _scenes)
        {
            scene.Context.Dispose();
        }

        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Times and counts the managed bytes of <paramref name="frames"/> frames of each variant, for the bench command.</summary>
    public static void Report(int frames, TextWriter output)
    {
        var bench = new PlayEffectsBench();
        bench.Setup();
        try
        {
            // Setup gave each scene the same 100 frames, so the glow values read below are
            // comparable only as long as Measure also calls the variants equally often.
            UI.TweenStepBench.Measure(output, frames, ("500 play effects (components)", bench.PlayEffects), ("500 written by hand (reference)", bench.HandWritten), ("standing still (floor)", bench.Still));

            // Both wrote the same values: compare one effect's block and scale after the same number of frames.
            var ours = bench._effects.Renderers[7].PropertyBlock!.GetFloat(Scene.GlowId);
            // Effect 7 has a life of 1 s (7 % 7 is 0) and, being odd, no interval, so the manual
            // loop never skips it and its block holds the value of the latest frame.
            var theirs = bench._reference.Renderers[7].PropertyBlock!.GetFloat(Scene.GlowId);
            output.WriteLine(FormattableString.Invariant($"effect 7 glow: components {ours:F4}, reference {theirs:F4}"));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private Scene NewScene(string name, Mode mode)
    {
        var scene = new Scene(Path.Combine(_root, name), mode);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>
    /// Components adds effect components while the scene is built, HandWritten runs WriteByHand
    /// before each engine frame, and Still does neither, so its objects keep their starting pose.
    /// </summary>
    private enum Mode
    {
        Components,
        HandWritten,
        Still,
    }

    private sealed class Scene
    {
        /// <summary>
        /// The ids are looked up once, so the per-frame loop passes an id instead of a name.
        /// </summary>
        public static readonly int GlowId = ShaderPropertyIds.Get("_Glow");
        private static readonly int s_tintId = ShaderPropertyIds.Get("_TintColor");
        private static readonly int s_scrollId = ShaderPropertyIds.Get("_MainTex_ST");

        private readonly ManualClock _clock = new();
        private readonly Mode _mode;
        private readonly Transform _camera;
        private readonly Transform[] _objects = new Transform[Effects];
        private readonly float[] _life = new float[Effects];
        private readonly float[] _interval = new float[Effects];
        /// <summary>
        /// Seconds into the current cycle of life plus interval. Only WriteByHand uses it, and the
        /// remainder there keeps it below the cycle length.
        /// </summary>
        private readonly float[] _elapsed = new float[Effects];
        private readonly MaterialPropertyBlock _block = new();
        /// <summary>
        /// The curves and the gradient take normalised time from 0 to 1, so one set serves all
        /// effects whatever their life.
        /// </summary>
        private readonly AnimationCurve _glow = new(new Keyframe(0f, 0f), new Keyframe(0.3f, 2f), new Keyframe(1f, 0f));
        private readonly AnimationCurve _scroll = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        private readonly AnimationCurve _scale = AnimationCurve.EaseInOut(0f, 0.5f, 1f, 1.5f);
        private readonly AnimationCurve _rise = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        private readonly Gradient _fade = new();

        public Scene(string root, Mode mode)
        {
            _mode = mode;
            Context = new EngineContext(EngineOptions.ForTests(root, _clock));
            var camera = new SceneObject(Context, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // With no layer in the mask the camera draws no quad, but its pose is still needed to
            // turn the billboards.
            camera.CullingMask = 0;
            camera.Transform.Position = new Vector3(0f, 10f, -20f);
            camera.Transform.LookAt(Vector3.Zero);
            _camera = camera.Transform;
            _fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.4f, 0.1f), 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);

            var material = new Material(Context, BuiltInShaders.UnlitName, "fx");
            var quad = PrimitiveMeshes.Quad(Context);
            Renderers = new MeshRenderer[Effects];
            for (var i = 0; i < Effects; i++)
            {
                var obj = new SceneObject(Context, "Effect");
                // The object stays inactive while its components are added and configured, so
                // their fields are already set when it is switched on at the end of the loop.
                obj.SetActive(false);
                // A grid 25 wide and 20 deep; the second division is on integers. Effect 37 gets x
                // = 12 - 12 = 0 and z = 1. WriteByHand repeats this formula, so both must change
                // together.
                obj.Transform.Position = new Vector3((i % 25) - 12f, 0f, i / 25);
                obj.AddComponent<MeshFilter>().SharedMesh = quad;
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                Renderers[i] = renderer;
                _objects[i] = obj.Transform;
                // Seven different lives from 1.0 to 1.6 s, so the effects drift out of phase;
                // effect 9 gets 1.2 s.
                _life[i] = 1f + (i % 7 * 0.1f);
                _interval[i] = i % 2 == 0 ? 0.25f : 0f;
                if (mode == Mode.Components)
                {
                    AddComponents(obj, i);
                }

                obj.SetActive(true);
            }
        }

        public EngineContext Context { get; }

        public MeshRenderer[] Renderers { get; }

        public void Frame()
        {
            _clock.AdvanceSeconds(FrameSeconds);
            if (_mode == Mode.HandWritten)
            {
                WriteByHand((float)FrameSeconds);
            }

            Context.RunFrame();
        }

        /// <summary>
        /// Mirrors what WriteByHand computes: the same lives, intervals, curves and even/odd split.
        /// A change on one side alone makes the two benchmarks do different work.
        /// </summary>
        private void AddComponents(SceneObject obj, int i)
        {
            var effect = obj.AddComponent<CustomPlayEffects>();
            effect.m_LifeTime = _life[i];
            effect.m_Interval = _interval[i];
            effect.m_RendererMode = i % 2 == 0 ? CustomPlayEffects.RendererMode.Billboard : CustomPlayEffects.RendererMode.Mesh;
            effect.allFloat.Add(new CustomPlayEffectsMaterialFloat { name = "_Glow", isOpen = true, values = _glow });
            effect.allColor.Add(new CustomPlayEffectsMaterialColor { name = "_TintColor", isOpen = true, values = _fade });
            effect.allTexture.Add(new CustomPlayEffectsMaterialTexture { name = "_MainTex", isOpen = true, offsetValuesX = _scroll });
            var move = obj.AddComponent<CustomPlayTransform>();
            move.m_LifeTime = _life[i];
            move.m_Interval = _interval[i];
            move.isOpenPosition = true;
            move.initPosition = obj.Transform.LocalPosition;
            move.valuesPositionY = _rise;
            move.isOpenScale = true;
            move.valuesScaleX = _scale;
            move.valuesScaleY = _scale;
        }

        // The straightforward way: one timeline per effect in arrays, the same curves, one shared scratch block.
        private void WriteByHand(float dt)
        {
            // The rotation depends on the camera alone, so it is worked out once per frame and
            // shared by the billboards.
            var billboard = QuaternionMath.LookRotation(-_camera.Forward, _camera.Up) * QuaternionMath.AngleAxis(180f, Vector3.UnitY);
            for (var i = 0; i < Effects; i++)
            {
                var life = _life[i];
                var cycle = life + _interval[i];
                // The remainder carries the overshoot into the next cycle instead of restarting at
                // zero. Effect 2 has a cycle of 1.2 + 0.25 = 1.45 s, so 1.44 + 0.0167 becomes
                // about 0.0067.
                var elapsed = (_elapsed[i] + dt) % cycle;
                _elapsed[i] = elapsed;
                // In the pause between two plays the last block and pose stay as they are; the
                // time was stored above, so the pause still runs out.
                if (elapsed >= life)
                {
                    continue;
                }

                var t = elapsed / life;
                // The block is shared by all effects, so each one starts from an empty block.
                _block.Clear();
                _block.SetFloat(GlowId, _glow.Evaluate(t));
                _block.SetColor(s_tintId, _fade.Evaluate(t));
                // Tiling stays at 1 in x and y, and the third component is the horizontal offset
                // that scrolls from 0 towards 1 over the life.
                _block.SetVector(s_scrollId, new Vector4(1f, 1f, _scroll.Evaluate(t), 0f));
                Renderers[i].SetPropertyBlock(_block);
                var transform = _objects[i];
                transform.LocalPosition = new Vector3((i % 25) - 12f, _rise.Evaluate(t), i / 25);
                var s = _scale.Evaluate(t);
                transform.LocalScale = new Vector3(s, s, 1f);
                if (i % 2 == 0)
                {
                    transform.Rotation = billboard;
                }
            }
        }
    }
}
