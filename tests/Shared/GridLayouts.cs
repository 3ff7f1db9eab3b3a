namespace Waystone.Testing;

/// <summary>
/// Generated grid layouts for the planner's checks and benchmarks, as one byte per cell in index order
/// (x + y × width): <see cref="Free"/>, <see cref="Blocked"/> (a cell the grid blocks) or <see cref="Hole"/>
/// (no cell at all). Deterministic for a seed.
/// </summary>
internal static class GridLayouts
{
    public const byte Free = 0;
    public const byte Blocked = 1;
    public const byte Hole = 2;

    /// <summary>Each cell blocked with probability <paramref name="density"/>; a share of them holes instead.</summary>
    public static byte[] RandomBlocks(int width, int height, double density, int seed, double holeShare = 0)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        for (var i = 0; i < cells.Length; i++)
        {
            if (random.NextDouble() < density)
            {
                cells[i] = random.NextDouble() < holeShare ? Hole : Blocked;
            }
        }

        return cells;
    }

    /// <summary>
    /// A maze of one-cell corridors on the odd rows and columns (depth-first carving), with a share of the
    /// remaining walls knocked out to make loops.
    /// </summary>
    public static byte[] Maze(int width, int height, int seed, double loops = 0)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        Array.Fill(cells, Blocked);
        var stack = new Stack<(int X, int Y)>();
        Span<(int Dx, int Dy)> steps = [(0, -2), (2, 0), (0, 2), (-2, 0)];
        Span<(int X, int Y)> next = stackalloc (int, int)[4];
        cells[0] = Free;
        stack.Push((0, 0));
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var options = 0;
            foreach (var (dx, dy) in steps)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < width && ny < height && cells[nx + (ny * width)] == Blocked)
                {
                    next[options++] = (nx, ny);
                }
            }

            if (options == 0)
            {
                stack.Pop();
                continue;
            }

            var (cx, cy) = next[random.Next(options)];
            cells[cx + (cy * width)] = Free;
            cells[((x + cx) / 2) + (((y + cy) / 2) * width)] = Free;
            stack.Push((cx, cy));
        }

        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == Blocked && random.NextDouble() < loops)
            {
                cells[i] = Free;
            }
        }

        return cells;
    }

    /// <summary>An open field crossed by straight walls (wrapping at the edges), each with a one-cell gap.</summary>
    public static byte[] WalledField(int width, int height, int seed, int walls)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        for (var w = 0; w < walls; w++)
        {
            var horizontal = random.Next(2) == 0;
            var length = random.Next(Math.Max(2, (horizontal ? width : height) / 2), (horizontal ? width : height) + 1);
            var x0 = random.Next(width);
            var y0 = random.Next(height);
            var gap = random.Next(length);
            for (var k = 0; k < length; k++)
            {
                var x = horizontal ? (x0 + k) % width : x0;
                var y = horizontal ? y0 : (y0 + k) % height;
                if (k != gap)
                {
                    cells[x + (y * width)] = Blocked;
                }
            }
        }

        return cells;
    }

    /// <summary>An open field with round lakes of holes and a few blocked boulders.</summary>
    public static byte[] Lakes(int width, int height, int seed, int lakes)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        for (var l = 0; l < lakes; l++)
        {
            int cx = random.Next(width), cy = random.Next(height);
            var r = 1.5 + (random.NextDouble() * Math.Max(1, Math.Min(width, height) / 5.0));
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    if (((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r)
                    {
                        cells[x + (y * width)] = Hole;
                    }
                }
            }
        }

        for (var i = 0; i < cells.Length / 20; i++)
        {
            var at = random.Next(cells.Length);
            if (cells[at] == Free)
            {
                cells[at] = Blocked;
            }
        }

        return cells;
    }

    /// <summary>Every other cell blocked in a checkerboard: free cells meet only at their corners.</summary>
    public static byte[] Checkerboard(int width, int height, int seed)
    {
        var random = new Random(seed);
        var cells = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (((x + y) & 1) == 1)
                {
                    cells[x + (y * width)] = random.Next(4) == 0 ? Free : Blocked;
                }
            }
        }

        return cells;
    }
}
