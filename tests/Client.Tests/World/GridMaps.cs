/*
 * Builds the small maps that the world tests walk on, either empty by size or parsed from rows of
 * text. Parse works in two passes: holes and safe ground go into the byte array the grid is made
 * from, while the other marks are set on the finished cells. Cells and Route reduce paths to plain
 * coordinates and calls for short asserts.
 */
using Waystone.Client.World;

namespace Waystone.Client.Tests.World;

/// <summary>Small grids drawn as text: '.' free, '#' a hole in the grid file, 'B' blocked through the grid, 'P' a player-block cell, 'M' a mine, 'S' safe ground.</summary>
internal static class GridMaps
{
    public static MapGrid Open(int width, int height) => new(width * MapGrid.tile_width, 0, new byte[width * height], null);

    public static MapGrid Parse(params string[] rows)
    {
        // The first row sets the width. A shorter row throws on indexing, and the surplus of a
        // longer one is ignored.
        var width = rows[0].Length;
        var bytes = new byte[width * rows.Length];
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Bytes lie row by row: with a width of 6, cell (4, 1) is at 4 + 1 × 6 = 10.
                bytes[x + (y * width)] = rows[y][x] switch
                {
                    '#' => MapGridItem.HoleBit,
                    'S' => MapGridItem.SafeBit,
                    _ => 0,
                };
            }
        }

        var grid = new MapGrid(width * MapGrid.tile_width, rows.Length * MapGrid.tile_height, bytes, null);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cell = grid.GetItem(x, y);
                switch (rows[y][x])
                {
                    case 'B':
                        grid.AddrBlock(cell);
                        break;
                    case 'P':
                        cell!.Type = MapGridItem.MaskType.Player_Block;
                        break;
                    case 'M':
                        cell!.Type = MapGridItem.MaskType.Mine;
                        break;
                }
            }
        }

        return grid;
    }

    public static (int X, int Y)[] Cells(IEnumerable<MapGridItem> cells) => [.. cells.Select(c => ((int)c.x, (int)c.y))];

    public static List<MapGridItem> Route(MapGrid grid, int sx, int sy, int tx, int ty)
    {
        grid.GetPath(new(sx, sy), new(tx, ty), out var route);
        return route;
    }
}
