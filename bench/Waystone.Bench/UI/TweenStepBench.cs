using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;

namespace Waystone.Bench.UI;

/// <summary>
/// One step of 10,000 running tweens (local position, ease in-out sine, yoyo forever, each its own duration), beside a
/// hand-written reference that does the same work as a plain loop over arrays: the same clock arithmetic, the same
/// curve written inline, the same transform writes. The floor is that loop writing into an array instead of
/// transforms: what the arithmetic alone costs. The memory column must read zero for the tweens.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TweenStepBench
{
    public const int Count = 10_000;
    public const float Step = 1f / 60f;

    private EngineContext _context = null!;
    private TweenRunner _runner = null!;
    private PlainTweens _plain = null!;
    private Vector3[] _sink = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-bench-tweens-").FullName;
        _context = new EngineContext(EngineOptions.ForTests(_root, new ManualClock()));
        _runner = _context.Tweens;
        var tweened = new Transform[Count];
        var plain = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            tweened[i] = new SceneObject(_context, "t").Transform;
            plain[i] = new SceneObject(_context, "p").Transform;
            tweened[i].LocalPosition = plain[i].LocalPosition = Start(i);
            tweened[i].MoveLocalTo(End(i), Duration(i)).SetEase(Ease.InOutSine).SetLoops(-1, TweenLoop.Yoyo).SetUpdate(TweenUpdate.Manual);
        }

        _plain = new PlainTweens(plain);
        _sink = new Vector3[Count];
        for (var i = 0; i < 600; i++)
        {
            Tweens();
            PlainLoop();
            ArithmeticOnly();
        }
    }

    [Benchmark]
    public void Tweens() => _runner.ManualUpdate(Step, Step);

    [Benchmark(Baseline = true)]
    public void PlainLoop() => _plain.Step(Step);

    [Benchmark]
    public void ArithmeticOnly() => _plain.Step(Step, _sink);

    [GlobalCleanup]
    public void Cleanup()
    {
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Times and counts the managed bytes of <paramref name="frames"/> steps of each variant, for the bench command.</summary>
    public static void Report(int frames, TextWriter output)
    {
        var bench = new TweenStepBench();
        bench.Setup();
        try
        {
            Measure(output, frames, ("tweens (10,000)", bench.Tweens), ("plain loop (reference)", bench.PlainLoop), ("arithmetic only (floor)", bench.ArithmeticOnly));
            output.WriteLine(FormattableString.Invariant($"tweens active: {bench._runner.ActiveCount}, pooled: {bench._runner.PooledCount}"));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    internal static void Measure(TextWriter output, int frames, params (string Name, Action Frame)[] variants)
    {
        // Long enough for the JIT's second tier to replace every variant's code before anything is timed.
        for (var i = 0; i < 3_000; i++)
        {
            foreach (var variant in variants)
            {
                variant.Frame();
            }
        }

        foreach (var (name, frame) in variants)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                frame();
            }

            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            output.WriteLine(FormattableString.Invariant($"{name,-34} {clock.Elapsed.TotalMicroseconds / frames,9:F1} us/frame {bytes / (double)frames,8:F1} bytes/frame over {frames} frames"));
        }
    }

    private static Vector3 Start(int i) => new(i % 100, i / 100, 0f);

    private static Vector3 End(int i) => Start(i) + new Vector3(0f, 0.5f, 1f);

    private static float Duration(int i) => 0.5f + ((i % 17) * 0.05f);

    /// <summary>The same tweens as arrays: start, change, duration, clock; in-out sine and the yoyo written inline.</summary>
    private sealed class PlainTweens
    {
        private readonly Transform[] _targets;
        private readonly Vector3[] _from = new Vector3[Count];
        private readonly Vector3[] _change = new Vector3[Count];
        private readonly float[] _duration = new float[Count];
        private readonly double[] _elapsed = new double[Count];

        public PlainTweens(Transform[] targets)
        {
            _targets = targets;
            for (var i = 0; i < Count; i++)
            {
                _from[i] = Start(i);
                _change[i] = End(i) - Start(i);
                _duration[i] = Duration(i);
            }
        }

        public void Step(float delta)
        {
            for (var i = 0; i < _targets.Length; i++)
            {
                _targets[i].LocalPosition = Value(i, delta);
            }
        }

        public void Step(float delta, Vector3[] sink)
        {
            for (var i = 0; i < sink.Length; i++)
            {
                sink[i] = Value(i, delta);
            }
        }

        private Vector3 Value(int i, float delta)
        {
            var elapsed = _elapsed[i] += delta;
            var duration = _duration[i];
            var loop = (long)Math.Floor(elapsed / duration);
            var t = (float)((elapsed - (loop * (double)duration)) / duration);
            if ((loop & 1) == 1)
            {
                t = 1f - t;
            }

            var eased = -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            return _from[i] + (_change[i] * eased);
        }
    }
}
