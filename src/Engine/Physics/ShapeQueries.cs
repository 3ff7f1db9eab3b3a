/*
 * Solves ray and moving-sphere hits in closed form, giving the distance t and, for boxes and
 * triangles, contact data. Sphere casts become ray casts against a thickened target: SphereCastBox
 * sends the centre's ray at an enlarged box through RayBox and passes edge and corner zones to
 * RayCapsule, while SphereCastTriangle tries the face plane and then a capsule around each edge.
 * RayCapsule leaves its round ends to RaySphere. Nothing is kept between calls. Read the out
 * values only after a true result, because a miss can leave infinity or partial values in them.
 */
using System.Numerics;

namespace Waystone.Engine.Physics;

/// <summary>
/// Ray and swept-sphere tests against the primitive shapes. Rays have unit directions unless said
/// otherwise, so t is a distance. A cast that starts inside (or, for spheres, touching) a convex shape does
/// not hit it.
/// </summary>
internal static class ShapeQueries
{
    /// <summary>
    /// Compared with squared lengths, determinants and direction components alike, so a change
    /// moves several degenerate-case cut-offs at once.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Solves |m + t·direction|² = radius² for the smaller root. From (0,0,-5) along +Z at a unit
    /// sphere on the origin, c = 24, b = -5 and the discriminant is 1, so t = 4. Dividing by the
    /// squared direction length keeps t right for non-unit directions, in units of that direction.
    /// </summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        var c = Vector3.Dot(m, m) - (radius * radius);
        if (c <= 0f)
        {
            return false;
        }

        var b = Vector3.Dot(m, direction);
        // The origin is known to be outside here, so a ray pointing away from the centre has both
        // roots behind it.
        if (b > 0f)
        {
            return false;
        }

        var discriminant = (b * b) - (c * Vector3.Dot(direction, direction));
        if (discriminant < 0f)
        {
            return false;
        }

        t = (-b - MathF.Sqrt(discriminant)) / Vector3.Dot(direction, direction);
        // A zero direction ends up as 0/0, and the comparison with NaN turns that into a miss.
        return t >= 0f;
    }

    /// <summary>Ray against the capsule around segment a-b; false from inside it.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float t)
    {
        // Infinity means no hit yet, so the side and both caps can compete for the smallest t.
        t = float.PositiveInfinity;
        var closest = ClosestOnSegment(origin, a, b);
        if (Vector3.DistanceSquared(origin, closest) <= radius * radius)
        {
            return false;
        }

        var axis = b - a;
        var axisLength2 = Vector3.Dot(axis, axis);
        if (axisLength2 > Epsilon)
        {
            // The side: the infinite cylinder, kept where the hit lies between the end caps.
            var oa = origin - a;
            var ad = Vector3.Dot(axis, direction);
            var aoa = Vector3.Dot(axis, oa);
            // The squared sine between axis and ray, times the axis length squared; this form
            // relies on a unit direction. It nears zero when the ray runs parallel to the axis,
            // and then only the caps can be hit.
            var qa = axisLength2 - (ad * ad);
            var qb = (axisLength2 * Vector3.Dot(direction, oa)) - (aoa * ad);
            var qc = (axisLength2 * Vector3.Dot(oa, oa)) - (aoa * aoa) - (radius * radius * axisLength2);
            var h = (qb * qb) - (qa * qc);
            if (qa > Epsilon && h >= 0f)
            {
                var side = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by the axis length, hence the range
                // 0..axisLength2. For a = (0,0,0), b = (0,2,0), radius 0.5 and a ray from (-3,1,0)
                // along +X: qa = 4, qb = -12, qc = 35, h = 4, so side = 2.5 and y = 2, inside
                // 0..4.
                var y = aoa + (side * ad);
                if (side >= 0f && y > 0f && y < axisLength2)
                {
                    t = side;
                }
            }
        }

        // Whole spheres suffice for the caps: the half buried in the cylinder lies inside the
        // capsule, so it cannot be reached before the outer surface.
        if (RaySphere(origin, direction, a, radius, out var capA) && capA < t)
        {
            t = capA;
        }

        if (RaySphere(origin, direction, b, radius, out var capB) && capB < t)
        {
            t = capB;
        }

        return !float.IsPositiveInfinity(t);
    }

    /// <summary>
    /// Ray (any direction length, t in its units) against the box min..max; false from inside. The normal is
    /// the outward axis of the face entered.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        // Strict comparisons leave an origin lying on a face outside, so a ray heading inwards
        // from there hits at t = 0.
        if (origin.X > min.X && origin.X < max.X && origin.Y > min.Y && origin.Y < max.Y && origin.Z > min.Z && origin.Z < max.Z)
        {
            return false;
        }

        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < Epsilon)
            {
                // A ray parallel to this pair of faces never crosses them; it misses unless it
                // already runs between them, and dividing by d would be meaningless.
                if (o < min[i] || o > max[i])
                {
                    return false;
                }

                continue;
            }

            var t0 = (min[i] - o) / d;
            var t1 = (max[i] - o) / d;
            var entrySign = -1f;
            // A negative direction enters through the max face, whose outward normal is positive.
            // The swap keeps t0 as the entry.
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                entrySign = 1f;
            }

            if (t0 > near)
            {
                near = t0;
                axis = i;
                sign = entrySign;
            }

            far = MathF.Min(far, t1);
            // The ray is in the box only while it is between all three pairs of faces, so the
            // latest entry must not come after the earliest exit.
            if (near > far)
            {
                return false;
            }
        }

        // No axis was set if the direction is zero; a negative entry means the box was entered
        // behind the origin.
        if (axis < 0 || near < 0f)
        {
            return false;
        }

        t = near;
        normal[axis] = sign;
        return true;
    }

    /// <summary>Ray against a triangle; front faces (clockwise as the ray sees them) only unless two-sided.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // det is positive when the ray runs against Cross(e1, e2), the same side
        // SphereCastTriangle treats as front. Near zero the ray lies along the plane, and the
        // division below would blow up.
        if (twoSided ? MathF.Abs(det) < Epsilon : det < Epsilon)
        {
            return false;
        }

        var inverse = 1f / det;
        var s = origin - a;
        // u is the weight of b and v the weight of c; a gets 1 - u - v.
        u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * inverse;
        return t >= 0f;
    }

    /// <summary>A sphere of <paramref name="radius"/> swept from the origin against the box ±half (box frame, unit direction).</summary>
    public static bool SphereCastBox(Vector3 origin, Vector3 direction, Vector3 half, float radius, out float t, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        t = 0f;
        if (Vector3.DistanceSquared(origin, Vector3.Clamp(origin, -half, half)) <= radius * radius)
        {
            return false;
        }

        // The enlarged box has sharp corners where the true swept shape is rounded, so its hit is
        // final only over a face; edge and corner zones are refined below.
        var grown = half + new Vector3(radius);
        if (!RayBox(origin, direction, -grown, grown, out t, out _))
        {
            return false;
        }

        var p = origin + (direction * t);
        // One bit per axis (X = 1, Y = 2, Z = 4) records on which side of the original box the
        // entry point lies.
        int below = 0, above = 0;
        for (var i = 0; i < 3; i++)
        {
            below |= p[i] < -half[i] ? 1 << i : 0;
            above |= p[i] > half[i] ? 1 << i : 0;
        }

        var region = below | above;
        var outside = System.Numerics.BitOperations.PopCount((uint)region);
        if (outside == 2)
        {
            // Along an edge: the capsule around it.
            if (!RayCapsule(origin, direction, Corner(half, below ^ 7), Corner(half, above), radius, out t))
            {
                return false;
            }
        }
        else if (outside == 3)
        {
            // Near a corner: the nearest of the capsules around its three edges.
            var corner = Corner(half, above);
            var best = float.PositiveInfinity;
            for (var i = 0; i < 3; i++)
            {
                // Flipping one bit steps to the neighbouring corner along that axis.
                if (RayCapsule(origin, direction, corner, Corner(half, above ^ (1 << i)), radius, out var edge) && edge < best)
                {
                    best = edge;
                }
            }

            if (float.IsPositiveInfinity(best))
            {
                return false;
            }

            t = best;
        }

        // Recomputed because t may have changed since p; clamping the centre gives the contact in
        // the box's frame.
        var center = origin + (direction * t);
        point = Vector3.Clamp(center, -half, half);
        normal = SafeNormal(center - point);
        return true;
    }

    /// <summary>A sphere swept against a triangle's front face and its edges (world space, unit direction).</summary>
    public static bool SphereCastTriangle(Vector3 origin, Vector3 direction, float radius, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 point, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        point = normal = Vector3.Zero;
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < Epsilon)
        {
            return false;
        }

        var n = Vector3.Normalize(face);
        if (Vector3.DistanceSquared(origin, ClosestOnTriangle(origin, a, b, c)) <= radius * radius)
        {
            return false;
        }

        var approach = Vector3.Dot(n, direction);
        if (approach < 0f)
        {
            var distance = Vector3.Dot(n, origin - a);
            // The face can be met first only if the sphere starts wholly in front of the plane. At
            // height 5 with radius 1, moving straight down, along = 4.
            if (distance >= radius)
            {
                var along = (distance - radius) / -approach;
                var contact = origin + (direction * along) - (n * radius);
                // The contact lies in the plane, so being its own closest point, within tolerance,
                // means it is inside the triangle. No edge can be touched before the plane, which
                // allows the early return.
                if (Vector3.DistanceSquared(contact, ClosestOnTriangle(contact, a, b, c)) < 1e-8f)
                {
                    t = along;
                    point = contact;
                    normal = n;
                    return true;
                }
            }
        }

        Span<Vector3> corners = [a, b, c];
        // Edges are tried whatever the direction of approach, so they can also be hit from behind.
        for (var i = 0; i < 3; i++)
        {
            var e0 = corners[i];
            var e1 = corners[(i + 1) % 3];
            if (RayCapsule(origin, direction, e0, e1, radius, out var edge) && edge < t)
            {
                t = edge;
                var center = origin + (direction * edge);
                point = ClosestOnSegment(center, e0, e1);
                normal = SafeNormal(center - point);
            }
        }

        return !float.IsPositiveInfinity(t);
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var length2 = Vector3.Dot(ab, ab);
        if (length2 < Epsilon)
        {
            return a;
        }

        var s = Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f);
        return a + (ab * s);
    }

    /// <summary>The point of triangle abc nearest to p (by its Voronoi regions).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Needs a triangle with area, since the divisions below use squared edge lengths;
        // SphereCastTriangle rejects slivers before calling.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        // vc, vb and va are the unscaled weights of c, b and a. A weight at or below zero puts p
        // beyond the opposite edge, and the two sign tests beside it confirm that p projects onto
        // that edge.
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // The weights sum to the squared length of Cross(ab, ac), so dividing by it normalizes
        // them.
        var denominator = 1f / (va + vb + vc);
        return a + (ab * (vb * denominator)) + (ac * (vc * denominator));
    }

    private static Vector3 Corner(Vector3 half, int bits) =>
        new((bits & 1) != 0 ? half.X : -half.X, (bits & 2) != 0 ? half.Y : -half.Y, (bits & 4) != 0 ? half.Z : -half.Z);

    /// <summary>
    /// Falls back to up when the centre coincides with the contact, instead of dividing by zero.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v)
    {
        var length = v.Length();
        return length > Epsilon ? v / length : Vector3.UnitY;
    }
}
