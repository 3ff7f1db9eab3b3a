/*
 * Tests the grid path planner through the map grid that owns it. Maps are drawn as text rows, with
 * x as the column and y as the row counted from the top. Where the exact route matters the cells
 * are listed; elsewhere the route is checked for legal steps and its cost is compared with
 * ReferenceCost, a plain Dijkstra search. Other tests cover state that searches leave in the
 * cells, since the next search meets the same cells again.
 */
using System.Numerics;
using Waystone.Client.World;

namespace Waystone.Client.Tests.World;

public sealed class AStarTests
{
    /// <summary>
    /// On an open grid the step count is the larger of the two distances: (0, 9) to (9, 4) takes 9
    /// steps, 5 diagonal and 4 straight, at cost 110. Many orders of those steps cost the same, so
    /// these lists also pin how ties are broken.
    /// </summary>
    public static TheoryData<int, int, int, int, (int, int)[]> OpenRoutes() => new()
    {
        { 0, 0, 3, 0, [(0, 0), (1, 0), (2, 0), (3, 0)] },
        { 4, 4, 5, 5, [(4, 4), (5, 5)] },
        { 4, 4, 4, 3, [(4, 4), (4, 3)] },

        // Straight steps first, then the diagonal: the turn penalty keeps each run unbroken.
        { 0, 0, 5, 3, [(0, 0), (1, 0), (2, 0), (3, 1), (4, 2), (5, 3)] },
        { 9, 9, 0, 0, [(9, 9), (8, 8), (7, 7), (6, 6), (5, 5), (4, 4), (3, 3), (2, 2), (1, 1), (0, 0)] },
        { 0, 9, 9, 4, [(0, 9), (1, 9), (2, 9), (3, 9), (4, 9), (5, 8), (6, 7), (7, 6), (8, 5), (9, 4)] },
        { 2, 7, 2, 1, [(2, 7), (2, 6), (2, 5), (2, 4), (2, 3), (2, 2), (2, 1)] },
    };

    [Theory]
    [MemberData(nameof(OpenRoutes))]
    public void Plan_OnAnOpenGrid_GivesTheseRoutes(int sx, int sy, int tx, int ty, (int, int)[] expected)
    {
        var grid = GridMaps.Open(10, 10);

        var route = GridMaps.Route(grid, sx, sy, tx, ty);

        Assert.Equal(expected, GridMaps.Cells(route));
        // The route must hold the grid's own cell objects, not copies.
        Assert.All(route, c => Assert.Same(grid.GetItem(c.x, c.y), c));
    }

    /// <summary>
    /// Column and row 10 are the first ones past a 10 by 10 grid. A y of -0.5 would truncate to the
    /// valid row 0, so the sign has to be judged before the conversion to a cell.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 3)]
    [InlineData(-1, 0, 3, 3)]
    [InlineData(0, 0, 10, 3)]
    [InlineData(0, 0, 3, 10)]
    [InlineData(0, -0.5f, 3, 3)]
    [InlineData(float.NaN, 0, 3, 3)]
    public void Plan_ToItselfOrOffTheGrid_IsEmpty(float sx, float sy, float tx, float ty)
    {
        var grid = GridMaps.Open(10, 10);

        grid.GetPath(new Vector2(sx, sy), new Vector2(tx, ty), out var route);

        Assert.Empty(route);
    }

    [Fact]
    public void Plan_TruncatesFractionalCoordinates()
    {
        var grid = GridMaps.Open(10, 10);

        grid.GetPath(new Vector2(0.9f, 0.2f), new Vector2(3.99f, 0.5f), out var route);

        // 3.99 lands in column 3; rounding would have ended the route in column 4.
        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0)], GridMaps.Cells(route));
    }

    [Fact]
    public void Plan_PassesADiagonalGapBetweenTwoBlockedCells()
    {
        var grid = GridMaps.Parse(
            ".B...",
            "B....",
            ".....");

        Assert.Equal([(0, 0), (1, 1)], GridMaps.Cells(GridMaps.Route(grid, 0, 0, 1, 1)));
        // Row 0 is blocked at (1, 0), so the route dips through (1, 1) and passes a blocked corner
        // on the way.
        Assert.Equal([(0, 0), (1, 1), (2, 0)], GridMaps.Cells(GridMaps.Route(grid, 0, 0, 2, 0)));
    }

    [Theory]
    [InlineData('B')]
    [InlineData('#')]
    [InlineData('M')]
    public void Plan_ToACellThePlannerCannotEnter_IsEmpty_AndStaysEmpty(char kind)
    {
        var grid = GridMaps.Parse(
            "....",
            ".." + kind + ".",
            "....");
        // The null check below allows for a map character that produces no cell object.
        var mine = grid.GetItem(2, 1);
        if (mine is not null && kind == 'M')
        {
            // A mine set by a script is unwalkable for the planner once the grid marks it.
            grid.astar.AddUnwalkables(2, 1);
        }

        Assert.Empty(GridMaps.Route(grid, 0, 0, 2, 1));
        // Repeated because the first failed search leaves marks in the cells, which must not make
        // the target look reachable.
        Assert.Empty(GridMaps.Route(grid, 0, 0, 2, 1));
        // Three steps give four cells: (0, 0), (1, 1), (2, 2), (3, 2). The grid still works after
        // the failures.
        Assert.Equal(4, GridMaps.Route(grid, 0, 0, 3, 2).Count);
    }

    [Fact]
    public void Plan_FromAHole_IsEmpty_ButABlockedStartMayLeave()
    {
        var grid = GridMaps.Parse(
            "#B..",
            "....");

        // A hole at the start gives no route, although its neighbours are free.
        Assert.Empty(GridMaps.Route(grid, 0, 0, 3, 1));
        // A blocked cell cannot be entered, but a route may begin on one; the start is part of the
        // result.
        Assert.Equal([(1, 0), (2, 0), (3, 0)], GridMaps.Cells(GridMaps.Route(grid, 1, 0, 3, 0)));
    }

    [Fact]
    public void Plan_AroundWalls_IsShortestAndLegal()
    {
        var grid = GridMaps.Parse(
            "..........",
            ".BBBBBBBB.",
            ".B......B.",
            ".B.BBBB.B.",
            ".B.B..B.B.",
            ".B.B.BB.B.",
            ".B.B....B.",
            ".B.BBBBBB.",
            ".B........",
            ".B........");

        // The start lies inside nested walls, so the route has to wind out and go around the outer
        // wall to reach the left column.
        var route = GridMaps.Route(grid, 4, 4, 0, 9);

        AssertLegal(grid, route, (4, 4), (0, 9));
        // Costs are compared instead of cells, because different routes may be equally short.
        Assert.Equal(ReferenceCost(grid, 4, 4, 0, 9), StepCost(route));
    }

    [Fact]
    public void Plan_AfterAFailedSearch_LeavesNoStaleBookkeeping()
    {
        var grid = GridMaps.Parse(
            ".......",
            ".......",
            "....BBB",
            "....B..",
            "....B..");

        // (6, 4) is free but walled in: the search closes every reachable cell and finds nothing.
        Assert.Empty(GridMaps.Route(grid, 0, 0, 6, 4));
        // 26 of the 35 cells can be reached from the start. The marks remain after the search
        // ends, and the range leaves some room around that number.
        var touched = grid.item_arrary.OfType<MapGridItem>().Count(c => c.isInClose || c.isInOpen);
        Assert.InRange(touched, 20, 35);

        // This search must first undo the marks of the failed one.
        var route = GridMaps.Route(grid, 0, 4, 3, 0);

        Assert.Equal(ReferenceCost(grid, 0, 4, 3, 0), StepCost(route));
        var pushed = grid.astar.LastPushedCount;
        var flagged = grid.item_arrary.OfType<MapGridItem>().Where(c => c.isInClose || c.isInOpen).ToList();
        // If the earlier marks had survived, more cells could be flagged than this search pushed.
        Assert.InRange(flagged.Count, 1, pushed);
        // A marked cell is in the open set or the closed set, not both.
        Assert.All(flagged, c => Assert.True(c.isInOpen ^ c.isInClose));
        // A cell in neither set may keep a back link if it belongs to the returned route; a link
        // anywhere else would be left over.
        Assert.All(grid.item_arrary.OfType<MapGridItem>().Where(c => !c.isInOpen && !c.isInClose && c.PreviousNode is not null), c => Assert.Contains(c, route));
    }

    [Fact]
    public void Plan_TwiceInARow_GivesTheSameRoute()
    {
        var grid = GridMaps.Parse(
            "........",
            "..BBB...",
            "....B...",
            ".B..B.B.",
            "........");

        var first = GridMaps.Cells(GridMaps.Route(grid, 0, 0, 7, 4));
        // A search in another direction in between disturbs the cells' state before the first
        // query is repeated.
        GridMaps.Route(grid, 7, 0, 0, 4);
        var second = GridMaps.Cells(GridMaps.Route(grid, 0, 0, 7, 4));

        Assert.Equal(first, second);
    }

    [Fact]
    public void Plan_FollowsTheGridsBlockingOperations_NotDirectTypeEdits()
    {
        // A single row has no way around, so blocking the middle cell cuts every route.
        var grid = GridMaps.Open(5, 1);

        grid.GetItem(2, 0)!.Type = MapGridItem.MaskType.Block;
        // Setting Type directly does not reach the planner, so the route still crosses the cell.
        Assert.Equal(5, GridMaps.Route(grid, 0, 0, 4, 0).Count);

        // AddrBlock also updates the planner's own record of walkable cells, and RemoverBlock
        // reopens it.
        grid.AddrBlock(grid.GetItem(2, 0));
        Assert.Empty(GridMaps.Route(grid, 0, 0, 4, 0));

        grid.RemoverBlock(grid.GetItem(2, 0), MapGridItem.MaskType.Normal);
        Assert.Equal(5, GridMaps.Route(grid, 0, 0, 4, 0).Count);
    }

    [Fact]
    public void Plan_UsesItsOwnGrid_WhicheverGridIsCurrent()
    {
        var planned = GridMaps.Parse(
            "....",
            "BBB.",
            "....");
        var current = GridMaps.Open(4, 3);
        var map = new Map();
        // Makes the open grid the current one; planning on it by mistake would go straight down
        // column 0 in three cells.
        map.SetMap(current);

        var route = GridMaps.Route(planned, 0, 0, 0, 2);

        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 1), (2, 2), (1, 2), (0, 2)], GridMaps.Cells(route));
        Assert.All(route, c => Assert.Same(planned.GetItem(c.x, c.y), c));
    }

    [Fact]
    public void Plan_IgnoresBookkeepingThatScriptsWroteIntoCells()
    {
        var grid = GridMaps.Open(12, 12);
        var expected = GridMaps.Cells(GridMaps.Route(grid, 0, 0, 11, 7));
        var fresh = GridMaps.Open(12, 12);
        // Marks about a third of the cells with false open flags, indexes and costs, as a script
        // could. The search must reset or ignore them and match the untouched grid.
        foreach (var cell in fresh.item_arrary.OfType<MapGridItem>().Where(c => (c.x + c.y) % 3 == 0))
        {
            cell.isInOpen = true;
            cell.nodeIndex = cell.x * 7;
            cell.CostG = 3;
        }

        Assert.Equal(expected, GridMaps.Cells(GridMaps.Route(fresh, 0, 0, 11, 7)));
    }

    [Fact]
    public void Plan_CostsBeyondSixteenBits_KeepTheirOrder()
    {
        // Two corridors join the west and east ends: through row 0 the route costs 65,528, through row 5
        // 65,548. The search's costs cross 65,536 on the row-5 side first; costs that wrapped at 16 bits
        // would make those cells look nearly free and take the longer corridor.
        const int width = 6551;
        var open = new string('.', width);
        var walled = "." + new string('B', width - 2) + ".";
        var grid = GridMaps.Parse(open, walled, walled, walled, walled, open);

        // Through row 0: one straight step, a diagonal, 6548 straight, a diagonal and one
        // straight, so 6550 × 10 + 2 × 14 = 65,528. Row 5 needs two more straight steps.
        var route = GridMaps.Route(grid, 0, 2, width - 1, 2);

        Assert.Equal(65_528, StepCost(route));
        Assert.Equal(ReferenceCost(grid, 0, 2, width - 1, 2), StepCost(route));
        Assert.Contains(route, c => c.y == 0);
        Assert.DoesNotContain(route, c => c.y == 5);
        AssertLegal(grid, route, (0, 2), (width - 1, 2));
    }

    [Fact]
    public void Plan_ARouteLongerThanSixteenBitsOfCost_IsFound_AndScriptsSeeSaturatedCosts()
    {
        const int width = 7000;
        var grid = GridMaps.Open(width, 2);

        var route = GridMaps.Route(grid, 0, 0, width - 1, 0);

        Assert.Equal(width, route.Count);
        // 6999 steps cost 69,990, more than a ushort can hold, so the search must count in a wider
        // type.
        Assert.Equal(StraightSteps(width - 1), StepCost(route));
        // The cell before the last has a true cost of 69,980; the ushort fields stop at 65,535
        // instead of wrapping.
        Assert.Equal(ushort.MaxValue, route[^2].CostG);
        Assert.Equal(ushort.MaxValue, route[^2].CostF);
        // Below the limit the exposed cost is exact: 30,000 after 3000 steps.
        Assert.Equal((ushort)(10 * 3000), route[3000].CostG);
    }

    [Fact]
    public void PathSmooth_BendsOnlyWhenTurningRight()
    {
        var from = new Vector3(1f, 0f, 1f);
        var to = new Vector3(1f, 0f, 11f);

        var straight = new PathSmooth(false, from, to);
        var right = new PathSmooth(true, from, to);

        // The middle control point sits 30% of the way along, here (1, 0, 4).
        Assert.Equal(from + (0.3f * (to - from)), straight.points[1]);
        Assert.Equal(from, straight.Update(0f));
        Assert.Equal(to, straight.Update(1f));
        // Same 30% point, pushed sideways by 5% of the length: 0.5 towards -X.
        Assert.Equal(new Vector3(0.5f, 0f, 4f), right.points[1]);
        Assert.NotEqual(0f, right.Update(0.5f).X - 1f);
        // Reset reuses the object with new ends, stored at points 0 and 2.
        right.Reset(false, to, from);
        Assert.Equal((to, from), (right.points[0], right.points[2]));
    }

    private static int StraightSteps(int steps) => steps * AStar.StraightCost;

    /// <summary>
    /// Adds up step costs alone, without the planner's turn penalty, so the sum can be compared
    /// with ReferenceCost. A step is diagonal when both coordinates change. An empty or one-cell
    /// route costs 0.
    /// </summary>
    internal static int StepCost(IReadOnlyList<MapGridItem> route)
    {
        var cost = 0;
        for (var i = 1; i < route.Count; i++)
        {
            cost += route[i].x != route[i - 1].x && route[i].y != route[i - 1].y ? AStar.DiagonalCost : AStar.StraightCost;
        }

        return cost;
    }

    /// <summary>
    /// Needs a non-empty route, as it reads the first cell at once. Walkability is checked from the
    /// second cell on, because a route may start on a blocked cell.
    /// </summary>
    internal static void AssertLegal(MapGrid grid, IReadOnlyList<MapGridItem> route, (int X, int Y) start, (int X, int Y) end)
    {
        Assert.Equal(start, ((int)route[0].x, (int)route[0].y));
        Assert.Equal(end, ((int)route[^1].x, (int)route[^1].y));
        for (var i = 1; i < route.Count; i++)
        {
            // Consecutive cells must be neighbours, so the route has no jumps or repeats.
            Assert.Equal(1, route[i - 1].TileDistance(route[i]));
            Assert.True(grid.astar.IsWalkable(route[i].x, route[i].y));
        }
    }

    // Dijkstra over the same 8-connected graph with 10/14 steps and no turn penalty: the lowest possible cost.
    internal static int ReferenceCost(MapGrid grid, int sx, int sy, int tx, int ty)
    {
        var distance = new Dictionary<(int, int), int> { [(sx, sy)] = 0 };
        var queue = new PriorityQueue<(int X, int Y), int>();
        queue.Enqueue((sx, sy), 0);
        while (queue.TryDequeue(out var cell, out var d))
        {
            // Step costs are positive, so the first time the target leaves the queue its distance
            // is final.
            if (cell == (tx, ty))
            {
                return d;
            }

            // Improved cells are queued again instead of updated in place; an older entry with a
            // higher distance is skipped here.
            if (d > distance[cell])
            {
                continue;
            }

            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    var next = (cell.X + dx, cell.Y + dy);
                    // Neighbours are formed without a range check, so this relies on IsWalkable
                    // answering false outside the grid.
                    if ((dx, dy) == (0, 0) || !grid.astar.IsWalkable(next.Item1, next.Item2))
                    {
                        continue;
                    }

                    var nd = d + (dx != 0 && dy != 0 ? AStar.DiagonalCost : AStar.StraightCost);
                    if (!distance.TryGetValue(next, out var known) || nd < known)
                    {
                        distance[next] = nd;
                        queue.Enqueue(next, nd);
                    }
                }
            }
        }

        // Unreachable target. StepCost gives 0 for an empty route, so the two cannot match by
        // accident.
        return -1;
    }
}
