using Waystone.Client.World;

namespace Waystone.Bench.World;

/// <summary>One benchmark map with its route: an open field, 30% random blocks or a maze, corner to corner.</summary>
public sealed class PlanCase
{
    private PlanCase(string name, MapGrid grid, (int X, int Y) start, (int X, int Y) goal)
    {
        Name = name;
        Grid = grid;
        Start = start;
        Goal = goal;
    }

    public string Name { get; }

    public MapGrid Grid { get; }

    public (int X, int Y) Start { get; }

    public (int X, int Y) Goal { get; }

    /// <summary>"open", "blocks30" or "maze", with a side of 1024 or 256 cells.</summary>
    public static PlanCase Create(string kind, int side)
    {
        var cells = kind switch
        {
            "open" => new byte[side * side],
            "blocks30" => GridLayouts.RandomBlocks(side, side, 0.3, seed: 7),
            "maze" => GridLayouts.Maze(side, side, seed: 7),
            _ => throw new ArgumentException($"unknown map kind {kind}", nameof(kind)),
        };

        // The maze's corridors lie on even rows and columns; the last even cell is the far corner.
        var far = kind == "maze" ? (side - 1) & ~1 : side - 1;
        cells[0] = cells[far + (far * side)] = GridLayouts.Free;
        var bytes = cells.Select(c => c == GridLayouts.Hole ? MapGridItem.HoleBit : (byte)0).ToArray();
        var grid = new MapGrid(side * MapGrid.tile_width, side * MapGrid.tile_height, bytes, null);
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == GridLayouts.Blocked)
            {
                grid.AddrBlock(grid.GetItem(i));
            }
        }

        return new PlanCase($"{kind} {side}x{side}", grid, (0, 0), (far, far));
    }
}
