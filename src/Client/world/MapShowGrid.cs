using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// A grid for the authoring views: every slot holds a cell (holes too), one unit a cell centred on the origin,
/// with the selections the map tools make (3 x 3, 7 x 7, rectangle, polygon) and the cell under a point.
/// </summary>
[ScriptClass("MapShowGrid")]
public sealed class MapShowGrid
{
    public const int title_width = 50;
    public const int title_height = 50;
    public const float scale_ratio = 0.02f;

    // A point is on a cell when it is within half a cell of its centre on both axes (borders included).
    private const float HalfCell = 0.5f;

    private readonly MapGridItem[] _items;

    /// <summary>A blank grid: every cell 0, flat.</summary>
    [ScriptMember]
    public MapShowGrid(int width_pixel, int height_pixel)
        : this(width_pixel, height_pixel, null, null)
    {
    }

    /// <summary>The cells of a grid file (holes included) with the heights of its height file; <paramref name="npcPos"/> is not read.</summary>
    [ScriptMember]
    public MapShowGrid(int width_pixel, int height_pixel, byte[]? mapBytes, byte[]? heightBytes, object? npcPos = null)
    {
        _ = npcPos;
        width = Math.Max(0, width_pixel / title_width);
        height = Math.Max(0, height_pixel / title_height);
        if ((long)width * height > MapGrid.MaxCellsPerSide * 16L)
        {
            throw new ArgumentOutOfRangeException(nameof(width_pixel), $"{width} x {height} cells is more than a map view shows");
        }

        offsetX = width * 0.5f;
        offsetY = height * 0.5f;
        var heights = new HeightData(heightBytes);
        var hasHeights = mapBytes is not null && heights.Count > 0;
        _items = new MapGridItem[width * height];
        for (var index = 0; index < _items.Length; index++)
        {
            var (x, y) = (index % width, index / width);
            var value = mapBytes is not null && index < mapBytes.Length ? mapBytes[index] : (byte)0;
            var h = hasHeights ? heights.GetHeight(index) / MapGrid.HeightStorageStep * HalfCell : 0f;
            var position = new Vector3((x + HalfCell - offsetX) * title_width, 0f, (offsetY - y - HalfCell) * title_height) * scale_ratio;
            _items[index] = new MapGridItem(index, value, (ushort)x, (ushort)y, position with { Y = h });
            if (mapBytes is not null)
            {
                // The byte's block bit as the type, its safe bit as the safe flag.
                _items[index].Value = value;
            }
        }
    }

    [ScriptMember(Access = ScriptAccess.Read)]
    public int width { get; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public int height { get; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public float offsetX { get; }

    [ScriptMember(Access = ScriptAccess.Read)]
    public float offsetY { get; }

    [ScriptMember]
    public int Length => _items.Length;

    [ScriptMember]
    public MapGridItem? GetItem(int index) => (uint)index < (uint)_items.Length ? _items[index] : null;

    [ScriptMember]
    public MapGridItem? GetItem(int x, int y) => x >= 0 && y >= 0 && x < width && y < height ? _items[(y * width) + x] : null;

    /// <summary>The cells of the 3 x 3 block round the cell at <paramref name="index"/>, row by row; null when there is no such cell.</summary>
    [ScriptMember]
    public List<MapGridItem>? Get9Items(int index) => Block(index, 1);

    /// <summary>The cells of the 7 x 7 block round the cell at <paramref name="index"/>, row by row; null when there is no such cell.</summary>
    [ScriptMember]
    public List<MapGridItem>? Get49Items(int index) => Block(index, 3);

    /// <summary>The cells of the rectangle the two cells span (both ends included), column by column; empty when either is outside.</summary>
    [ScriptMember]
    public List<MapGridItem> GetItems(int first, int second)
    {
        var result = new List<MapGridItem>();
        if (GetItem(first) is not { } a || GetItem(second) is not { } b)
        {
            return result;
        }

        var (minX, maxX) = (Math.Min(a.x, b.x), Math.Max(a.x, b.x));
        var (minY, maxY) = (Math.Min(a.y, b.y), Math.Max(a.y, b.y));
        for (var x = minX; x <= maxX; x++)
        {
            for (var y = minY; y <= maxY; y++)
            {
                result.Add(_items[(y * width) + x]);
            }
        }

        return result;
    }

    /// <summary>The cells whose centres lie inside the polygon of the points' X and Z (even-odd rule), in index order.</summary>
    [ScriptMember]
    public List<MapGridItem> GetPolygonItems(IReadOnlyList<Vector3>? points)
    {
        var result = new List<MapGridItem>();
        if (points is not { Count: >= 3 })
        {
            return result;
        }

        var (minX, maxX, minZ, maxZ) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        foreach (var p in points)
        {
            (minX, maxX, minZ, maxZ) = (Math.Min(minX, p.X), Math.Max(maxX, p.X), Math.Min(minZ, p.Z), Math.Max(maxZ, p.Z));
        }

        foreach (var item in _items)
        {
            var c = item.Position;
            if (c.X >= minX && c.X <= maxX && c.Z >= minZ && c.Z <= maxZ && Inside(points, c.X, c.Z))
            {
                result.Add(item);
            }
        }

        return result;
    }

    /// <summary>The index of the first cell (in index order) whose centre is within half a cell of <paramref name="position"/> in X and Z; -1 when none.</summary>
    [ScriptMember]
    public int GetGridIndex(Vector3 position)
    {
        if (width == 0 || height == 0 || !float.IsFinite(position.X) || !float.IsFinite(position.Z))
        {
            return -1;
        }

        // Only the cells round the point can match; the stored centres decide, so borders go as a full scan would.
        var x0 = (int)Math.Clamp(MathF.Floor(position.X + offsetX) - 1, 0, width - 1);
        var y0 = (int)Math.Clamp(MathF.Floor(offsetY - position.Z) - 1, 0, height - 1);
        for (var y = y0; y <= Math.Min(height - 1, y0 + 2); y++)
        {
            for (var x = x0; x <= Math.Min(width - 1, x0 + 2); x++)
            {
                var c = _items[(y * width) + x].Position;
                if (MathF.Abs(c.X - position.X) <= HalfCell && MathF.Abs(c.Z - position.Z) <= HalfCell)
                {
                    return (y * width) + x;
                }
            }
        }

        return -1;
    }

    [ScriptMember]
    public MapGridItem? GetHitGrid(Vector3 position) => GetItem(GetGridIndex(position));

    private List<MapGridItem>? Block(int index, int radius)
    {
        if (GetItem(index) is not { } centre)
        {
            return null;
        }

        var result = new List<MapGridItem>((2 * radius) + 1);
        for (var y = centre.y - radius; y <= centre.y + radius; y++)
        {
            for (var x = centre.x - radius; x <= centre.x + radius; x++)
            {
                if (GetItem(x, y) is { } item)
                {
                    result.Add(item);
                }
            }
        }

        return result;
    }

    private static bool Inside(IReadOnlyList<Vector3> points, float x, float z)
    {
        var inside = false;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            var (a, b) = (points[i], points[j]);
            if ((a.Z > z) != (b.Z > z) && x < ((b.X - a.X) * (z - a.Z) / (b.Z - a.Z)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
