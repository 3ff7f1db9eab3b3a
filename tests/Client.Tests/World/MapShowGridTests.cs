/*
 * Checks the display grid's cell geometry and its lookups by index, block, rectangle, polygon and
 * point. Most tests share one grid of 10 by 8 cells and read an index as y * 10 + x, with world z
 * falling as y grows. The first test builds its own grid, because it needs cell bytes to read
 * back.
 */
using System.Numerics;
using Waystone.Client.World;

namespace Waystone.Client.Tests.World;

public sealed class MapShowGridTests
{
    // 10 x 8 cells, one unit each, centred on the origin.
    private readonly MapShowGrid _grid = new(500, 400);

    [Fact]
    public void Cells_AreOneUnitEach_CentredOnTheOrigin_AndHolesAreCellsToo()
    {
        var bytes = new byte[80];
        bytes[0] = MapGridItem.HoleBit;
        // Index 11 is column 1 of row 1, since 1 * 10 + 1 = 11. The two bits come back below as a
        // Block cell that is also safe.
        bytes[11] = 2 | 8;
        var grid = new MapShowGrid(500, 400, bytes, null);

        Assert.Equal((10, 8, 80), (grid.width, grid.height, grid.Length));
        Assert.Equal(new Vector3(-4.5f, 0f, 3.5f), grid.GetItem(0, 0)!.Position);
        Assert.Equal(new Vector3(4.5f, 0f, -3.5f), grid.GetItem(79)!.Position);
        Assert.NotNull(grid.GetItem(0));
        var blocked = grid.GetItem(1, 1)!;
        Assert.Equal((MapGridItem.MaskType.Block, true), (blocked.Type, blocked.isSafe));
        Assert.Equal(MapGridItem.MaskType.Normal, grid.GetItem(2, 1)!.Type);
        Assert.Null(grid.GetItem(10, 0));
        Assert.Null(grid.GetItem(-1, 0));
        Assert.Null(grid.GetItem(80));
    }

    [Theory]
    [InlineData(0, 0, 1, 4)]
    [InlineData(5, 4, 1, 9)]
    [InlineData(9, 7, 1, 4)]
    [InlineData(0, 3, 3, 28)]
    [InlineData(5, 4, 3, 49)]
    public void Blocks_HoldTheCellsThatExist_RowByRow(int x, int y, int radius, int count)
    {
        // A block is clipped at the grid's edge: around (0, 3) with radius 3 only columns 0 to 3
        // and rows 0 to 6 exist, so 4 * 7 = 28 cells.
        var cells = radius == 1 ? _grid.Get9Items((y * 10) + x) : _grid.Get49Items((y * 10) + x);

        Assert.Equal(count, cells!.Count);
        Assert.All(cells, c => Assert.True(Math.Abs(c.x - x) <= radius && Math.Abs(c.y - y) <= radius));
        Assert.Equal(cells.OrderBy(c => c.y).ThenBy(c => c.x), cells);
        Assert.Null(_grid.Get9Items(-1));
    }

    [Fact]
    public void Rectangle_IsBothEndsIncluded_ColumnByColumn_WhicheverCornerComesFirst()
    {
        var cells = _grid.GetItems((3 * 10) + 2, (5 * 10) + 4);

        Assert.Equal([(2, 3), (2, 4), (2, 5), (3, 3), (3, 4), (3, 5), (4, 3), (4, 4), (4, 5)], cells.Select(c => ((int)c.x, (int)c.y)));
        Assert.Equal(cells, _grid.GetItems((5 * 10) + 4, (3 * 10) + 2));
        // Index 800 lies past the last cell, 79, and one missing corner gives an empty list, where
        // the block queries give null.
        Assert.Empty(_grid.GetItems(3, 800));
    }

    [Fact]
    public void Polygon_HoldsExactlyTheCellsWhoseCentresAreInside()
    {
        Vector3[] triangle = [new(-4f, 0f, 3f), new(2f, 0f, 3f), new(-4f, 0f, -3f)];

        var cells = _grid.GetPolygonItems(triangle);

        // A centre (cx, cz) is inside when cx > -4, cz < 3 and cz - cx > 1 (above the slanted side).
        var expected = Enumerable.Range(0, 80).Select(i => _grid.GetItem(i)!).Where(c => c.Position.X > -4f && c.Position.Z < 3f && c.Position.Z - c.Position.X > 1f);
        Assert.Equal(expected, cells);
        // From z = 2.5 downwards the rows hold 5 + 4 + 3 + 2 + 1 cells. A centre exactly on the
        // slanted side, such as (1.5, 2.5), is left out.
        Assert.Equal(15, cells.Count);
        Assert.Empty(_grid.GetPolygonItems([Vector3.Zero, Vector3.One]));
    }

    [Theory]
    [InlineData(-4.5f, 3.5f, 0)]
    [InlineData(-4.0f, 3.5f, 0)]
    [InlineData(-3.9f, 3.5f, 1)]
    [InlineData(-4.5f, 3.0f, 0)]
    [InlineData(-4.5f, 2.9f, 10)]
    [InlineData(0f, 0f, 34)]
    [InlineData(4.5f, -3.5f, 79)]
    [InlineData(5.01f, 0f, -1)]
    [InlineData(0f, -4.01f, -1)]
    [InlineData(float.NaN, 0f, -1)]
    public void GridIndex_IsTheFirstCellWithinHalfACell_BordersGoingToTheLowerIndex(float x, float z, int index)
    {
        // The origin touches columns 4 and 5 and rows 3 and 4; the lower of each wins, so the
        // index is 3 * 10 + 4 = 34. The height of 7 plays no part.
        Assert.Equal(index, _grid.GetGridIndex(new Vector3(x, 7f, z)));
        Assert.Same(_grid.GetItem(index), _grid.GetHitGrid(new Vector3(x, 0f, z)));
    }
}
