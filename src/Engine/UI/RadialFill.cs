using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.UI.Rendering;

namespace Waystone.Engine.UI;

/// <summary>
/// The part of a rect swept by an angle around a centre (a corner, an edge's middle or the rect's middle),
/// as a fan of triangles from the centre to the rect's boundary. Angles are taken on the rect stretched to a
/// unit square, so an amount covers the same share of a wide rect whichever way it turns.
/// </summary>
internal static class RadialFill
{
    private const float FullTurn = 360f;
    private const float CornerEpsilon = 1e-4f;

    private static readonly Rect UnitSquare = new(0f, 0f, 1f, 1f);

    public static void Add(UIMesh mesh, Rect rect, Rect uv, FillMethod method, int origin, bool clockwise, float amount, Color32 color)
    {
        var unit = UnitSquare;
        var (center, low, range) = Sweep(unit, method, origin);
        var direction = clockwise ? -1f : 1f;
        var start = clockwise ? low + range : low;
        var sweep = range * amount;

        Span<Vector2> points = stackalloc Vector2[8];
        Span<float> progress = stackalloc float[8];
        var count = 0;
        points[count] = Boundary(unit, center, start);
        progress[count++] = 0f;
        Span<Vector2> corners = [unit.Min, new Vector2(unit.XMin, unit.YMax), unit.Max, new Vector2(unit.XMax, unit.YMin)];
        foreach (var corner in corners)
        {
            var offset = corner - center;
            if (offset.LengthSquared() < CornerEpsilon)
            {
                continue;
            }

            var angle = MathF.Atan2(offset.Y, offset.X) * Mathx.Rad2Deg;
            var p = Normalize((angle - start) * direction);
            if (p > 0f && p < sweep)
            {
                points[count] = corner;
                progress[count++] = p;
            }
        }

        points[count] = Boundary(unit, center, start + (direction * sweep));
        progress[count++] = sweep;

        // Corners in the order the sweep passes them.
        for (var i = 1; i < count; i++)
        {
            for (var j = i; j > 0 && progress[j] < progress[j - 1]; j--)
            {
                (progress[j], progress[j - 1]) = (progress[j - 1], progress[j]);
                (points[j], points[j - 1]) = (points[j - 1], points[j]);
            }
        }

        for (var i = 0; i + 1 < count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            mesh.AddTriangle(At(rect, center), At(rect, a), At(rect, b), UvOf(uv, center), UvOf(uv, a), UvOf(uv, b), color);
        }
    }

    // Centre, the lowest angle of the swept range (degrees, counter-clockwise from +x) and the range's size.
    private static (Vector2 Center, float Low, float Range) Sweep(Rect rect, FillMethod method, int origin)
    {
        var c = rect.Center;
        switch (method)
        {
            case FillMethod.Radial90:
                return (origin & 3) switch
                {
                    1 => (new Vector2(rect.XMin, rect.YMax), 270f, 90f),
                    2 => (rect.Max, 180f, 90f),
                    3 => (new Vector2(rect.XMax, rect.YMin), 90f, 90f),
                    _ => (rect.Min, 0f, 90f),
                };
            case FillMethod.Radial180:
                return (origin & 3) switch
                {
                    1 => (new Vector2(rect.XMin, c.Y), -90f, 180f),
                    2 => (new Vector2(c.X, rect.YMax), 180f, 180f),
                    3 => (new Vector2(rect.XMax, c.Y), 90f, 180f),
                    _ => (new Vector2(c.X, rect.YMin), 0f, 180f),
                };
            default:
                return (origin & 3) switch
                {
                    1 => (c, 0f, FullTurn),
                    2 => (c, 90f, FullTurn),
                    3 => (c, 180f, FullTurn),
                    _ => (c, -90f, FullTurn),
                };
        }
    }

    private static Vector2 Boundary(Rect rect, Vector2 center, float degrees)
    {
        var radians = degrees * Mathx.Deg2Rad;
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var t = float.MaxValue;
        if (d.X > CornerEpsilon)
        {
            t = MathF.Min(t, (rect.XMax - center.X) / d.X);
        }
        else if (d.X < -CornerEpsilon)
        {
            t = MathF.Min(t, (rect.XMin - center.X) / d.X);
        }

        if (d.Y > CornerEpsilon)
        {
            t = MathF.Min(t, (rect.YMax - center.Y) / d.Y);
        }
        else if (d.Y < -CornerEpsilon)
        {
            t = MathF.Min(t, (rect.YMin - center.Y) / d.Y);
        }

        if (t == float.MaxValue || t < 0f)
        {
            t = 0f;
        }

        var point = center + (d * t);
        return new Vector2(Math.Clamp(point.X, rect.XMin, rect.XMax), Math.Clamp(point.Y, rect.YMin, rect.YMax));
    }

    private static float Normalize(float degrees)
    {
        var r = degrees % FullTurn;
        return r < 0f ? r + FullTurn : r;
    }

    private static Vector3 At(Rect rect, Vector2 unitPoint) =>
        new(rect.X + (unitPoint.X * rect.Width), rect.Y + (unitPoint.Y * rect.Height), 0f);

    private static Vector2 UvOf(Rect uv, Vector2 unitPoint) =>
        new(uv.X + (unitPoint.X * uv.Width), uv.Y + (unitPoint.Y * uv.Height));
}
