using BenchmarkDotNet.Attributes;
using Waystone.Client.World;

namespace Waystone.Bench.World;

/// <summary>
/// One route corner to corner on each map, planned by the grid's planner and by the straightforward A* of the
/// same rules in the same run; the memory column must read zero for the planner. Expanded cells per plan, and
/// so cells per millisecond, come from the "astar" command (docs/performance.md, "Route planner").
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PathPlanBench
{
    private PlanCase _case = null!;
    private StraightforwardAStar _baseline = null!;
    private readonly List<MapGridItem> _route = [];
    private readonly List<(int X, int Y)> _baselineRoute = [];

    [Params("open", "blocks30", "maze")]
    public string Kind { get; set; } = "open";

    [Params(1024, 256)]
    public int Side { get; set; } = 1024;

    [GlobalSetup]
    public void Setup()
    {
        _case = PlanCase.Create(Kind, Side);
        _baseline = new StraightforwardAStar(_case.Grid);
        Planner();
        Straightforward();
    }

    [Benchmark]
    public int Planner()
    {
        _case.Grid.astar.Plan(_case.Start.X, _case.Start.Y, _case.Goal.X, _case.Goal.Y, _route);
        return _route.Count;
    }

    [Benchmark(Baseline = true)]
    public int Straightforward()
    {
        _baseline.Plan(_case.Start.X, _case.Start.Y, _case.Goal.X, _case.Goal.Y, _baselineRoute);
        return _baselineRoute.Count;
    }
}
