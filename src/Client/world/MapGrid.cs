using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// One loaded map: its cells in index order (x + y × Width, row 0 in the north), its size, the world offset
/// that centres it on the origin, and its path planner. Cells are one world unit square; "pixels" are 1/50 cell.
/// </summary>
/// <remarks>Main thread. One path search at a time (the cells carry its bookkeeping).</remarks>
[ScriptClass("MapGrid")]
public sealed class MapGrid
{
    /// <summary>Pixels per cell, across.</summary>
    public const int tile_width = 50;

    /// <summary>Pixels per cell, down.</summary>
    public const int tile_height = 50;

    /// <summary>World units per pixel before the loader's doubling.</summary>
    public const float scale_ratio = 0.01f;

    /// <summary>√2 in single precision: the length of a diagonal step in cells.</summary>
    public const float conner_speed_ratio = 1.4142135f;

    public const float updown_speed_ratio = 1f;

    /// <summary>Coordinates are 16-bit, so a grid has at most this many columns and rows.</summary>
    public const int MaxCellsPerSide = ushort.MaxValue + 1;

    /// <summary>The height file's values are stored scaled back by this before the position's scaling (net: the height).</summary>
    internal const float HeightStorageStep = 0.01f;

    private const float HalfCell = 0.5f;

    // The loader's world scale: pixels × scale_ratio × 2 is one unit per cell.
    private const float PositionScale = 2f;

    /// <summary>The planner built over this grid's cells.</summary>
    public readonly AStar astar;

    /// <summary>One slot per cell index; null where the grid file has a hole.</summary>
    public readonly MapGridItem?[] item_arrary;

    /// <summary>Cells currently blocked for NPCs by <see cref="SetNpcPosition"/>.</summary>
    public readonly List<MapGridItem> npcObstacel = [];

    /// <summary>Loads a grid from its decompressed grid and height files.</summary>
    /// <param name="width_pixel">The map's width in pixels (50 per cell).</param>
    /// <param name="height_pixel">Not used: the height follows from the grid file's length.</param>
    /// <param name="bytes">One byte per cell in index order.</param>
    /// <param name="heightBytes">Height records, or null for a flat map.</param>
    /// <exception cref="ArgumentOutOfRangeException">The width is less than one cell, or the grid is wider or taller than 65,536 cells.</exception>
    [ScriptMember]
    public MapGrid(int width_pixel, int height_pixel, byte[] bytes, byte[]? heightBytes)
        : this(width_pixel, height_pixel, bytes, heightBytes, null)
    {
    }

    /// <param name="name">What error messages call the map ("map 7").</param>
    public MapGrid(int width_pixel, int height_pixel, byte[] bytes, byte[]? heightBytes, string? name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _ = height_pixel;
        var what = name ?? "the map";
        Width = width_pixel / tile_width;
        if (Width <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width_pixel), width_pixel, $"{what} is {width_pixel} pixels wide: less than one cell ({tile_width} pixels), so it has no columns");
        }

        if (Width > MaxCellsPerSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width_pixel), width_pixel, $"{what} is {Width} cells wide: cell columns are 16-bit, at most {MaxCellsPerSide}");
        }

        Height = bytes.Length / Width;
        if (Height > MaxCellsPerSide)
        {
            throw new ArgumentOutOfRangeException(nameof(bytes), bytes.Length, $"{what} is {Height} cells tall: cell rows are 16-bit, at most {MaxCellsPerSide}");
        }

        var heights = new HeightData(heightBytes);
        OffsetX = Width * 0.5f;
        OffsetZ = Height * 0.5f;
        item_arrary = new MapGridItem?[bytes.Length];
        var hasHeights = heights.Count > 0;
        for (var index = 0; index < bytes.Length; index++)
        {
            var value = bytes[index];
            if ((value & MapGridItem.HoleBit) != 0)
            {
                continue;
            }

            var x = index % Width;
            var y = index / Width;
            var h = hasHeights ? heights.GetHeight(index) / HeightStorageStep * HalfCell : 0f;
            var pixels = new Vector3((x + HalfCell - OffsetX) * tile_width, h, (OffsetZ - y - HalfCell) * tile_height);
            item_arrary[index] = new MapGridItem(index, value, (ushort)x, (ushort)y, pixels * scale_ratio * PositionScale);
        }

        astar = new AStar(Height, Width, item_arrary);
        astar.Init(item_arrary);
    }

    /// <summary>The number of cell slots (the grid file's length).</summary>
    [ScriptMember]
    public int Length => item_arrary.Length;

    [ScriptMember]
    public int Width { get; }

    [ScriptMember]
    public int Height { get; }

    /// <summary>Width × 0.5: world X of the west edge is -OffsetX.</summary>
    [ScriptMember]
    public float OffsetX { get; }

    /// <summary>Height × 0.5: world Z of the north edge is +OffsetZ.</summary>
    [ScriptMember]
    public float OffsetZ { get; }

    /// <summary>The cell at (x, y); null outside the grid or on a hole.</summary>
    [ScriptMember]
    public MapGridItem? GetItem(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? item_arrary[x + (y * Width)] : null;

    /// <summary>The cell in slot <paramref name="index"/>; null outside the slots or on a hole.</summary>
    [ScriptMember]
    public MapGridItem? GetItem(int index) => (uint)index < (uint)item_arrary.Length ? item_arrary[index] : null;

    /// <summary>False when (x, y) is outside the grid; else true, with the slot's cell (null on a hole).</summary>
    public bool GetItem(int x, int y, out MapGridItem? grid)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            grid = null;
            return false;
        }

        grid = item_arrary[x + (y * Width)];
        return true;
    }

    /// <summary>
    /// <see cref="GetItem(int, int, out MapGridItem?)"/> for scripts, which call it with a placeholder third argument
    /// (<c>local inside, cell = grid:GetItem(x, y, nil)</c>) to tell it from the two-argument lookup.
    /// </summary>
    [ScriptMember("GetItem")]
    public bool GetItemChecked(int x, int y, ref MapGridItem? grid) => GetItem(x, y, out grid);

    /// <summary>The cell under a world position (see docs/world.md for where the cell boundaries fall).</summary>
    [ScriptMember]
    public MapGridItem? GetItem(Vector3 position)
    {
        var (x, y) = WorldToCell(position);
        return GetItem(x, y);
    }

    /// <summary>The cell coordinates that <see cref="GetItem(Vector3)"/> looks up for a world position.</summary>
    public (int X, int Y) WorldToCell(Vector3 position)
    {
        var px = (int)((position.X * tile_width) - (tile_width / 2) + (Width * (tile_width / 2)));
        var pz = (int)((position.Z * tile_height) + (tile_height / 2) - (Height * (tile_height / 2)));
        return (px / tile_width, -pz / tile_height);
    }

    /// <summary>The pixel position of the centre of cell (x, y).</summary>
    [ScriptMember]
    public Vector2 tileToPixel(int x, int y) => new((x * tile_width) + (tile_width / 2), (y * tile_height) + (tile_height / 2));

    /// <summary>The cell containing a pixel position (truncating), or null.</summary>
    [ScriptMember]
    public MapGridItem? pixelToTile(float px, float py) => GetItem(PixelToCell(px), PixelToCell(py));

    [ScriptMember]
    public int tileDistance(int sx, int sy, int tx, int ty) => GridSteps.Chebyshev(sx, sy, tx, ty);

    [ScriptMember]
    public int tileDistance(MapGridItem a, MapGridItem b) => GridSteps.Chebyshev(a.x, a.y, b.x, b.y);

    [ScriptMember]
    public int TileDistance(int sx, int sy, int tx, int ty) => GridSteps.Chebyshev(sx, sy, tx, ty);

    [ScriptMember]
    public int TileDistance(MapGridItem a, MapGridItem b) => GridSteps.Chebyshev(a.x, a.y, b.x, b.y);

    [ScriptMember]
    public int SkillDistance(int sx, int sy, int tx, int ty) => GridSteps.Chebyshev(sx, sy, tx, ty);

    [ScriptMember]
    public int SkillDistance(MapGridItem a, MapGridItem b) => GridSteps.Chebyshev(a.x, a.y, b.x, b.y);

    [ScriptMember]
    public int GetGridItemDistance(int sx, int sy, int tx, int ty) => GridSteps.Chebyshev(sx, sy, tx, ty);

    [ScriptMember]
    public int GetGridItemDistance(MapGridItem a, MapGridItem b) => GridSteps.Chebyshev(a.x, a.y, b.x, b.y);

    /// <summary>Straight-line distance in cells.</summary>
    [ScriptMember]
    public double tileDistanceReal(int sx, int sy, int tx, int ty) => GridSteps.Euclidean(sx, sy, tx, ty);

    [ScriptMember]
    public double tileDistanceReal(MapGridItem a, MapGridItem b) => GridSteps.Euclidean(a.x, a.y, b.x, b.y);

    [ScriptMember]
    public double RealDistance(int sx, int sy, int tx, int ty) => GridSteps.Euclidean(sx, sy, tx, ty);

    [ScriptMember]
    public double RealDistance(MapGridItem a, MapGridItem b) => GridSteps.Euclidean(a.x, a.y, b.x, b.y);

    /// <summary>Whether the two cells share a row, a column or a diagonal.</summary>
    [ScriptMember]
    public bool IsInLine(int sx, int sy, int tx, int ty) => GridSteps.InLine(sx, sy, tx, ty);

    /// <summary>The neighbour one step in <paramref name="dir"/>; <paramref name="from"/> itself for a value outside 0..7; null outside or on a hole.</summary>
    [ScriptMember]
    public MapGridItem? GetNext(int dir, MapGridItem? from)
    {
        if (from is null)
        {
            return null;
        }

        var (dx, dy) = GridSteps.Offset(dir);
        return dx == 0 && dy == 0 ? from : GetItem(from.x + dx, from.y + dy);
    }

    /// <summary>The neighbour's coordinates one step in <paramref name="dir"/>; (0, 0) when that leaves the grid.</summary>
    [ScriptMember]
    public void GetNextXY(int dir, MapGridItem? from, out int x, out int y)
    {
        x = y = 0;
        if (from is null)
        {
            return;
        }

        var (dx, dy) = GridSteps.Offset(dir);
        var nx = from.x + dx;
        var ny = from.y + dy;
        if ((uint)nx < (uint)Width && (uint)ny < (uint)Height)
        {
            (x, y) = (nx, ny);
        }
    }

    /// <summary>
    /// The cell <paramref name="step"/> cells away in <paramref name="dir"/> (itself for a value outside 0..7); null
    /// when the target's column or row is below 1: row 0 and column 0 are never returned.
    /// </summary>
    [ScriptMember]
    public MapGridItem? GetDirectionNextItem(int dir, MapGridItem? from, int step)
    {
        if (from is null)
        {
            return null;
        }

        var dx = dir is >= 1 and <= 3 ? step : dir is >= 5 and <= 7 ? -step : 0;
        var dy = dir is 0 or 1 or 7 ? -step : dir is >= 3 and <= 5 ? step : 0;
        if (dx == 0 && dy == 0)
        {
            return from;
        }

        var tx = from.x + dx;
        var ty = from.y + dy;
        return tx < 1 || ty < 1 ? null : GetItem(tx, ty);
    }

    /// <summary>A new list with the planned route between two cells, start and end included; empty when there is none.</summary>
    [ScriptMember]
    public void GetPath(Vector2 start, Vector2 end, out List<MapGridItem> route)
    {
        route = [];
        astar.Plan(start, end, route);
    }

    /// <summary>
    /// Makes the grid's own cell at <paramref name="cell"/>'s coordinates a <see cref="MapGridItem.MaskType.Block"/>
    /// and unwalkable for the planner; false (nothing changed) outside the grid or on a hole.
    /// </summary>
    [ScriptMember]
    public bool AddrBlock(MapGridItem? cell)
    {
        var slot = SlotOf(cell);
        if (slot is null)
        {
            return false;
        }

        slot.Type = MapGridItem.MaskType.Block;
        astar.AddUnwalkables(slot.x, slot.y);
        return true;
    }

    /// <summary>Gives the grid's cell at <paramref name="cell"/>'s coordinates <paramref name="maskType"/> and makes it walkable for the planner.</summary>
    [ScriptMember]
    public bool RemoverBlock(MapGridItem? cell, MapGridItem.MaskType maskType)
    {
        var slot = SlotOf(cell);
        if (slot is null)
        {
            return false;
        }

        slot.Type = maskType;
        astar.RemoveUnwalkables(slot.x, slot.y);
        return true;
    }

    /// <summary>
    /// Releases the cells blocked for NPCs (back to <see cref="MapGridItem.MaskType.Normal"/>), then blocks the cell
    /// under each position (cell coordinates, truncated) that lies on the grid; null only releases.
    /// </summary>
    [ScriptMember]
    public void SetNpcPosition(Vector2[]? positions)
    {
        foreach (var cell in npcObstacel)
        {
            RemoverBlock(cell, MapGridItem.MaskType.Normal);
        }

        npcObstacel.Clear();
        if (positions is null)
        {
            return;
        }

        foreach (var p in positions)
        {
            // Checked per axis: a column past the east edge would otherwise wrap onto the next row.
            var cell = GetItem((int)p.X, (int)p.Y);
            if (cell is not null && AddrBlock(cell))
            {
                npcObstacel.Add(cell);
            }
        }
    }

    /// <summary>No effect.</summary>
    [ScriptMember]
    public void ResetUnwalkables()
    {
    }

    internal static int PixelToCell(float pixel) => (int)pixel / tile_width;

    // The grid's own cell at the coordinates of a cell that may come from elsewhere; each axis is checked, since
    // the index alone would let a column past the east edge wrap onto the next row.
    private MapGridItem? SlotOf(MapGridItem? cell) => cell is null ? null : GetItem(cell.x, cell.y);
}
