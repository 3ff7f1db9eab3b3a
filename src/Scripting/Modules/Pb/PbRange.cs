namespace Waystone.Scripting.Modules.Pb;

/// <summary>Lua's string.sub positions: 1-based, inclusive, negative counts from the end, clamped.</summary>
internal static class PbRange
{
    /// <summary>The 0-based start and exclusive end of positions <paramref name="i"/> to <paramref name="j"/> of a length.</summary>
    public static (int Start, int End) Resolve(long i, long j, int length)
    {
        if (i < 0)
        {
            i = Math.Max(length + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }

        if (j < 0)
        {
            j = length + j + 1;
        }
        else if (j > length)
        {
            j = length;
        }

        if (i > j)
        {
            return (0, 0);
        }

        return ((int)(i - 1), (int)j);
    }
}
