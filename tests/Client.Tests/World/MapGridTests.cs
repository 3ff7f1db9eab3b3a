/*
 * Checks a map grid built straight from bytes: how it is cut into cells, how cell, pixel and world
 * coordinates convert, how heights are laid over it, and how stepping, distances and blocking
 * behave. Each test builds its own grid, either through the MapGrid constructor, where the bytes
 * matter, or through GridMaps.Open, where only the size does. Rows count downward while world Z
 * falls, so row 0 has the largest Z. The blocking tests look at both the cell's Type and
 * grid.astar, because a change has to reach the two together.
 */
using System.Buffers.Binary;
using System.Numerics;
using Waystone.Client.World;

namespace Waystone.Client.Tests.World;

public sealed class MapGridTests
{
    [Fact]
    public void Load_TurnsBytesIntoCells_WithHolesSafeZonesAndCentredPositions()
    {
        // 150 pixels at 50 per cell make 3 columns, and 6 bytes over 3 columns make 2 rows. The
        // 999 has no effect on Height, which follows from the byte count.
        var grid = new MapGrid(150, 999, [0, 2, 8, 0, 0, 0], null);

        Assert.Equal((3, 2, 6, 1.5f, 1f), (grid.Width, grid.Height, grid.Length, grid.OffsetX, grid.OffsetZ));
        Assert.Null(grid.item_arrary[1]);
        Assert.True(grid.GetItem(2, 0)!.isSafe);
        Assert.False(grid.GetItem(0, 0)!.isSafe);
        // X is 0 + 0.5 - 1.5 = -1 and Z is 1 - 0 - 0.5 = 0.5: the offsets are half the grid's
        // size, which puts the world origin at its middle.
        Assert.Equal(new Vector3(-1f, 0f, 0.5f), grid.GetItem(0, 0)!.Position);
        Assert.Equal(new Vector3(1f, 0f, -0.5f), grid.GetItem(2, 1)!.Position);
        Assert.All(grid.item_arrary.OfType<MapGridItem>(), c => Assert.Equal(MapGridItem.MaskType.Normal, c.Type));
        Assert.Equal(8, grid.GetItem(2, 0)!.Value);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    public void GetItem_OutsideOrOnAHole_IsNull(int x, int y)
    {
        var grid = new MapGrid(150, 0, [0, 2, 8, 0, 0, 0], null);

        Assert.Null(grid.GetItem(x, y));
        // The out overload answers whether the coordinates lie on the grid, not whether a cell is
        // there: for the hole (1, 0) it returns true with a null slot.
        Assert.Equal(x is >= 0 and < 3 && y is >= 0 and < 2, grid.GetItem(x, y, out var slot));
        Assert.Null(slot);
    }

    [Fact]
    public void GetItem_ByIndex_CoversExactlyTheSlots()
    {
        var grid = new MapGrid(150, 0, [0, 2, 8, 0, 0, 0, 0], null);

        Assert.Null(grid.GetItem(-1));
        Assert.Null(grid.GetItem(grid.Length));

        // A trailing byte past the last whole row is a slot (reachable by index) but outside the rows.
        Assert.Equal(7, grid.Length);
        Assert.Equal(2, grid.Height);
        Assert.NotNull(grid.GetItem(6));
        Assert.Null(grid.GetItem(0, 2));
    }

    /// <summary>
    /// Odd sizes put the world origin on a cell centre and even sizes put it on a cell edge, so a
    /// rounding slip may show in only one of them.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 1, 1 }, { 3, 2 }, { 4, 4 }, { 5, 3 }, { 2, 7 }, { 64, 33 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Conversions_RoundTripForEveryCell_OddAndEvenSizes(int width, int height)
    {
        var grid = GridMaps.Open(width, height);

        foreach (var cell in grid.item_arrary.OfType<MapGridItem>())
        {
            Assert.Equal(new Vector3(cell.x + 0.5f - (width / 2f), 0f, (height / 2f) - cell.y - 0.5f), cell.Position);
            // The round trip must give back the same object, not an equal one, because callers
            // change cells in place.
            Assert.Same(cell, grid.GetItem(cell.Position));
            // A cell maps to its middle pixel, so (2, 1) gives (125, 75). In the other direction
            // each pixel from the cell's first corner up to, but not including, the next multiple
            // of 50 belongs to it.
            var pixel = grid.tileToPixel(cell.x, cell.y);
            Assert.Equal(new Vector2((cell.x * 50) + 25, (cell.y * 50) + 25), pixel);
            Assert.Same(cell, grid.pixelToTile(pixel.X, pixel.Y));
            Assert.Same(cell, grid.pixelToTile(cell.x * 50, cell.y * 50));
            Assert.Same(cell, grid.pixelToTile((cell.x * 50) + 49.9f, (cell.y * 50) + 49.9f));
        }

        // width * 50 is the first pixel past the last column. In a 3 by 2 grid pixel 150 gives
        // null, while 149.5 still reads as column 2.
        Assert.Null(grid.pixelToTile(width * 50, 0));
        Assert.Null(grid.pixelToTile(0, height * 50));
        Assert.Same(grid.GetItem(width - 1, height - 1), grid.pixelToTile((width * 50) - 0.5f, (height * 50) - 0.5f));
    }

    [Theory]
    [InlineData(-0.1f, 0f, 0, 0)]
    [InlineData(0.4f, 0f, 1, 0)]
    [InlineData(0f, 0f, 1, 0)]
    [InlineData(-0.6f, 0f, 0, 0)]
    [InlineData(0f, -0.4f, 1, 0)]
    [InlineData(0f, -0.6f, 1, 0)]
    [InlineData(0f, 0.1f, 1, 0)]
    public void GetItem_OfAWorldPosition_NearTheCentreOfACell(float dx, float dz, int x, int y)
    {
        var grid = GridMaps.Open(4, 3);
        // In a 4 by 3 grid the centre of (1, 0) is X = 1.5 - 2 = -0.5 and Z = 1.5 - 0.5 = 1.
        // Moving 0.1 west already reads as column 0, while moving 0.1 north stays in row 0, the
        // first row.
        var centre = grid.GetItem(1, 0)!.Position;

        var cell = grid.GetItem(centre + new Vector3(dx, 0f, dz));

        Assert.Equal((x, y), ((int)cell!.x, (int)cell.y));
    }

    [Fact]
    public void GetItem_OfAWorldPosition_BoundariesSitHalfACellFromTheCellEdges()
    {
        var grid = GridMaps.Open(4, 4);
        var centre = grid.GetItem(2, 2)!.Position;

        // Points up to one cell west of a centre, or north of it, read as the cell before it.
        Assert.Equal((1, 2), Coordinates(grid.GetItem(centre + new Vector3(-0.01f, 0f, 0f))));
        Assert.Equal((2, 2), Coordinates(grid.GetItem(centre + new Vector3(0.99f, 0f, 0f))));
        Assert.Equal((2, 1), Coordinates(grid.GetItem(centre + new Vector3(0f, 0f, 0.01f))));
        Assert.Equal((2, 2), Coordinates(grid.GetItem(centre + new Vector3(0f, 0f, -0.99f))));
        // X = 100 lies far beyond the two units east of the origin that this grid covers, so the
        // lookup gives null instead of the nearest edge cell.
        Assert.Null(grid.GetItem(new Vector3(100f, 0f, 0f)));
    }

    [Fact]
    public void Heights_LaterRecordsWin_TrailingBytesAreIgnored_MissingCellsAreFlat()
    {
        var records = new List<byte>();
        // Writes one six-byte height record: a little-endian 32-bit cell index, then a signed
        // 16-bit height in thousandths of a unit, so 250 reads back as 0.25.
        void Add(int index, short thousandths)
        {
            var record = new byte[6];
            BinaryPrimitives.WriteInt32LittleEndian(record, index);
            BinaryPrimitives.WriteInt16LittleEndian(record.AsSpan(4), thousandths);
            records.AddRange(record);
        }

        Add(0, 1000);
        Add(4, 250);
        Add(0, -1500);
        // Indexes 99 and -5 match no cell of the six-cell grid. They must load without an error
        // and leave the grid's heights alone.
        Add(99, 3000);
        Add(-5, 3000);
        // Five bytes, one short of a record. Read as one they would start with index 1, so the
        // flat cell 1 checked below shows that they were dropped.
        records.AddRange(new byte[] { 1, 0, 0, 0, 0x10 });

        var grid = new MapGrid(150, 0, new byte[6], [.. records]);

        Assert.Equal(-1.5f, grid.GetItem(0)!.h);
        Assert.Equal(-1.5f, grid.GetItem(0)!.Position.Y);
        Assert.Equal(0.25f, grid.GetItem(4)!.h, 6);
        Assert.All(new[] { 1, 2, 3, 5 }, i => Assert.Equal(0f, grid.GetItem(i)!.h));
        Assert.Equal(-1.5f, new HeightData([.. records]).GetHeight(0));
        // Five full records leave four entries, for 0, 4, 99 and -5: the second record for index 0
        // replaced the first, and entries without a cell still count.
        Assert.Equal(4, new HeightData([.. records]).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Heights_AFileShorterThanARecord_GivesAFlatMap(int length)
    {
        // Neither 0 nor 5 bytes hold a whole six-byte record, so no height is read and the four
        // cells stay at 0.
        var grid = new MapGrid(100, 0, new byte[4], new byte[length]);

        Assert.All(grid.item_arrary, c => Assert.Equal(0f, c!.h));
        Assert.Equal(0, new HeightData(null).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(49)]
    [InlineData(-50)]
    public void Load_AWidthBelowOneCell_IsRefusedNamingTheMap(int widthPixel)
    {
        // In whole numbers 49 / 50 is 0 columns and -50 / 50 is -1, and neither can divide the
        // bytes into rows. The last argument is the label the message uses for the map.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new MapGrid(widthPixel, 0, new byte[10], null, "map 12"));

        Assert.Contains("map 12", error.Message, StringComparison.Ordinal);
        Assert.Contains($"{widthPixel} pixels wide", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Load_MoreColumnsOrRowsThanSixteenBitsCount_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new MapGrid((MapGrid.MaxCellsPerSide + 1) * 50, 0, new byte[10], null));
        // A width of 50 pixels is a single column, so each byte is a row and one byte too many
        // breaks the row limit. The first case breaks the column limit through the width alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => new MapGrid(50, 0, new byte[MapGrid.MaxCellsPerSide + 1], null));
    }

    [Fact]
    public void GetNext_StepsOnce_AndGetDirectionNextItem_NeverReturnsRowOrColumnZero()
    {
        var grid = GridMaps.Open(10, 10);
        var cell = grid.GetItem(5, 1)!;

        Assert.Same(grid.GetItem(5, 0), grid.GetNext((int)Direction.UP, cell));
        // (5, 0) exists, as GetNext has just shown, yet GetDirectionNextItem gives null for it.
        // The same rule makes five steps left, to (0, 1), null further down.
        Assert.Null(grid.GetDirectionNextItem((int)Direction.UP, cell, 1));
        Assert.Same(grid.GetItem(7, 3), grid.GetDirectionNextItem((int)Direction.RIGHT_DOWN, cell, 2));
        Assert.Same(grid.GetItem(2, 4), grid.GetDirectionNextItem((int)Direction.LEFT_DOWN, cell, 3));
        Assert.Null(grid.GetDirectionNextItem((int)Direction.LEFT, cell, 5));
        // Direction values outside 0 to 7 mean no step: both methods hand back the starting cell,
        // whatever the step count.
        Assert.Same(cell, grid.GetNext(-1, cell));
        Assert.Same(cell, grid.GetNext(8, cell));
        Assert.Same(cell, grid.GetDirectionNextItem(9, cell, 4));
        Assert.Null(grid.GetNext((int)Direction.UP, grid.GetItem(5, 0)));
    }

    [Theory]
    [InlineData(0, 4, 3, 4, 2)]
    [InlineData(1, 4, 3, 5, 2)]
    [InlineData(2, 4, 3, 5, 3)]
    [InlineData(3, 4, 3, 5, 4)]
    [InlineData(4, 4, 3, 4, 4)]
    [InlineData(5, 4, 3, 3, 4)]
    [InlineData(6, 4, 3, 3, 3)]
    [InlineData(7, 4, 3, 3, 2)]
    [InlineData(7, 0, 0, 0, 0)]
    [InlineData(2, 5, 4, 0, 0)]
    [InlineData(4, 5, 4, 0, 0)]
    public void GetNextXY_FollowsTheOffsets_AndGivesZeroOffTheGrid(int dir, int fx, int fy, int x, int y)
    {
        var grid = GridMaps.Open(6, 5);

        // Directions run clockwise from 0, up, to 7, left and up. From the last cell (5, 4),
        // direction 2 would reach column 6, so both outputs become 0.
        grid.GetNextXY(dir, grid.GetItem(fx, fy), out var nx, out var ny);

        Assert.Equal((x, y), (nx, ny));
    }

    [Fact]
    public void Distances_AndLines()
    {
        var grid = GridMaps.Open(10, 10);
        var a = grid.GetItem(1, 2)!;
        var b = grid.GetItem(4, 8)!;

        // The offsets are 3 and 6. Tile distance takes the larger, 6, while RealDistance takes the
        // straight line, the root of 9 + 36 = 45.
        Assert.Equal(6, grid.tileDistance(1, 2, 4, 8));
        Assert.Equal(6, grid.GetGridItemDistance(a, b));
        Assert.Equal(6, a.TileDistance(b));
        Assert.Equal(Math.Sqrt(45), grid.RealDistance(1, 2, 4, 8), 12);
        Assert.Equal(MathF.Sqrt(45f), a.Distance(b), 5);
        // In line means same column, same row or an exact diagonal: offsets 3 and 3 pass, 0 and 7
        // pass, 3 and 6 do not.
        Assert.True(grid.IsInLine(1, 2, 4, 5));
        Assert.True(grid.IsInLine(1, 2, 1, 9));
        Assert.False(grid.IsInLine(1, 2, 4, 8));
        // The number is the reach in tiles and the flag adds the in-line demand. At distance 6,
        // reach 6 passes and 5 fails, and the flag fails because offsets 3 and 6 are not in line.
        Assert.True(a.SkillLine(b, 6, false));
        Assert.False(a.SkillLine(b, 6, true));
        Assert.False(a.SkillLine(b, 5, false));
        // The key is x * 1,000,000 + y, here 4 * 1,000,000 + 8.
        Assert.Equal(4000008.0, b.GetGridKey());
    }

    [Fact]
    public void AddrBlock_BlocksTheGridsOwnCell_ForThePlannerToo()
    {
        var grid = GridMaps.Open(3, 2);
        // A cell object that is not part of the grid. Only its coordinates are used, so the grid's
        // own (1, 1) changes and this one keeps its type.
        var stranger = new MapGridItem(0, 0, 1, 1, Vector3.Zero);

        Assert.True(grid.AddrBlock(stranger));

        Assert.Equal(MapGridItem.MaskType.Block, grid.GetItem(1, 1)!.Type);
        Assert.Equal(MapGridItem.MaskType.Normal, stranger.Type);
        Assert.False(grid.astar.IsWalkable(1, 1));
        // RemoverBlock writes the type it is given instead of restoring an earlier one, and
        // Player_Block counts as walkable for the planner.
        Assert.True(grid.RemoverBlock(stranger, MapGridItem.MaskType.Player_Block));
        Assert.Equal(MapGridItem.MaskType.Player_Block, grid.GetItem(1, 1)!.Type);
        Assert.True(grid.astar.IsWalkable(1, 1));
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(5, 0)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    public void AddrBlock_AndRemoverBlock_OutsideTheGridOrOnAHole_ChangeNothing(int x, int y)
    {
        var grid = new MapGrid(150, 0, [0, 2, 0, 0, 0, 0, 0], null);
        var outside = new MapGridItem(0, 0, (ushort)x, (ushort)y, Vector3.Zero);
        // (2, 1) is blocked first so that a wrongly wrapped unblock would show: (5, 0) computes to
        // index 5, which is this cell.
        grid.AddrBlock(grid.GetItem(2, 1));

        Assert.False(grid.AddrBlock(outside));
        Assert.False(grid.RemoverBlock(outside, MapGridItem.MaskType.Normal));

        // Index arithmetic alone would have reached (0, 1), (2, 1) or the trailing slot 6 here.
        Assert.All(grid.item_arrary.OfType<MapGridItem>().Where(c => c != grid.GetItem(2, 1)), c => Assert.Equal(MapGridItem.MaskType.Normal, c.Type));
        Assert.Equal(MapGridItem.MaskType.Block, grid.GetItem(2, 1)!.Type);
        Assert.False(grid.astar.IsWalkable(2, 1));
        // Six cells in the rows, less the hole (1, 0) and the blocked (2, 1), leave four walkable.
        Assert.Equal(4, Enumerable.Range(0, 6).Count(i => grid.astar.IsWalkable(i % 3, i / 3)));
    }

    [Fact]
    public void SetNpcPosition_ReleasesTheLastSet_AndBlocksOnlyCellsOnTheGrid()
    {
        var grid = GridMaps.Open(4, 3);
        var mine = grid.GetItem(3, 2)!;
        mine.Type = MapGridItem.MaskType.Mine;

        grid.SetNpcPosition([new(1.7f, 0.2f), new(3f, 2f)]);
        // (1, 0) is in both sets. The old set must be released before the new one is blocked, or
        // this cell would end up Normal.
        grid.SetNpcPosition([new(1f, 0f), new(2f, 1f), new(4f, 0f), new(-1f, 1f), new(0f, 3f)]);

        Assert.Equal([(1, 0), (2, 1)], GridMaps.Cells(grid.npcObstacel));
        Assert.Equal(MapGridItem.MaskType.Block, grid.GetItem(1, 0)!.Type);
        Assert.Equal(MapGridItem.MaskType.Block, grid.GetItem(2, 1)!.Type);

        // Released cells return to Normal, whatever they were before.
        Assert.Equal(MapGridItem.MaskType.Normal, mine.Type);
        Assert.True(grid.astar.IsWalkable(3, 2));

        // (4, 0) and (-1, 1) would wrap onto (0, 1) and (3, 0); (0, 3) is past the last row.
        Assert.Equal(MapGridItem.MaskType.Normal, grid.GetItem(0, 1)!.Type);
        Assert.Equal(MapGridItem.MaskType.Normal, grid.GetItem(3, 0)!.Type);

        grid.SetNpcPosition(null);
        Assert.Empty(grid.npcObstacel);
        Assert.All(grid.item_arrary, c => Assert.Equal(MapGridItem.MaskType.Normal, c!.Type));
    }

    [Fact]
    public void Cell_ValueSetter_DerivesTypeAndSafety_AndCostsSaturate()
    {
        // The sum is 11. Bit 8 marks the cell safe, as in loaded bytes, and the cell comes out as
        // Block even with the other bits set.
        var cell = new MapGridItem { Value = 2 | 8 | 1 };

        Assert.Equal((MapGridItem.MaskType.Block, true), (cell.Type, cell.isSafe));
        // Assigning Value works out type and safety afresh, so nothing of the earlier 11 remains.
        cell.Value = 4;
        Assert.Equal((MapGridItem.MaskType.Normal, false, (byte)4), (cell.Type, cell.isSafe, cell.Value));
        Assert.Equal(MapGridItem.MaskType.Block, cell.SwitchToType(0xFF));

        cell.CostG = 60000;
        cell.CostH = 60000;
        // 60000 + 60000 is 120000, above the 65535 a ushort holds. The sum stops at that maximum,
        // since wrapping to 54464 would make a costly cell look cheaper.
        Assert.Equal(ushort.MaxValue, cell.CostF);
        // Reset cuts fractions off, 7.9 to 7, and clears the costs, but stores the node it is
        // given as PreviousNode.
        cell.Reset(new Vector2(7.9f, 3.2f), cell);
        Assert.Equal((7, 3, 0, 0, 0), (cell.x, cell.y, cell.CostG, cell.CostH, cell.CostF));
        Assert.Same(cell, cell.PreviousNode);
    }

    /// <summary>
    /// Gives (-1, -1) for a missing cell, a pair no cell can hold because its coordinates are
    /// unsigned, so the comparison fails with a readable value.
    /// </summary>
    private static (int, int) Coordinates(MapGridItem? cell) => cell is null ? (-1, -1) : (cell.x, cell.y);
}
