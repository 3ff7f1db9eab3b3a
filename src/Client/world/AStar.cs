using System.Numerics;
using System.Runtime.CompilerServices;

namespace Waystone.Client.World;

/// <summary>
/// The A* route planner of one grid: eight-way steps costing 10 straight and 14 diagonal, an octile estimate,
/// and 4 more for a step that changes direction. The cells are the search nodes: their bookkeeping fields hold
/// costs, predecessor, heap slot and set flags; the open set is a binary heap, and only the cells pushed by the
/// previous search are reset before the next, so a search allocates nothing.
/// </summary>
/// <remarks>
/// Main thread; one search at a time per grid. Walkability is the planner's own: it follows the grid's blocking
/// operations (<see cref="AddUnwalkables"/>, <see cref="RemoveUnwalkables"/>), not later edits of a cell's type.
/// </remarks>
public sealed partial class AStar
{
    public const int StraightCost = 10;
    public const int DiagonalCost = 14;

    /// <summary>Added to a step whose direction differs from the step into the cell being expanded.</summary>
    public const int TurnPenalty = 4;

    private const int NeighbourCount = 8;

    // The grid over a border of one empty slot on each side, so neighbour lookups need no bounds checks: each
    // slot holds its cell, whether the planner may step there, and what the running search knows of it.
    private readonly SlotState[] _slots;
    private readonly int _stride;

    private readonly PathData _pathData = new();

    // The slots of the cells pushed by the last search (what the next one clears unless it pushes them again),
    // followed by those the running search pushes.
    private int[] _used = new int[64];
    private int _usedCount;
    private int _pushingCount;
    private int _searchStamp;

    // The slots closed by the running search, in the order they were closed.
    private int[] _closed = new int[64];
    private int _closedCount;
    private int _startSlot;
    private bool _startPassable;

    /// <summary>Builds the planner over a grid's cells (row-major, null for holes); every cell starts unwalkable.</summary>
    public AStar(int height, int width, MapGridItem?[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _stride = width + 2;
        _slots = new SlotState[checked(_stride * (height + 2))];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var index = x + (y * width);
                if (index < cells.Length)
                {
                    _slots[Slot(x, y)].Cell = cells[index];
                }
            }
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The open heap, the destination and the area of the current or last search.</summary>
    public PathData pathData => _pathData;

    /// <summary>The start cell of the last search.</summary>
    public MapGridItem? startNode { get; private set; }

    /// <summary>Cells taken off the open heap by the last search.</summary>
    public int LastExpandedCount { get; private set; }

    /// <summary>Cells pushed onto the open heap by the last search.</summary>
    public int LastPushedCount => _usedCount;

    /// <summary>Makes walkable every cell that exists and is neither <see cref="MapGridItem.MaskType.Block"/> nor <see cref="MapGridItem.MaskType.Mine"/>.</summary>
    public void Init(MapGridItem?[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        foreach (var cell in cells)
        {
            if (cell is not null && cell.IsWalkableType && cell.x < Width && cell.y < Height)
            {
                var slot = Slot(cell.x, cell.y);
                if (_slots[slot].Cell == cell)
                {
                    _slots[slot].Passable = true;
                }
            }
        }
    }

    /// <summary>Whether the planner may step on (x, y): inside, not a hole, not marked unwalkable.</summary>
    public bool IsWalkable(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && _slots[Slot(x, y)].Passable;

    public void AddUnwalkables(int x, int y)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _slots[Slot(x, y)].Passable = false;
        }
    }

    /// <summary>Lets the planner step on (x, y) again; a hole stays unwalkable.</summary>
    public void RemoveUnwalkables(int x, int y)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            ref var slot = ref _slots[Slot(x, y)];
            slot.Passable = slot.Cell is not null;
        }
    }

    /// <summary>
    /// Fills <paramref name="route"/> (cleared first) with the cells from the start cell to the destination cell,
    /// both included, in walking order; leaves it empty when either lies outside the grid or on a hole, the
    /// destination is unwalkable, unreachable or the start itself. Coordinates are cells, truncated.
    /// </summary>
    public void Plan(Vector2 start, Vector2 destination, List<MapGridItem> route)
    {
        ArgumentNullException.ThrowIfNull(route);
        route.Clear();
        if (!Inside(start) || !Inside(destination))
        {
            return;
        }

        Plan((int)start.X, (int)start.Y, (int)destination.X, (int)destination.Y, route);
    }

    /// <summary><see cref="Plan(Vector2, Vector2, List{MapGridItem})"/> with whole cell coordinates.</summary>
    public void Plan(int sx, int sy, int tx, int ty, List<MapGridItem> route)
    {
        ArgumentNullException.ThrowIfNull(route);
        route.Clear();
        if ((uint)sx >= (uint)Width || (uint)sy >= (uint)Height || (uint)tx >= (uint)Width || (uint)ty >= (uint)Height)
        {
            return;
        }

        _pathData.Begin(Width, Height, new Vector2(tx, ty));
        LastExpandedCount = 0;

        // The start comes from this planner's own cells, whichever grid is current.
        var start = _slots[Slot(sx, sy)].Cell;
        if (start is null)
        {
            return;
        }

        // An unwalkable destination is never a neighbour and the start is never its own: the search would
        // close every reachable cell and still find nothing.
        var destinationSlot = Slot(tx, ty);
        if (!_slots[destinationSlot].Passable || _slots[destinationSlot].Cell == start)
        {
            return;
        }

        startNode = start;
        _startSlot = Slot(sx, sy);
        _startPassable = _slots[_startSlot].Passable;
        start.Reset(null);
        var expanded = 0;
        try
        {
            expanded = Search(_startSlot, destinationSlot, tx, ty, route);
        }
        finally
        {
            FinishSearch(expanded);
        }

        start.isInOpen = false;
        start.isInClose = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(int x, int y) => x + 1 + ((y + 1) * _stride);

    private bool Inside(Vector2 p) => p.X >= 0f && p.X < Width && p.Y >= 0f && p.Y < Height;
}
