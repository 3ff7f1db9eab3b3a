/*
 * Checks which straight lines can be walked on a map, how built grids are read from disk, and how
 * routes go round obstacles. Maps are drawn as rows of text and turned into grids by TestMaps,
 * which also writes grid files into a temporary folder for the loading tests. The line tests share
 * one map that they only read, while the loading and route tests build their own.
 */
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.World;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game.Demo.World;

public sealed class DemoMapTests
{
    /// <summary>
    /// Rows count y from the top and columns count x from the left. Both '#' and '~' block: (2, 1)
    /// is rock and (4, 2) is water.
    /// </summary>
    private static readonly DemoMap s_map = TestMaps.Parse(
        "......",
        "..#...",
        "..#.~.",
        "......",
        "#.....");

    /// <summary>
    /// Start x and y, end x and y, then whether the line is walkable. Both end cells count, even
    /// the one stood on at the start. From (1, 1) to (3, 0) the line is at y = 0.5 when x = 2, on
    /// the border between the free cell (2, 0) and the rock at (2, 1), and that is enough to block
    /// it.
    /// </summary>
    public static TheoryData<uint, uint, uint, uint, bool> Lines => new()
    {
        { 0, 0, 5, 0, true },   // along the top row
        { 0, 1, 5, 1, false },  // through the rock at (2, 1)
        { 1, 0, 1, 4, true },   // down beside the rock
        { 0, 0, 4, 4, false },  // the diagonal crosses the rock at (2, 2)
        { 0, 3, 5, 3, true },
        { 3, 0, 4, 2, false },  // ends in the water
        { 3, 0, 5, 2, true },   // a diagonal past the water
        { 1, 2, 3, 2, false },  // across the rock between two free cells
        { 1, 1, 3, 0, false },  // a shallow line whose cells include the rock's row
        { 3, 1, 3, 1, true },   // no length
        { 0, 4, 1, 4, false },  // starts on the rock
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void IsLineWalkable_FollowsTheCellsTheSegmentCrosses(uint ax, uint ay, uint bx, uint by, bool walkable) =>
        Assert.Equal(walkable, s_map.IsLineWalkable(new GridCell(ax, ay), new GridCell(bx, by)));

    [Fact]
    public void Trace_ListsEveryCellCrossedInOrder_EndIncluded()
    {
        // Trace adds the crossed cells to this list and returns whether the line is walkable.
        var crossed = new List<GridCell>();

        Assert.True(s_map.Trace(new GridCell(0, 3), new GridCell(3, 4), crossed));

        // Each cell is a neighbour of the one before: a walk the client could take cell by cell.
        var previous = new GridCell(0, 3);
        foreach (var cell in crossed)
        {
            // The larger of the two differences must be 1, so diagonal steps are allowed. A first
            // entry equal to the start would give 0, so the start cell must not be listed. The
            // casts let a difference go below zero, where unsigned subtraction would wrap round.
            Assert.True(Math.Max(Math.Abs((int)cell.X - (int)previous.X), Math.Abs((int)cell.Y - (int)previous.Y)) == 1, $"{previous} then {cell}");
            previous = cell;
        }

        Assert.Equal(new GridCell(3, 4), crossed[^1]);
    }

    [Fact]
    public void LoadBuilt_TakesTheNewestVersion_AndRefusesAGridOfAnotherWidth()
    {
        using var folder = new TempFolder();
        // Versions 3 and 12 have to be compared as numbers, since "12" sorts before "3" as text.
        // Their widths differ, so the size of the loaded map shows which one was taken.
        TestMaps.WriteBuilt(folder.Path, 1001, 3, TestMaps.Cells(["..", "##"]));
        TestMaps.WriteBuilt(folder.Path, 1001, 12, TestMaps.Cells(["...", "#..", "..."]));
        TestMaps.WriteBuilt(folder.Path, 1002, 40, TestMaps.Cells(["~~~~"]));

        var map = DemoMap.LoadBuilt(folder.Path, 1001, 3);

        Assert.Equal((1001u, 3, 3), (map.Id, map.Width, map.Height));
        Assert.False(map.IsWalkable(0, 1));
        Assert.True(map.IsWalkable(1, 1));
        // Width 2 would fit the four cells of version 3, but the newest version has nine, which do
        // not divide into rows of two. The loader must not fall back to the older grid.
        Assert.Throws<InvalidDataException>(() => DemoMap.LoadBuilt(folder.Path, 1001, 2));
        Assert.Throws<FileNotFoundException>(() => DemoMap.LoadBuilt(folder.Path, 1003, 3));
        // The width fits here, so the refusal can only come from the grid being all water.
        var water = Assert.Throws<InvalidDataException>(() => DemoMap.LoadBuilt(folder.Path, 1002, 4));
        Assert.Contains("no cell to stand on", water.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadBuilt_AGridThatInflatesPastTheLimit_IsRefusedWhileReading()
    {
        using var folder = new TempFolder();
        // A run of zeros packs into a small file, so the limit has to be applied to the inflated
        // data and not to the file's size.
        TestMaps.WriteBuilt(folder.Path, 5, 1, new byte[DemoMap.MaxCells + 1000]);

        var error = Assert.Throws<InvalidDataException>(() => DemoMap.LoadBuilt(folder.Path, 5, 1000));

        Assert.Contains("more than", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadBuilt_FromADescription_ReadsIdAndWidthInPixels()
    {
        using var folder = new TempFolder();
        TestMaps.WriteBuilt(folder.Path, 44, 2, TestMaps.Cells(["....", "...."]));
        var description = Path.Combine(folder.Path, "field.map.json");
        // The width is given in pixels: 200 pixels over 4 columns means 50 per cell, and the 8
        // cells then make 2 rows.
        File.WriteAllText(description, """{ "id": 44, "widthPixel": 200, "cells": "field.cells.png" }""");
        var broken = Path.Combine(folder.Path, "broken.map.json");
        // Map ids are unsigned, so a negative one has to be refused instead of wrapping to a large
        // number.
        File.WriteAllText(broken, """{ "id": -1, "widthPixel": 200 }""");

        var map = DemoMap.LoadBuilt(folder.Path, description);

        Assert.Equal((44u, 4, 2), (map.Id, map.Width, map.Height));
        Assert.Throws<InvalidDataException>(() => DemoMap.LoadBuilt(folder.Path, broken));
    }

    [Fact]
    public void Plan_GoesRoundTheWall_StepByStep_AndFindsNothingBehindWater()
    {
        var map = TestMaps.Parse(
            ".....",
            ".###.",
            "...#.",
            "~~~..",
            ".~...");
        var routes = new DemoRoutes(map);

        var route = routes.Plan(new GridCell(0, 2), new GridCell(4, 2), 1000);
        // (0, 4) is free, but its neighbours (0, 3), (1, 3) and (1, 4) are all water. No route
        // exists, and the answer is an empty list, not null or an exception.
        var island = routes.Plan(new GridCell(0, 2), new GridCell(0, 4), 1000);

        Assert.NotEmpty(route);
        Assert.Equal(new GridCell(4, 2), route[^1]);
        var previous = new GridCell(0, 2);
        foreach (var cell in route)
        {
            Assert.True(map.IsWalkable(cell), $"{cell} is blocked");
            // The walk is checked from the start cell, so the route must begin with a neighbour of
            // it and not with the start itself.
            Assert.Equal(1, Math.Max(Math.Abs((int)cell.X - (int)previous.X), Math.Abs((int)cell.Y - (int)previous.Y)));
            previous = cell;
        }

        Assert.Empty(island);
    }
}
