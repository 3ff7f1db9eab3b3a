using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Timing;

namespace Waystone.Bench.Assets;

/// <summary>
/// 10,000 instances of one template (a bridging component on a root with two children) requested and given back
/// through a warm pool, in bursts of 100 out at once with a frame after the burst is taken and after it is given
/// back, as a script would. Variants: the pool itself (take, place under a scene object, give back: parked under the
/// hidden pool root with its 20 s self-destruction scheduled, which the next take cancels), and the whole script
/// route (a request object per instance, served by the manager's frame, given back by the request). The baseline is
/// a plain stack of the same instances parked the same way (moved under an inactive root and back); beside it the
/// same instances made and destroyed without a pool. The memory column of the pool variant must read zero: a reused
/// instance allocates nothing; the script route allocates its request object.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PoolBench
{
    public const int Instances = 10_000;
    public const int Burst = 100;
    private const int Rounds = Instances / Burst;
    private const int MadeWithoutPool = 1_000;

    private const string TemplateJson = """
        { "format": "waystone.template", "version": 1, "name": "spark",
          "root": { "id": 1, "name": "spark", "components": [ { "type": "BridgingClass" } ],
            "children": [ { "id": 2, "name": "glow" }, { "id": 3, "name": "trail" } ] } }
        """;

    private readonly ManualClock _clock = new();
    private readonly BridgingClass[] _out = new BridgingClass[Burst];
    private readonly SceneObject[] _plainOut = new SceneObject[Burst];
    private readonly ObjectPoolLua[] _requests = new ObjectPoolLua[Burst];
    private readonly Stack<SceneObject> _plain = new();
    private string _root = null!;
    private EngineContext _context = null!;
    private Template _template = null!;
    private PoolObject _pool = null!;
    private SceneObject _placed = null!;
    private SceneObject _plainRoot = null!;
    private Action<BridgingClass> _delivered = null!;
    private int _got;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-pool-bench-").FullName;
        _context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false, logFileName: null) { Clock = _clock });
        _context.ComponentTypes.RegisterAssembly(typeof(BridgingClass).Assembly);
        GameRoot.poolObject = new SceneObject(_context, GameRoot.PoolObjectName);
        GameRoot.poolObject.SetActive(false);
        ScenePoolMgr.Init();
        _template = Template.Parse(_context, TemplateJson);
        _pool = new PoolObject { template = _template, templateName = "spark", templateLoadFinish = true };
        _placed = new SceneObject(_context, "Effects");
        _plainRoot = new SceneObject(_context, "PlainParked");
        _plainRoot.SetActive(false);
        _delivered = instance => _out[_got++] = instance;

        // Warm: a burst made and parked, and one of each round run so every list has its size.
        for (var i = 0; i < Burst; i++)
        {
            _out[i] = _pool.Get()!;
            var plain = _template.Instantiate();
            plain.Transform.SetParent(_plainRoot.Transform, false);
            _plain.Push(plain);
        }

        for (var i = 0; i < Burst; i++)
        {
            _out[i].PutToPool(true);
        }

        Frame();
        PoolRounds();
        ScriptRounds();
        PlainRounds();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Instances)]
    public int PlainStackParkedTheSameWay()
    {
        PlainRounds();
        return _plain.Count;
    }

    [Benchmark(OperationsPerInvoke = Instances)]
    public int Pool()
    {
        PoolRounds();
        return _pool.ParkedCount;
    }

    [Benchmark(OperationsPerInvoke = Instances)]
    public int ScriptRouteThroughRequests()
    {
        ScriptRounds();
        return _pool.ParkedCount;
    }

    [Benchmark(OperationsPerInvoke = MadeWithoutPool)]
    public int MadeAndDestroyedWithoutPool()
    {
        for (var r = 0; r < MadeWithoutPool / Burst; r++)
        {
            for (var i = 0; i < Burst; i++)
            {
                _plainOut[i] = _template.Instantiate(_placed.Transform);
            }

            Frame();
            for (var i = 0; i < Burst; i++)
            {
                EngineObject.Destroy(_plainOut[i]);
            }

            Frame();
        }

        return _placed.Transform.ChildCount;
    }

    private void PoolRounds()
    {
        for (var r = 0; r < Rounds; r++)
        {
            for (var i = 0; i < Burst; i++)
            {
                var instance = _pool.Get()!;
                instance.Transform.SetParent(_placed.Transform, false);
                _out[i] = instance;
            }

            Frame();
            for (var i = 0; i < Burst; i++)
            {
                _out[i].PutToPool(true);
            }

            Frame();
        }
    }

    private void ScriptRounds()
    {
        for (var r = 0; r < Rounds; r++)
        {
            _got = 0;
            for (var i = 0; i < Burst; i++)
            {
                var request = new ObjectPoolLua();
                request.Init(_pool);
                request.AddFinish(_delivered);
                _requests[i] = request;
            }

            // The manager serves the burst in this frame.
            Frame();
            for (var i = 0; i < Burst; i++)
            {
                _out[i].Transform.SetParent(_placed.Transform, false);
            }

            for (var i = 0; i < Burst; i++)
            {
                _requests[i].PutObject();
            }

            Frame();
        }
    }

    private void PlainRounds()
    {
        for (var r = 0; r < Rounds; r++)
        {
            for (var i = 0; i < Burst; i++)
            {
                var instance = _plain.Pop();
                instance.Transform.SetParent(_placed.Transform, false);
                _plainOut[i] = instance;
            }

            Frame();
            for (var i = 0; i < Burst; i++)
            {
                var instance = _plainOut[i];
                instance.Transform.SetParent(_plainRoot.Transform, false);
                instance.Transform.Position = BridgingClass.TopPos;
                _plain.Push(instance);
            }

            Frame();
        }
    }

    private void Frame()
    {
        _clock.AdvanceSeconds(1.0 / 60.0);
        _context.RunFrame();
    }
}
