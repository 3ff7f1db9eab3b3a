/*
 * Exercises the Map service, which answers queries about whichever grid SetMap last gave it and
 * returns empty answers while it has none. Most tests draw a small map as text with
 * GridMaps.Parse, hand it to the service and compare results with the grid's own cells. In the
 * drawings a dot is a Normal cell, B a block, P a player block, M a mine and # a hole with no
 * cell. The searches around a cell depend on a fixed visiting order, so many expected values pin
 * that order as well as the result.
 */
using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Timing;

namespace Waystone.Client.Tests.World;

public sealed class MapServiceTests
{
    /// <summary>
    /// xUnit creates a new test class instance for each test, so each one starts with a service
    /// that has no grid.
    /// </summary>
    private readonly Map _map = new();

    [Fact]
    public void WithoutACurrentGrid_EveryQueryAnswersNothing()
    {
        var cell = new MapGridItem(0, 0, 1, 1, Vector3.One);

        Assert.Equal(0, _map.CurMapLength);
        Assert.Null(_map.GetItem(0, 0));
        Assert.Null(_map.GetItem(0));
        Assert.False(_map.GetItem(0, 0, out var slot));
        Assert.Null(slot);
        Assert.Null(_map.pixelToTile(25, 25));
        Assert.Equal(Vector2.Zero, _map.tileToPixel(3, 4));
        Assert.Equal(0, _map.tileDistance(0, 0, 5, 5));
        Assert.False(_map.IsWalkable(cell));
        Assert.False(_map.IsWalkable(1, 1));
        Assert.False(_map.isMine(1, 1));
        Assert.False(_map.AddBlock(cell));
        Assert.False(_map.RemoveBlock(cell));
        // The two empty answers differ: a failed path is null, while a failed ring search below
        // still gives an empty list that can be enumerated.
        Assert.False(_map.GetPath(cell, cell, out var path));
        Assert.Null(path);
        _map.GetNextXY(2, cell, out var x, out var y);
        Assert.Equal((0, 0), (x, y));
        Assert.False(_map.GetTargetRoundGrid(5, cell, out var ring));
        Assert.Empty(ring);
        Assert.Null(_map.GetTargetGroundGrid(4, 1, 1));
        Assert.False(_map.getAroundCanMineTile(1, 1, 0, 3, out _));
    }

    [Fact]
    public void Walkability_FollowsTheTypeRule()
    {
        _map.SetMap(GridMaps.Parse(
            ".P#",
            "BM."));

        Assert.True(_map.IsWalkable(0, 0));
        Assert.True(_map.IsWalkable(1, 0));
        Assert.False(_map.IsWalkable(2, 0));
        Assert.False(_map.IsWalkable(0, 1));
        Assert.False(_map.IsWalkable(1, 1));
        Assert.False(_map.IsWalkable(3, 0));
        Assert.False(_map.IsWalkable(null));
        Assert.True(_map.isMine(1, 1));
        Assert.False(_map.isMine(0, 1));
        // The length counts slots, so the hole is included: two rows of three.
        Assert.Equal(6, _map.CurMapLength);
    }

    [Fact]
    public void PlayerBlocks_OnlyBlockPlayerBlockCells_AndComeBack()
    {
        var grid = GridMaps.Parse("..P");
        _map.SetMap(grid);
        var normal = grid.GetItem(0, 0)!;
        var gate = grid.GetItem(2, 0)!;

        // Only a Player_Block cell can be closed this way. For others the call returns false and
        // changes neither the type nor the planner.
        Assert.False(_map.AddPlayerBlock(normal));
        Assert.Equal(MapGridItem.MaskType.Normal, normal.Type);
        Assert.True(grid.astar.IsWalkable(0, 0));

        Assert.True(_map.AddPlayerBlock(gate));
        Assert.Equal(MapGridItem.MaskType.Block, gate.Type);
        Assert.False(grid.astar.IsWalkable(2, 0));
        // The map is a single row, so closing its last cell leaves no way round and the route is
        // empty. Once reopened, it has three cells, both ends included.
        Assert.Empty(GridMaps.Route(grid, 0, 0, 2, 0));

        Assert.True(_map.RemovePlayerBlock(gate));
        Assert.Equal(MapGridItem.MaskType.Player_Block, gate.Type);
        Assert.True(grid.astar.IsWalkable(2, 0));
        Assert.Equal(3, GridMaps.Route(grid, 0, 0, 2, 0).Count);
    }

    [Theory]
    [InlineData(3, 3, 3, 3, -1)]
    [InlineData(3, 3, 1, 9, 5)]
    [InlineData(3, 3, 3, 0, 0)]
    [InlineData(3, 3, 9, 0, 1)]
    [InlineData(3, 3, 4, 3, 2)]
    [InlineData(3, 3, 5, 7, 3)]
    [InlineData(3, 3, 3, 4, 4)]
    [InlineData(3, 3, 0, 3, 6)]
    [InlineData(3, 3, 2, 2, 7)]
    public void GetDirection_IsTheDirectionOfTheSigns(int fx, int fy, int tx, int ty, int expected)
    {
        // Only the signs of the offsets count: (3, 3) to (1, 9) is left and down, so 5, although
        // the target lies far off the diagonal. The same cell gives -1.
        Assert.Equal(expected, _map.GetDirection(fx, fy, tx, ty));
        Assert.Equal((Direction)expected, _map.GetDirection1(fx, fy, tx, ty));
        Assert.Equal(expected, _map.GetDirection(new MapGridItem(0, 0, (ushort)fx, (ushort)fy, default), new MapGridItem(0, 0, (ushort)tx, (ushort)ty, default)));
    }

    [Theory]
    [InlineData(0, 1, 0, -1)]
    [InlineData(0, -1, 0, 1)]
    [InlineData(1, 2, 1, -1)]
    [InlineData(1, 1, 2, 1)]
    [InlineData(2, 0, -1, -1)]
    [InlineData(2, 0, 1, 1)]
    [InlineData(3, -2, 1, -1)]
    [InlineData(3, 2, -1, 1)]
    [InlineData(4, -1, 0, -1)]
    [InlineData(5, 1, 2, -1)]
    [InlineData(6, 0, 1, -1)]
    [InlineData(7, 2, -1, -1)]
    [InlineData(7, -2, 1, 1)]
    [InlineData(8, 1, 1, 1)]
    [InlineData(-1, -5, -5, 1)]
    public void GetRoateDirToPos_TurnsByTheFacingRule(int dir, int dx, int dy, int expected)
    {
        // Read the sign per facing, not as one clockwise rule: east of facing 0 gives -1, and so
        // does north of facing 2. Facings 0 and 4 go by the column offset, 2 and 6 by the row
        // offset, and the diagonals weigh both: for facing 1, (2, 1) gives -1 and (1, 2) gives 1.
        // Values outside 0 to 7 give 1.
        Assert.Equal(expected, _map.GetRoateDirToPos(dir, 10, 10, 10 + dx, 10 + dy));
    }

    [Fact]
    public void GetOffsetXByDir_IsEastPositiveWestNegative()
    {
        // The range covers -1 to 8, so the first and last entries show that values outside the
        // eight directions give 0.
        Assert.Equal([0, 0, 1, 1, 1, 0, -1, -1, -1, 0], Enumerable.Range(-1, 10).Select(_map.GetOffsetXByDir));
    }

    [Fact]
    public void GetTargetRoundGrid_WalksRingsInTheirOrder()
    {
        var grid = GridMaps.Open(11, 11);
        _map.SetMap(grid);
        var target = grid.GetItem(5, 5)!;

        // The result says whether more cells than asked for were found. 1000 is out of reach here,
        // so it is false while the list still holds all that exist.
        Assert.False(_map.GetTargetRoundGrid(1000, target, out var rings));

        // Ring 1: the eight neighbours clockwise from north.
        Assert.Equal([(5, 4), (6, 4), (6, 5), (6, 6), (5, 6), (4, 6), (4, 5), (4, 4)], GridMaps.Cells(rings)[..8]);

        // Ring 2: each corner followed by its edge cells, top edge and side edge interleaved.
        Assert.Equal(
            [(5, 3), (7, 3), (6, 3), (7, 4), (7, 5), (7, 7), (6, 7), (7, 6), (5, 7), (3, 7), (4, 7), (3, 6), (3, 5), (3, 3), (4, 3), (3, 4)],
            GridMaps.Cells(rings)[8..24]);

        // Each ring i holds the 8 i cells at Chebyshev distance i; past the map's edge only what exists.
        Assert.Equal(Enumerable.Range(1, 5).Sum(i => 8 * i), rings.Count);
        Assert.Equal(rings.Count, rings.Distinct().Count());
        Assert.All(rings, c => Assert.InRange(target.TileDistance(c), 1, 5));
    }

    [Fact]
    public void GetTargetRoundGrid_StopsOnceMoreThanLenAreFound()
    {
        var grid = GridMaps.Open(30, 30);
        _map.SetMap(grid);
        var target = grid.GetItem(15, 15)!;

        // The limit is passed, not met: with 0 the search stops after its first cell, because 1 is
        // more than 0.
        Assert.True(_map.GetTargetRoundGrid(0, target, out var first));
        Assert.Single(first);
        // The check comes after each direction: ring 2's first corner brings its two edge cells along.
        Assert.True(_map.GetTargetRoundGrid(9, target, out var twelve));
        Assert.Equal(12, twelve.Count);
        // 360 is 8 * (1 + 2 + ... + 9), so the search ends after nine rings though this map
        // reaches further. Exactly 360 found for 360 asked is false, for 359 true.
        Assert.False(_map.GetTargetRoundGrid(360, target, out var all));
        Assert.Equal(360, all.Count);
        Assert.True(_map.GetTargetRoundGrid(359, target, out var almost));
        Assert.Equal(360, almost.Count);
    }

    [Fact]
    public void GetTargetRoundGrid_TakesEveryExistingCell_WhateverItsType()
    {
        var grid = GridMaps.Parse(
            "B#.",
            "M.P",
            "...");
        _map.SetMap(grid);

        Assert.False(_map.GetTargetRoundGrid(100, grid.GetItem(1, 1), out var ring));

        // Seven of eight neighbours, clockwise from north: only the hole (1, 0) is missing, while
        // block, mine and player block cells are listed.
        Assert.Equal([(2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1), (0, 0)], GridMaps.Cells(ring));
    }

    [Fact]
    public void GetTargetGroundGrid_FindsTheNearestWalkableByDistanceThenDirection()
    {
        var grid = GridMaps.Parse(
            ".....",
            ".BBB.",
            ".B.B.",
            ".BBB.",
            "...#.");
        _map.SetMap(grid);

        // The start cell is walkable yet not returned, as the search begins one step out. (2, 0)
        // is two steps away: a first argument of 3 finds it and 2 does not, so that bound is
        // exclusive.
        Assert.Same(grid.GetItem(2, 0), _map.GetTargetGroundGrid(3, 2, 2));
        Assert.Null(_map.GetTargetGroundGrid(2, 2, 2));
        Assert.Same(grid.GetItem(2, 2), _map.pixelToTile(125, 125));

        // The pixel is on the hole (3, 4): the service looks for ground around it, north first, then clockwise.
        Assert.Null(grid.pixelToTile(175, 225));
        Assert.Same(grid.GetItem(4, 3), _map.pixelToTile(175, 225));
    }

    [Theory]
    [InlineData(0, 2, 4, 2)]
    [InlineData(3, 2, 0, 4)]
    [InlineData(-1, 2, 4, 2)]
    [InlineData(0, 1, -1, -1)]
    public void GetAroundCanMineTile_SearchesOutwardFromTheGivenDirection(int direction, int dist, int x, int y)
    {
        var grid = GridMaps.Parse(
            ".....",
            ".....",
            "....M",
            ".....",
            "M....");
        _map.SetMap(grid);

        // Both mines are two steps from (2, 2): one to the right, direction 2, the other left and
        // down, direction 5. Starting at 0 meets the first, starting at 3 meets the second, and -1
        // gives the same answer as 0.
        var found = _map.getAroundCanMineTile(2, 2, direction, dist, out var mine);

        // A negative x in the data stands for no mine expected: with a reach of 1 both are too
        // far, so the result is false and the output null.
        Assert.Equal(x >= 0, found);
        Assert.Same(x >= 0 ? grid.GetItem(x, y) : null, mine);
    }

    [Fact]
    public void GetNearCanMoveLct_PicksAmongTheFreeCellsAround_WithTheEnginesRandomSource()
    {
        var root = Directory.CreateTempSubdirectory("waystone-near-").FullName;
        var random = new ScriptedRandom();
        try
        {
            // Scoped to the try block, so the context is disposed before the finally block deletes
            // its root directory. The scripted random source goes in here because the service
            // draws from the engine's.
            using var context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false, logFileName: null) { Clock = new ManualClock(), Random = random });
            var grid = GridMaps.Parse(
                "B..",
                ".B#",
                "BB.");
            _map.SetMap(grid);

            // Candidates column by column: (0, 1), (1, 0), (2, 0), (2, 2).
            Assert.Null(_map.GetNearCanMoveLct(1, 1, 0));
            random.Next = 3;
            Assert.Same(grid.GetItem(2, 2), _map.GetNearCanMoveLct(1, 1, 1));
            // The width of the requested range equals the number of candidates, which shows that
            // blocks, the hole and the centre were left out before drawing.
            Assert.Equal(4, random.LastCount);
            random.Next = 1;
            Assert.Same(grid.GetItem(1, 0), _map.GetNearCanMoveLct(1, 1, 1));
            random.Next = 0;
            Assert.Same(grid.GetItem(0, 1), _map.GetNearCanMoveLct(1, 1, 2));

            // Only the centre is free here, and the centre is not a candidate, so there is nothing
            // to draw from.
            _map.SetMap(GridMaps.Parse(
                "BBB",
                "B.B",
                "BBB"));
            Assert.Null(_map.GetNearCanMoveLct(1, 1, 1));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Makes the random pick predictable: a test sets Next to the candidate index it wants and
    /// reads LastCount to see how many there were.
    /// </summary>
    private sealed class ScriptedRandom : IRandomSource
    {
        public int Next { get; set; }

        public int LastCount { get; private set; }

        public float Value => 0f;

        public float Range(float min, float max) => min;

        public int Range(int min, int maxExclusive)
        {
            LastCount = maxExclusive - min;
            // Next is not checked against the upper bound, so a test must keep it below the number
            // of candidates.
            return min + Next;
        }
    }
}
