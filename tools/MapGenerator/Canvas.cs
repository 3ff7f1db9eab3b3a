/*
 * Holds a map as two row-major arrays of the same length, cell kinds and heights. The painting
 * methods change cells through Set, which ignores positions outside the map, so shapes may
 * overhang the edge. Later painting covers earlier painting, so the order of calls decides the
 * result. Heights are independent of the kinds and are filled in directly by the caller, while
 * ToRgba turns only the kinds into pixels.
 */
using Waystone.ContentBuilder.Sources;

namespace Waystone.MapGenerator;

/// <summary>A map being painted: one key colour per cell and one height per cell.</summary>
public sealed class Canvas
{
    private readonly MapColourKey.Entry[] _cells;

    public Canvas(int width, int height, string ground)
    {
        Width = width;
        Height = height;
        _cells = new MapColourKey.Entry[width * height];
        Array.Fill(_cells, MapColourKey.Get(ground));
        Heights = new double[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Heights in world units, row-major.</summary>
    public double[] Heights { get; }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>
    /// Callers check the bounds first: on a map 80 wide, (80, 0) gives index 80, which is the first
    /// cell of the next row.
    /// </summary>
    public MapColourKey.Entry this[int x, int y] => _cells[x + (y * Width)];

    public void Set(int x, int y, string kind)
    {
        if (Inside(x, y))
        {
            _cells[x + (y * Width)] = MapColourKey.Get(kind);
        }
    }

    public bool Is(int x, int y, string kind) => Inside(x, y) && this[x, y].Name == kind;

    /// <summary>Paints every cell where <paramref name="where"/> holds.</summary>
    public void Fill(string kind, Func<int, int, bool> where)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Cells are painted during the scan, so a condition that reads this canvas sees
                // the new kind in cells above and to the left.
                if (where(x, y))
                {
                    Set(x, y, kind);
                }
            }
        }
    }

    public void Rectangle(int x0, int y0, int width, int height, string kind) =>
        Fill(kind, (x, y) => x >= x0 && x < x0 + width && y >= y0 && y < y0 + height);

    /// <summary>
    /// A road of the given width along straight segments through the points; over water it becomes
    /// <paramref name="overWater"/> (a bridge), over <paramref name="safeGround"/> it becomes <paramref name="safeKind"/>.
    /// </summary>
    public void Road(string kind, int width, (int X, int Y)[] points, string overWater = "bridge", string safeGround = "safe grass", string safeKind = "safe paving")
    {
        for (var i = 1; i < points.Length; i++)
        {
            var (ax, ay) = points[i - 1];
            var (bx, by) = points[i];
            // One step per cell of the longer axis leaves no gaps: (40, 40) to (52, 34) takes 12
            // steps, with y falling half a cell each. Equal points give 0 steps, and the Math.Max
            // below then avoids dividing by zero.
            var steps = Math.Max(Math.Abs(bx - ax), Math.Abs(by - ay));
            for (var s = 0; s <= steps; s++)
            {
                var x = ax + (int)Math.Round((bx - ax) * (double)s / Math.Max(1, steps));
                var y = ay + (int)Math.Round((by - ay) * (double)s / Math.Max(1, steps));
                for (var dy = 0; dy < width; dy++)
                {
                    for (var dx = 0; dx < width; dx++)
                    {
                        // Centres the brush on the line: width 3 covers x - 1 to x + 1, width 2
                        // covers x - 1 and x.
                        int cx = x + dx - (width / 2), cy = y + dy - (width / 2);
                        // Brushes of neighbouring steps overlap. Without this skip, a second pass
                        // would find a bridge cell no longer water and paint it as plain road.
                        if (!Inside(cx, cy) || Is(cx, cy, safeKind) || Is(cx, cy, overWater))
                        {
                            continue;
                        }

                        Set(cx, cy, Is(cx, cy, "water") ? overWater : Is(cx, cy, safeGround) ? safeKind : kind);
                    }
                }
            }
        }
    }

    /// <summary>Paints <paramref name="kind"/> on every cell of <paramref name="under"/> that touches a cell of <paramref name="next"/>.</summary>
    public void Border(string kind, string under, string next)
    {
        // Matches are collected before painting; otherwise, when kind equals next, as with sand
        // beside sand, each painted cell would make its neighbour match and the border would
        // spread.
        var marks = new List<(int, int)>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (Is(x, y, under) && (Is(x - 1, y, next) || Is(x + 1, y, next) || Is(x, y - 1, next) || Is(x, y + 1, next)))
                {
                    marks.Add((x, y));
                }
            }
        }

        foreach (var (x, y) in marks)
        {
            Set(x, y, kind);
        }
    }

    public byte[] ToRgba()
    {
        var rgba = new byte[_cells.Length * 4];
        for (var i = 0; i < _cells.Length; i++)
        {
            rgba[i * 4] = _cells[i].R;
            rgba[(i * 4) + 1] = _cells[i].G;
            rgba[(i * 4) + 2] = _cells[i].B;
            rgba[(i * 4) + 3] = byte.MaxValue;
        }

        return rgba;
    }
}
