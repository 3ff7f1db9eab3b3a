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

    // The cells over a border of one empty slot on each side, so neighbour lookups need no bounds checks.
    // _cells holds every cell; _walkable holds a cell only while the planner may step on it.
    private readonly MapGridItem?[] _cells;
    private readonly MapGridItem?[] _walkable;
    private readonly int _stride;

    private readonly PathData _pathData = new();

    // The slots of every cell pushed by the last search: what the next one resets.
    private int[] _used = new int[64];
    private int _usedCount;

    // Heap positions of the open cells by slot, while a search runs.
    private readonly int[] _heapPos;
    private int _searchStamp;

    // The slots closed by the running search, in the order they were closed.
    private int[] _closed = new int[64];
    private int _closedCount;
    private int _startSlot;
    private bool _startWasUnwalkable;

    /// <summary>Builds the planner over a grid's cells (row-major, null for holes); every cell starts unwalkable.</summary>
    public AStar(int height, int width, MapGridItem?[] cells)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        _stride = width + 2;
        _cells = new MapGridItem?[checked(_stride * (height + 2))];
        _walkable = new MapGridItem?[_cells.Length];
        _heapPos = new int[_cells.Length];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var index = x + (y * width);
                if (index < cells.Length)
                {
                    _cells[Slot(x, y)] = cells[index];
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
                if (_cells[slot] == cell)
                {
                    _walkable[slot] = cell;
                }
            }
        }
    }

    /// <summary>Whether the planner may step on (x, y): inside, not a hole, not marked unwalkable.</summary>
    public bool IsWalkable(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && _walkable[Slot(x, y)] is not null;

    public void AddUnwalkables(int x, int y)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _walkable[Slot(x, y)] = null;
        }
    }

    /// <summary>Lets the planner step on (x, y) again; a hole stays unwalkable.</summary>
    public void RemoveUnwalkables(int x, int y)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            var slot = Slot(x, y);
            _walkable[slot] = _cells[slot];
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
        var start = _cells[Slot(sx, sy)];
        if (start is null)
        {
            return;
        }

        // An unwalkable destination is never a neighbour and the start is never its own: the search would
        // close every reachable cell and still find nothing.
        var destination = _walkable[Slot(tx, ty)];
        if (destination is null || destination == start)
        {
            return;
        }

        startNode = start;
        _startSlot = Slot(sx, sy);
        _startWasUnwalkable = _walkable[_startSlot] is null;
        start.Reset(null);
        var expanded = 0;
        try
        {
            expanded = Search(start, _startSlot, destination, tx, ty, route);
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
