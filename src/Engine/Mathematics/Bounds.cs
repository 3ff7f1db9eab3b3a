/*
 * Stores an axis-aligned box as centre and half sizes and derives its size and corners on demand,
 * so there is nothing cached to keep in step. Growing methods take the corners, widen them and
 * convert back through FromMinMax. Containment, overlap and ray tests work on the corners and
 * treat the faces as part of the box. Transform stays in centre and extent form, which avoids
 * visiting eight corners.
 */
using System.Globalization;
using System.Numerics;

namespace Waystone.Engine.Mathematics;

/// <summary>An axis-aligned box: centre and half sizes (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        // The argument is the full size: a size of 10 is stored as an extent of 5, and Size
        // doubles it back.
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Uses the initializer because the constructor would halve the extents again. Corners 2 and 6
    /// on an axis give centre 4 and extent 2. The corners are not sorted, so min must not exceed
    /// max.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };

    /// <summary>The smallest box around <paramref name="points"/>; an empty span gives a zero box at the origin.</summary>
    public static Bounds Enclosing(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return default;
        }

        // Starts from the first point, not from a default box, which would pull the origin into
        // the result.
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        return FromMinMax(min, max);
    }

    public void SetMinMax(Vector3 min, Vector3 max) => this = FromMinMax(min, max);

    /// <summary>Grows the box to include <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>
    /// Both corners are computed from the old box before SetMinMax replaces it. A default box
    /// counts as a point at the origin, so growing one keeps the origin inside.
    /// </summary>
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows every side by half of <paramref name="amount"/>.</summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch on every axis.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var aMin = Min;
        var aMax = Max;
        var bMin = other.Min;
        var bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>
    /// Gives 0 for a point inside or on a face, because ClosestPoint then returns the point itself.
    /// </summary>
    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Distance along <paramref name="ray"/> to the box (0 from inside); false when the ray misses it.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var min = Min;
        var max = Max;
        // The range near..far holds the part of the ray inside all slabs checked so far. Starting
        // near at 0 ignores what lies behind the origin and gives distance 0 from inside.
        var near = 0f;
        var far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var origin = ray.Origin[axis];
            var direction = ray.Direction[axis];
            // A ray parallel to this slab never crosses its faces, and dividing by its direction
            // would blow up. It misses if the origin is outside the slab; otherwise the axis sets
            // no limit.
            if (MathF.Abs(direction) < 1e-12f)
            {
                if (origin < min[axis] || origin > max[axis])
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var inverse = 1f / direction;
            var t0 = (min[axis] - origin) * inverse;
            var t1 = (max[axis] - origin) * inverse;
            // A negative direction meets the max face first, so the two are swapped to keep t0 as
            // entry and t1 as exit.
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            // An empty range means the ray leaves one slab before entering another, or the box is
            // behind it. For a box from -1 to 1 on each axis, origin (-3, 0, 0) and direction (1,
            // 0, 0), X gives 2..4, Y and Z add no limit, and the distance is 2.
            if (near > far)
            {
                distance = 0f;
                return false;
            }
        }

        // Measured in multiples of the direction's length, so it is a world distance only for a
        // unit direction.
        distance = near;
        return true;
    }

    /// <summary>The axis-aligned box around this box carried by <paramref name="matrix"/> (row vectors, <c>v * M</c>).</summary>
    public readonly Bounds Transform(in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        // Absolute values add up the furthest reach of each axis whatever its sign; translation
        // affects only the centre. Extents of 1 turned 45 degrees about Z become about 1.414 on X
        // and Y and stay 1 on Z, so repeated rotation can keep enlarging the box.
        var extents = new Vector3(
            (MathF.Abs(matrix.M11) * e.X) + (MathF.Abs(matrix.M21) * e.Y) + (MathF.Abs(matrix.M31) * e.Z),
            (MathF.Abs(matrix.M12) * e.X) + (MathF.Abs(matrix.M22) * e.Y) + (MathF.Abs(matrix.M32) * e.Z),
            (MathF.Abs(matrix.M13) * e.X) + (MathF.Abs(matrix.M23) * e.Y) + (MathF.Abs(matrix.M33) * e.Z));
        return new Bounds { Center = center, Extents = extents };
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, so boxes that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Center: ({Center.X:0.##}, {Center.Y:0.##}, {Center.Z:0.##}), Extents: ({Extents.X:0.##}, {Extents.Y:0.##}, {Extents.Z:0.##})");
}
