using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.World;
using Waystone.Engine.Mathematics;

namespace Waystone.Bench.World;

/// <summary>
/// One visibility pass over a scene's scenery boxes while the player walks a loop through them (each pass a step of
/// it, so changes come as they would): the visibility set's pass beside two references in the same run, the
/// straightforward pass over the mesh records (box test per record, a bool per mesh) and a scalar pass over the same
/// six planes of floats the set keeps. The memory column must read zero for the set's pass.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class VisibilityPassBench
{
    // The player's loop; one pass moves it this far, about what a runner covers in a twentieth of a second.
    private const float StepPerPass = 0.4f;

    private LightDataMeshInfo[] _meshes = null!;
    private VisibilitySet? _set;
    private VisibilitySet? _current;
    private bool[] _straightVisible = null!;
    private ScalarPlanes _scalar = null!;
    private float _setWalk;
    private float _straightWalk;
    private float _scalarWalk;

    [Params(8_000, 100_000)]
    public int Boxes { get; set; } = 8_000;

    [GlobalSetup]
    public void Setup()
    {
        // Scenery over a square whose side grows with the count, so the density (and so the changes a pass sees) stay alike.
        var side = MathF.Sqrt(Boxes) * 6f;
        var random = new Random(28);
        _meshes = new LightDataMeshInfo[Boxes];
        for (var i = 0; i < Boxes; i++)
        {
            var at = new Vector3((float)random.NextDouble() * side, 0f, (float)random.NextDouble() * side);
            var size = new Vector3(0.5f + ((float)random.NextDouble() * 6f), 1f + ((float)random.NextDouble() * 8f), 0.5f + ((float)random.NextDouble() * 6f));
            _meshes[i] = new LightDataMeshInfo { pos = at, bounds = new Bounds(at + new Vector3(0f, size.Y / 2f, 0f), size) };
        }

        _set = new VisibilitySet(_meshes, 1, "bench", Boxes);
        _current = _set;
        _straightVisible = new bool[Boxes];
        _scalar = new ScalarPlanes(_meshes);

        // The three passes agree on what is visible after the same walk.
        var (a, b, c) = (0, 0, 0);
        for (var i = 0; i < 200; i++)
        {
            a += Set();
            b += Straightforward();
            c += Scalar();
        }

        if (a != b || b != c || a == 0)
        {
            throw new InvalidOperationException($"the passes disagree: {a}, {b}, {c} changes");
        }

        Console.WriteLine($"// {Boxes} boxes over {side:F0} x {side:F0}; {a / 200.0:F1} changes per pass on the walk");
    }

    [Benchmark]
    public int Set()
    {
        var sink = new CountingSink();
        _set!.Scan(Vector3Box.Of(PlayerBox(ref _setWalk)), ref sink, ref _current);
        return sink.Count;
    }

    [Benchmark(Baseline = true)]
    public int Straightforward()
    {
        var box = PlayerBox(ref _straightWalk);
        var changes = 0;
        for (var i = 0; i < _meshes.Length; i++)
        {
            var now = _meshes[i].bounds.Intersects(box);
            if (now != _straightVisible[i])
            {
                _straightVisible[i] = now;
                changes++;
            }
        }

        return changes;
    }

    [Benchmark]
    public int Scalar() => _scalar.Pass(Vector3Box.Of(PlayerBox(ref _scalarWalk)));

    private Bounds PlayerBox(ref float walk)
    {
        walk += StepPerPass;
        var side = MathF.Sqrt(Boxes) * 6f;
        var radius = side * 0.35f;
        var angle = walk / radius;
        var centre = new Vector3(side / 2f, 1f, side / 2f) + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
        return new Bounds(centre, SceneBoundsCheaker.PlayerBoxSize);
    }

    private struct CountingSink : IVisibilitySink
    {
        public int Count;

        public void Changed(int index) => Count++;
    }

    // The set's layout tested one box at a time: what the vector steps are measured against.
    private sealed class ScalarPlanes
    {
        private readonly float[] _minX, _minY, _minZ, _maxX, _maxY, _maxZ;
        private readonly byte[] _visible;

        public ScalarPlanes(LightDataMeshInfo[] meshes)
        {
            var n = meshes.Length;
            (_minX, _minY, _minZ, _maxX, _maxY, _maxZ) = (new float[n], new float[n], new float[n], new float[n], new float[n], new float[n]);
            _visible = new byte[n];
            for (var i = 0; i < n; i++)
            {
                var min = meshes[i].bounds.Min;
                var max = meshes[i].bounds.Max;
                (_minX[i], _minY[i], _minZ[i], _maxX[i], _maxY[i], _maxZ[i]) = (min.X, min.Y, min.Z, max.X, max.Y, max.Z);
            }
        }

        public int Pass(Vector3Box b)
        {
            var changes = 0;
            for (var i = 0; i < _visible.Length; i++)
            {
                var now = (byte)(_minX[i] <= b.MaxX & _maxX[i] >= b.MinX & _minY[i] <= b.MaxY & _maxY[i] >= b.MinY & _minZ[i] <= b.MaxZ & _maxZ[i] >= b.MinZ ? 1 : 0);
                if (now != _visible[i])
                {
                    _visible[i] = now;
                    changes++;
                }
            }

            return changes;
        }
    }
}
