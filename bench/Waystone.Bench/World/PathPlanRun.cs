/*
 * Times two A* planners on the same maps and prints two Markdown tables. Run builds the maps once
 * and passes each to Measure, which repeats one fixed route, and later to MeasureVaried, which
 * plans 64 random pairs as one unit of work. Both wrap the planners in local functions that
 * MillisecondsPerPlan and BytesPerPlan call repeatedly, then take medians. The grid's planner
 * keeps its search state in the grid's cells, so the measurements share that state and must run
 * one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Waystone.Client.World;

namespace Waystone.Bench.World;

/// <summary>
/// The "astar" command: for each map, the grid's planner and the straightforward A* alternately in batches of
/// about 200 ms; prints the median time per plan, the cells expanded per plan and per millisecond, the ratio,
/// the route costs, and the managed bytes allocated per plan after the first. On Linux the times are the
/// thread's CPU time, which other processes on a shared machine disturb less than the wall clock.
/// </summary>
public static partial class PathPlanRun
{
    /// <summary>
    /// An odd count, so the median is one real sample with as many below it as above.
    /// </summary>
    private const int Batches = 9;
    private const int WarmPlans = 5;

    // A varied batch is 64 plans: on the large mazes one takes seconds.
    private const int VariedBatches = 5;
    /// <summary>
    /// The least time a batch lasts, not a limit: a plan that takes two seconds still runs to its
    /// end and is counted once.
    /// </summary>
    private static readonly TimeSpan s_batch = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// The arguments are map kinds, and none means all three. An unknown kind makes PlanCase.Create
    /// throw before anything is measured.
    /// </summary>
    public static int Run(string[] args)
    {
        var kinds = args.Length > 0 ? args : ["open", "blocks30", "maze"];
        Console.WriteLine(Uptime());
        Console.WriteLine("| map | route cells | cost (ours / baseline) | expanded (ours / baseline) | ms per plan (ours / baseline) | expanded per ms (ours / baseline) | speed-up | bytes per plan (ours / baseline) | cells written, floor ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        // WAYSTONE_ASTAR_SIDES=256 measures only the smaller maps.
        var sides = Environment.GetEnvironmentVariable("WAYSTONE_ASTAR_SIDES") is { Length: > 0 } listed
            ? listed.Split(",").Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : [1024, 256];
        // The list is built here so that both passes use the same grids; a lazy sequence would
        // create every map again in the second loop.
        var cases = sides.SelectMany(side => kinds.Select(kind => PlanCase.Create(kind, side))).ToList();
        foreach (var plan in cases)
        {
            Measure(plan);
        }

        Console.WriteLine();
        Console.WriteLine("Varied routes: 64 seeded pairs of free cells at least a quarter of the side apart, planned in turn.");
        Console.WriteLine();
        Console.WriteLine("| map | routes found | expanded per plan (ours / baseline) | ms per plan (ours / baseline) | expanded per ms (ours / baseline) | speed-up | bytes per plan (ours / baseline) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var plan in cases)
        {
            MeasureVaried(plan);
        }

        Console.WriteLine(Uptime());
        return 0;
    }

    private static void Measure(PlanCase plan)
    {
        var route = new List<MapGridItem>();
        var baselineRoute = new List<(int X, int Y)>();
        var baseline = new StraightforwardAStar(plan.Grid);
        var (sx, sy) = plan.Start;
        var (tx, ty) = plan.Goal;
        // Both local functions refill the same lists on each call, so after the warm-up the growth
        // of the result lists no longer shows in the byte counts.
        void Ours() => plan.Grid.astar.Plan(sx, sy, tx, ty, route);
        void Theirs() => baseline.Plan(sx, sy, tx, ty, baselineRoute);

        // A few plans first: the runtime's switch to optimised code can allocate a little during the first calls.
        for (var i = 0; i < WarmPlans; i++)
        {
            Ours();
            Theirs();
        }

        var oursBytes = BytesPerPlan(Ours);
        var theirsBytes = BytesPerPlan(Theirs);
        var oursTimes = new List<double>();
        var theirsTimes = new List<double>();
        // Taking turns spreads a slow spell of the machine over both planners instead of charging
        // it to one.
        for (var b = 0; b < Batches; b++)
        {
            oursTimes.Add(MillisecondsPerPlan(Ours));
            theirsTimes.Add(MillisecondsPerPlan(Theirs));
        }

        var ours = Median(oursTimes);
        var theirs = Median(theirsTimes);

        // The floor of keeping the bookkeeping in the cells: writing it once into each cell the plan pushed
        // (in index order, kinder to the caches than the search's order), with nothing else.
        Ours();
        // The array is fixed before Floor runs, because Floor overwrites the very flags that
        // select the cells. OfType also drops null entries.
        var touched = plan.Grid.item_arrary.OfType<MapGridItem>().Where(c => c.isInOpen || c.isInClose).ToArray();
        var previous = touched.Length > 0 ? touched[0] : null;
        void Floor()
        {
            for (var i = 0; i < touched.Length; i++)
            {
                var cell = touched[i];
                // Only the cost of the write matters, not the value: in the default unchecked
                // context the cast wraps, so cell 65,536 gets 0.
                cell.CostG = (ushort)i;
                cell.CostH = (ushort)i;
                cell.PreviousNode = previous;
                cell.isInOpen = (i & 1) == 0;
                cell.isInClose = (i & 1) != 0;
                cell.nodeIndex = i;
            }
        }

        var floor = Median([.. Enumerable.Range(0, Batches).Select(_ => MillisecondsPerPlan(Floor))]);
        // Floor has left meaningless search state in the cells, so a real plan runs again before
        // the results are read and before the grid is used by MeasureVaried.
        Ours();
        var expanded = plan.Grid.astar.LastExpandedCount;
        var baselineExpanded = baseline.LastExpandedCount;
        var cost = Cost(route.Select(c => ((int)c.x, (int)c.y)).ToList());
        var baselineCost = Cost(baselineRoute);
        // Rates divide cells by milliseconds: 50,000 cells in 10 ms print as 5,000. The speed-up
        // is baseline time over ours, so above 1 the grid's planner is faster.
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {plan.Name} | {route.Count:N0} | {cost:N0} / {baselineCost:N0} | {expanded:N0} / {baselineExpanded:N0} | {ours:0.000} / {theirs:0.000} | {expanded / ours:N0} / {baselineExpanded / theirs:N0} | {theirs / ours:0.0}x | {oursBytes:N0} / {theirsBytes:N0} | {touched.Length:N0}, {floor:0.000} |"));
    }

    private static void MeasureVaried(PlanCase plan)
    {
        const int pairs = 64;
        var grid = plan.Grid;
        // The fixed seed gives the same pairs on each run for the same map.
        var random = new Random(26);
        var routes = new List<(int Sx, int Sy, int Tx, int Ty)>();
        while (routes.Count < pairs)
        {
            int sx = random.Next(grid.Width), sy = random.Next(grid.Height), tx = random.Next(grid.Width), ty = random.Next(grid.Height);
            // The distance is the larger of the two axis differences. At width 256 it must reach
            // 64, so (10,10) to (74,20) just passes. Whether a route joins the two cells is not
            // checked, which is why the number found is printed.
            if (grid.astar.IsWalkable(sx, sy) && grid.astar.IsWalkable(tx, ty) && Math.Max(Math.Abs(sx - tx), Math.Abs(sy - ty)) >= grid.Width / 4)
            {
                routes.Add((sx, sy, tx, ty));
            }
        }

        var route = new List<MapGridItem>();
        var baselineRoute = new List<(int X, int Y)>();
        var baseline = new StraightforwardAStar(grid);
        long oursExpanded = 0, theirsExpanded = 0;
        var found = 0;
        void Ours()
        {
            foreach (var (sx, sy, tx, ty) in routes)
            {
                grid.astar.Plan(sx, sy, tx, ty, route);
                oursExpanded += grid.astar.LastExpandedCount;
                found += route.Count > 0 ? 1 : 0;
            }
        }

        void Theirs()
        {
            foreach (var (sx, sy, tx, ty) in routes)
            {
                baseline.Plan(sx, sy, tx, ty, baselineRoute);
                theirsExpanded += baseline.LastExpandedCount;
            }
        }

        // The counters keep growing with every later pass, so the per-plan figures and the routes
        // found are taken after exactly one pass of each planner.
        Ours();
        Theirs();
        var expandedPerPlan = oursExpanded / (double)pairs;
        var baselineExpandedPerPlan = theirsExpanded / (double)pairs;
        var foundOnce = found;
        // One call is a whole pass of 64 plans, so the bytes per call are divided again. Both
        // divisions are integer ones, and less than one byte per plan prints as 0.
        var oursBytes = BytesPerPlan(Ours, 2) / pairs;
        var theirsBytes = BytesPerPlan(Theirs, 2) / pairs;
        var oursTimes = new List<double>();
        var theirsTimes = new List<double>();
        for (var b = 0; b < VariedBatches; b++)
        {
            oursTimes.Add(MillisecondsPerPlan(Ours) / pairs);
            theirsTimes.Add(MillisecondsPerPlan(Theirs) / pairs);
        }

        var ours = Median(oursTimes);
        var theirs = Median(theirsTimes);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {plan.Name} | {foundOnce} of {pairs} | {expandedPerPlan:N0} / {baselineExpandedPerPlan:N0} | {ours:0.000} / {theirs:0.000} | {expandedPerPlan / ours:N0} / {baselineExpandedPerPlan / theirs:N0} | {theirs / ours:0.0}x | {oursBytes:N0} / {theirsBytes:N0} |"));
    }

    /// <summary>
    /// The wall clock decides when the batch ends, while the result uses CPU time where it is
    /// available. With 40 plans that used 190 ms of CPU the result is 4.75 ms.
    /// </summary>
    private static double MillisecondsPerPlan(Action plan)
    {
        var watch = Stopwatch.StartNew();
        var cpu = ThreadCpuMilliseconds();
        var count = 0;
        while (watch.Elapsed < s_batch)
        {
            plan();
            count++;
        }

        // CPU time is used only if both readings succeeded; otherwise the wall clock covers the
        // whole span, so the two clocks are never mixed.
        var spent = cpu is { } before && ThreadCpuMilliseconds() is { } after ? after - before : watch.Elapsed.TotalMilliseconds;
        return spent / count;
    }

    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// Null when not on Linux or when the call reports an error. A reading of 2 seconds and
    /// 500,000,000 nanoseconds becomes 2,500 ms.
    /// </summary>
    private static double? ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        return clock_gettime(ClockThreadCpuTime, out var time) == 0 ? (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6) : null;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    /// <summary>
    /// The native call writes straight into this memory, so the order and width of the fields must
    /// match the C timespec of 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// Counts allocations of the calling thread only, so the action must do its work there. The
    /// division rounds down: 19 bytes over 20 calls give 0.
    /// </summary>
    private static long BytesPerPlan(Action plan, int plans = 20)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < plans; i++)
        {
            plan();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / plans;
    }

    /// <summary>
    /// A step that changes both coordinates is diagonal. Turn penalties are left out, and a route
    /// of fewer than two cells costs 0.
    /// </summary>
    private static int Cost(List<(int X, int Y)> route)
    {
        var cost = 0;
        for (var i = 1; i < route.Count; i++)
        {
            cost += route[i].X != route[i - 1].X && route[i].Y != route[i - 1].Y ? AStar.DiagonalCost : AStar.StraightCost;
        }

        return cost;
    }

    /// <summary>
    /// Sorts the caller's list in place. Nine values give index 4; an even count gives the upper of
    /// the middle two, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static string Uptime()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("uptime") { RedirectStandardOutput = true }) ?? throw new InvalidOperationException();
            // The output is read to its end before the wait, since a child blocked on a full pipe
            // would never exit.
            var text = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return "uptime: " + text;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "uptime: unavailable";
        }
    }
}
