using System.Numerics;

namespace Waystone.Client.Util;

/// <summary>Catmull-Rom curves through point lists (the smoothed turns of <c>PathSmooth</c>).</summary>
/// <remarks>Stateless; any thread.</remarks>
public static class ExtendVector3
{
    /// <summary>
    /// The point at <paramref name="percent"/> (0 the first point, 1 the last; not clamped) on the Catmull-Rom
    /// curve through <paramref name="points"/>; zero for no points, the point itself for one.
    /// </summary>
    public static Vector3 GetBezierPercentPoint(Vector3[]? points, float percent)
    {
        if (points is null || points.Length == 0)
        {
            return Vector3.Zero;
        }

        var n = points.Length;
        if (n == 1)
        {
            return points[0];
        }

        var segments = n - 1;
        var scaled = segments * percent;

        // A float beyond the int range converts saturated; the index arithmetic below runs in long so that
        // i - 1 and i + 2 never wrap.
        long i = (int)scaled;
        var t = scaled - i;
        Vector3 a, b, c, d;
        if (i == 0)
        {
            a = points[0] + (points[0] - points[1]);
            b = points[0];
            c = points[1];
            d = n == 2 ? points[1] : points[2];
        }
        else if (i == segments - 1)
        {
            a = points[n - 3];
            b = points[n - 2];
            c = points[n - 1];
            d = points[n - 1] + (points[n - 1] - points[n - 2]);
        }
        else
        {
            // Past either end (percent outside 0..1) the indexes wrap around the list, both ways.
            a = points[Wrap(i - 1, n)];
            b = points[Wrap(i, n)];
            c = points[Wrap(i + 1, n)];
            d = points[Wrap(i + 2, n)];
        }

        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * b) + ((c - a) * t) + (((2f * a) - (5f * b) + (4f * c) - d) * t2) + ((-a + (3f * b) - (3f * c) + d) * t3));
    }

    private static int Wrap(long k, int n)
    {
        var r = k % n;
        return (int)(r < 0 ? r + n : r);
    }
}
