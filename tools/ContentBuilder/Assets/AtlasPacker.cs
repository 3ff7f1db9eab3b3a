/*
 * Chooses a page and position for each rectangle without touching pixels; AtlasBuilder passes
 * sprite sizes with the padding included and copies the images afterwards. Pack estimates a page
 * size, lets TryPage fill it and doubles the size while something is left over, opening another
 * page only when the largest is full. TryPage keeps a skyline, the upper outline of what is placed
 * so far: Fit tells how high a rectangle would rest on it, and Raise lifts the outline over a
 * placed one. The skyline must stay sorted by X and cover the page's width without gaps, as Fit
 * relies on both.
 */
namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// Packs rectangles into square power-of-two pages by a skyline, tallest first: each rectangle goes where its top
/// ends lowest, leftmost on ties. A page grows to <see cref="MaxPageSize"/> before a second one is opened.
/// </summary>
internal static class AtlasPacker
{
    public const int MaxPageSize = 2048;

    private const int MinPageSize = 64;

    /// <summary>Page and position (from the page's bottom-left) of each size, and each page's size.</summary>
    /// <exception cref="InvalidDataException">A rectangle is larger than the largest page.</exception>
    public static (int Page, int X, int Y)[] Pack(IReadOnlyList<(int Width, int Height)> sizes, out List<int> pageSizes)
    {
        foreach (var (w, h) in sizes)
        {
            if (w > MaxPageSize || h > MaxPageSize)
            {
                throw new InvalidDataException($"a sprite of {w} x {h} (with its padding) does not fit on a {MaxPageSize} x {MaxPageSize} page");
            }
        }

        // Works on indices so that results can go back in input order. The last key settles equal
        // sizes by index, which keeps the layout the same from run to run.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i).ToList();
        var result = new (int Page, int X, int Y)[sizes.Count];
        pageSizes = [];
        while (order.Count > 0)
        {
            // Summed as long, because 512 rectangles of 2048 x 2048 already exceed an int.
            var area = order.Sum(i => (long)sizes[i].Width * sizes[i].Height);
            var size = MinPageSize;
            // Starts at the smallest size that could possibly hold the rest. Ten rectangles of 68
            // x 68 cover 46240 pixels, so 64 (4096) and 128 (16384) are passed over and 256
            // (65536) is tried first.
            while (size < MaxPageSize && ((long)size * size < area || order.Any(i => sizes[i].Width > size || sizes[i].Height > size)))
            {
                size *= 2;
            }

            List<int> left;
            while (true)
            {
                // Every try starts again with the whole remaining list; positions from a smaller
                // try are overwritten, either now or on a later page.
                left = TryPage(sizes, order, size, pageSizes.Count, result);
                if (left.Count == 0 || size == MaxPageSize)
                {
                    break;
                }

                size *= 2;
            }

            pageSizes.Add(size);
            // The list shrinks with each page, so the loop ends: every size was checked against
            // the largest page, and the first rectangle always fits on an empty one.
            order = left;
        }

        return result;
    }

    // Places what fits on one page of the size; gives back what did not.
    private static List<int> TryPage(IReadOnlyList<(int Width, int Height)> sizes, List<int> order, int size, int page, (int, int, int)[] result)
    {
        var skyline = new List<(int X, int Y, int Width)> { (0, 0, size) };
        var left = new List<int>();
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            var best = -1;
            var bestY = int.MaxValue;
            for (var s = 0; s < skyline.Count; s++)
            {
                var y = Fit(skyline, s, w, size);
                // The strict comparison keeps the earlier segment when two give the same height,
                // and earlier means further left.
                if (y >= 0 && y + h <= size && y < bestY)
                {
                    best = s;
                    bestY = y;
                }
            }

            if (best < 0)
            {
                left.Add(i);
                continue;
            }

            var x = skyline[best].X;
            result[i] = (page, x, bestY);
            Raise(skyline, x, w, bestY + h);
        }

        return left;
    }

    /// <summary>
    /// Gives the lowest Y at which a rectangle can rest with its left edge at the start segment, or
    /// -1 if it would pass the right edge. Over the segments (0, 30, 10) and (10, 5, 20), a width
    /// of 15 rests at 30 from the first and at 5 from the second.
    /// </summary>
    private static int Fit(List<(int X, int Y, int Width)> skyline, int start, int width, int size)
    {
        var x = skyline[start].X;
        if (x + width > size)
        {
            return -1;
        }

        var y = 0;
        var covered = 0;
        for (var s = start; covered < width && s < skyline.Count; s++)
        {
            y = Math.Max(y, skyline[s].Y);
            covered += skyline[s].Width;
        }

        return y;
    }

    /// <summary>
    /// Puts a segment at the new top over the range from x to x + width and trims what it overlaps.
    /// A 20 wide rectangle with its top at 12, on an empty 64 page, turns (0, 0, 64) into (0, 12,
    /// 20) and (20, 0, 44). Any gap below the new top is given up.
    /// </summary>
    private static void Raise(List<(int X, int Y, int Width)> skyline, int x, int width, int top)
    {
        var end = x + width;
        var replaced = new List<(int X, int Y, int Width)>();
        for (var s = 0; s < skyline.Count; s++)
        {
            var (sx, sy, sw) = skyline[s];
            var se = sx + sw;
            // Ranges are half-open, so a segment that only touches the rectangle's side stays
            // whole.
            if (se <= x || sx >= end)
            {
                replaced.Add((sx, sy, sw));
                continue;
            }

            if (sx < x)
            {
                replaced.Add((sx, sy, x - sx));
            }

            if (se > end)
            {
                replaced.Add((end, sy, se - end));
            }
        }

        replaced.Add((x, top, width));
        // The new segment was added at the end; both the merge below and Fit need the order by X.
        replaced.Sort((a, b) => a.X.CompareTo(b.X));

        // Neighbours at one height merge, so the skyline stays short.
        skyline.Clear();
        foreach (var segment in replaced)
        {
            if (skyline.Count > 0 && skyline[^1].Y == segment.Y && skyline[^1].X + skyline[^1].Width == segment.X)
            {
                skyline[^1] = (skyline[^1].X, segment.Y, skyline[^1].Width + segment.Width);
            }
            else
            {
                skyline.Add(segment);
            }
        }
    }
}
