using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;
using Waystone.Scripting;

namespace Waystone.Bench.World;

/// <summary>
/// One frame of 2,000 characters walking routes at once on a 256 x 256 map with 20% of its cells blocked,
/// three cells a second, each with a model node turned smoothly along its steps. The baseline advances the
/// same routes' positions with a plain loop over arrays: the floor of moving 2,000 points along polylines.
/// Beside it, what the engine charges any walker: an empty frame, 2,000 standing controllers (behaviours that
/// return at once), and 2,000 bare components that only move their transforms along the same routes. The
/// controller variants: routes re-queued from a list when walked, re-planned by the grid's planner when walked,
/// and with the step callbacks going to a script table per character. The memory column must read zero for
/// every controller variant: steady walking allocates nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class WalkersBench
{
    public const int Walkers = 2000;
    public const int Side = 256;
    public const float Speed = 3f;
    public const double FrameSeconds = 1.0 / 60.0;

    private const string WalkerScript = """
        Walker = {}
        Walker.__index = Walker
        function Walker:OnMoveBegin(x, y, dir, path) self.steps = self.steps + 1 end
        function Walker:OnMoveEnd(count, cell, path) self.left = count end
        walkers = {}
        for i = 1, 2000 do walkers[i] = setmetatable({ steps = 0, left = 0 }, Walker) end
        """;

    private Rig _plain = null!;
    private Rig _standing = null!;
    private EngineContext _bare = null!;
    private ManualClock _bareClock = null!;
    private Rig _planned = null!;
    private Rig _scripted = null!;
    private LuaHost _host = null!;
    private EngineContext _empty = null!;
    private ManualClock _emptyClock = null!;

    // The baseline's state: per walker its route's cell centres, where it is on it and which way it goes.
    private Vector3[][] _routes = null!;
    private Vector3[] _positions = null!;
    private int[] _next = null!;
    private int[] _step = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new Rig("plain");
        _standing = new Rig("standing");
        foreach (var mover in _standing.Movers)
        {
            mover.ResetPath();
        }

        _planned = new Rig("planned");
        _scripted = new Rig("scripted");
        _host = new LuaHost();
        Waystone.Scripting.ScriptBindings.Register(_host);
        Waystone.Client.ScriptBindings.Register(_host);
        _host.DoString(WalkerScript);
        using (var walkers = _host.GetGlobalTable("walkers")!)
        {
            for (var i = 0; i < Walkers; i++)
            {
                _scripted.Movers[i].self = walkers.RawGet<ScriptTable>(i + 1);
            }
        }

        var root = Directory.CreateTempSubdirectory("waystone-bench-walkers-").FullName;
        _emptyClock = new ManualClock();
        _empty = new EngineContext(EngineOptions.ForTests(Path.Combine(root, "empty"), _emptyClock));
        _bareClock = new ManualClock();
        _bare = new EngineContext(EngineOptions.ForTests(Path.Combine(root, "bare"), _bareClock));

        _routes = new Vector3[Walkers][];
        _positions = new Vector3[Walkers];
        _next = new int[Walkers];
        _step = new int[Walkers];
        for (var i = 0; i < Walkers; i++)
        {
            _routes[i] = [.. _plain.Routes[i].Select(c => c.Position)];
            _positions[i] = _routes[i][0];
            _next[i] = 1;
            _step[i] = 1;
            var walker = new SceneObject(_bare, "walker");
            walker.CreateChild("model");
            var bare = walker.AddComponent<BareWalker>();
            bare.Speed = Speed;
            bare.Walk(_routes[i]);
        }

        // Warm up past every list's growth: the first walks of the longest routes.
        for (var i = 0; i < 600; i++)
        {
            PlainArrays();
            Controllers();
            ControllersReplanning();
            ControllersWithScripts();
            EmptyFrame();
            StandingControllers();
            BareComponents();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _standing.Dispose();
        _bare.Dispose();
        _planned.Dispose();
        _scripted.Dispose();
        _empty.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        var travel = Speed * (float)FrameSeconds;
        var sum = 0f;
        for (var i = 0; i < Walkers; i++)
        {
            var route = _routes[i];
            var target = route[_next[i]];
            var position = VectorMath.MoveTowards(_positions[i], target, travel);
            if (Vector3.Distance(position, target) < MoveControllerClass.ArriveDistance)
            {
                position = target;
                var next = _next[i] + _step[i];
                if ((uint)next >= (uint)route.Length)
                {
                    _step[i] = -_step[i];
                    next = _next[i] + _step[i];
                }

                _next[i] = next;
            }

            _positions[i] = position;
            sum += position.X;
        }

        return sum;
    }

    /// <summary>An engine frame with nothing in it, for what the frame itself costs.</summary>
    [Benchmark]
    public void EmptyFrame()
    {
        _emptyClock.AdvanceSeconds(FrameSeconds);
        _empty.RunFrame();
    }

    [Benchmark]
    public void Controllers() => _plain.Frame(replan: false);

    /// <summary>The controllers with nothing queued: what the engine's frame costs for 2,000 behaviours that return at once.</summary>
    [Benchmark]
    public void StandingControllers()
    {
        _standing.Clock.AdvanceSeconds(FrameSeconds);
        _standing.Context.RunFrame();
    }

    /// <summary>The same routes walked by <see cref="BareWalker"/>s: the least any walker component pays in this engine.</summary>
    [Benchmark]
    public void BareComponents()
    {
        _bareClock.AdvanceSeconds(FrameSeconds);
        _bare.RunFrame();
    }

    [Benchmark]
    public void ControllersReplanning() => _planned.Frame(replan: true);

    [Benchmark]
    public void ControllersWithScripts() => _scripted.Frame(replan: false);

    /// <summary>2,000 walkers in a context of their own, each with a route planned between two free cells.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly string _root;
        private readonly ManualClock _clock = new();

        public ManualClock Clock => _clock;
        private readonly bool[] _backwards = new bool[Walkers];

        public Rig(string name)
        {
            _root = Directory.CreateTempSubdirectory($"waystone-bench-walkers-{name}-").FullName;
            Context = new EngineContext(EngineOptions.ForTests(_root, _clock));
            var cells = GridLayouts.RandomBlocks(Side, Side, 0.2, seed: 11);
            Grid = new MapGrid(Side * MapGrid.tile_width, 0, new byte[cells.Length], null);
            for (var i = 0; i < cells.Length; i++)
            {
                if (cells[i] != GridLayouts.Free)
                {
                    Grid.AddrBlock(Grid.GetItem(i));
                }
            }

            Client.World.Map.Instance.SetMap(Grid);

            // Each walker's first walk goes from the route's start to its end.
            Array.Fill(_backwards, true);
            var random = new Random(5);
            for (var i = 0; i < Walkers; i++)
            {
                List<MapGridItem> route;
                do
                {
                    var from = Free(random);
                    var to = Grid.GetItem(Math.Clamp(from.x + random.Next(-30, 31), 0, Side - 1), Math.Clamp(from.y + random.Next(-30, 31), 0, Side - 1));
                    route = to is null ? [] : Plan(from, to);
                }
                while (route.Count < 10);

                var character = new SceneObject(Context, "walker");
                character.CreateChild("model");
                var mover = character.AddComponent<MoveControllerClass>();
                mover.SetMoveSpeed(Speed, Speed * 2f);
                mover.SetUseSmooth(true);
                mover.SetGrid(route[0].x, route[0].y);
                mover.isCanEnterMove = true;
                Movers.Add(mover);
                Routes.Add(route);
                Queue(i);
            }
        }

        public EngineContext Context { get; }

        public MapGrid Grid { get; }

        public List<MoveControllerClass> Movers { get; } = [];

        public List<List<MapGridItem>> Routes { get; } = [];

        public void Frame(bool replan)
        {
            _clock.AdvanceSeconds(FrameSeconds);
            Context.RunFrame();
            for (var i = 0; i < Walkers; i++)
            {
                var mover = Movers[i];
                if (mover.PathCount == 0 && !mover.IsMoveing)
                {
                    if (replan)
                    {
                        var route = Routes[i];
                        _backwards[i] = !_backwards[i];
                        mover.SetAutoPathStep(_backwards[i] ? route[0] : route[^1], true);
                    }
                    else
                    {
                        Queue(i);
                    }
                }
            }
        }

        public void Dispose()
        {
            Context.Dispose();
            Directory.Delete(_root, recursive: true);
        }

        // The route's cells one by one, there or back again; the first is the cell stood on.
        private void Queue(int i)
        {
            var route = Routes[i];
            var mover = Movers[i];
            _backwards[i] = !_backwards[i];
            for (var k = 1; k < route.Count; k++)
            {
                mover.InsertPathPoint(_backwards[i] ? route[route.Count - 1 - k] : route[k]);
            }
        }

        private MapGridItem Free(Random random)
        {
            while (true)
            {
                if (Grid.GetItem(random.Next(Side), random.Next(Side)) is { IsWalkableType: true } cell)
                {
                    return cell;
                }
            }
        }

        private List<MapGridItem> Plan(MapGridItem from, MapGridItem to)
        {
            Grid.GetPath(new Vector2(from.x, from.y), new Vector2(to.x, to.y), out var route);
            return route;
        }
    }
}
