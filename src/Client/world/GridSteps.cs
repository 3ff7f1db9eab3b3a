namespace Waystone.Client.World;

/// <summary>Cell offsets of the directions and the grid's step rules.</summary>
internal static class GridSteps
{
    public const int DirectionCount = (int)Direction.TOTAL;

    // Indexed by direction: UP, RIGHT_UP, RIGHT, RIGHT_DOWN, DOWN, LEFT_DOWN, LEFT, LEFT_UP. Row 0 is north.
    private static readonly int[] s_dx = [0, 1, 1, 1, 0, -1, -1, -1];
    private static readonly int[] s_dy = [-1, -1, 0, 1, 1, 1, 0, -1];

    /// <summary>The offset of one step in <paramref name="dir"/>; (0, 0) for a value outside 0..7.</summary>
    public static (int Dx, int Dy) Offset(int dir) =>
        (uint)dir < DirectionCount ? (s_dx[dir], s_dy[dir]) : (0, 0);

    /// <summary>max(|dx|, |dy|): the number of steps between two cells when diagonals count as one.</summary>
    public static int Chebyshev(int x1, int y1, int x2, int y2) => Math.Max(Math.Abs(x1 - x2), Math.Abs(y1 - y2));

    public static double Euclidean(int x1, int y1, int x2, int y2)
    {
        double dx = x1 - x2, dy = y1 - y2;
        return Math.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>Same row, same column or same diagonal.</summary>
    public static bool InLine(int sx, int sy, int tx, int ty)
    {
        var dx = tx - sx;
        var dy = ty - sy;
        return dx == 0 || dy == 0 || Math.Abs(dx) == Math.Abs(dy);
    }

    /// <summary>The direction of the signs of (dx, dy); -1 for the same cell.</summary>
    public static int DirectionOf(int fx, int fy, int tx, int ty)
    {
        var dx = Math.Sign(tx - fx);
        var dy = Math.Sign(ty - fy);
        return (dx, dy) switch
        {
            (0, 0) => (int)Direction.INVALID,
            (0, < 0) => (int)Direction.UP,
            ( > 0, < 0) => (int)Direction.RIGHT_UP,
            ( > 0, 0) => (int)Direction.RIGHT,
            ( > 0, > 0) => (int)Direction.RIGHT_DOWN,
            (0, > 0) => (int)Direction.DOWN,
            ( < 0, > 0) => (int)Direction.LEFT_DOWN,
            ( < 0, 0) => (int)Direction.LEFT,
            _ => (int)Direction.LEFT_UP,
        };
    }
}
