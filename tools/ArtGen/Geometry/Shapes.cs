/*
 * Turns simple solids into triangles and quads for a MeshBuilder, with texture coordinates taken
 * from a UvRect. Each public method works out corner positions and passes them on
 * counter-clockwise as seen from outside, so corner order decides which way a face points. Box,
 * Prism and Blob pass no normals, while Capsule computes one for each corner. Blob starts from the
 * unit sphere built by Icosphere and maps it with Planar; Prism maps its end caps with CapUv. The
 * class holds no state of its own.
 */
using System.Numerics;

namespace Waystone.ArtGen.Geometry;

/// <summary>The low-poly solids the models are assembled from.</summary>
internal static class Shapes
{
    /// <summary>An axis-aligned box; sides map the whole side region, top and bottom the cap region.</summary>
    public static void Box(this MeshBuilder mb, Vector3 centre, Vector3 size, UvRect side, UvRect? cap = null, bool bottom = true)
    {
        var h = size / 2;
        var c = cap ?? side;
        // Takes -1 or 1 per axis: for size (2, 4, 6) at the origin, P(1, -1, 1) is (1, -2, 3).
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);

        // +Z, -Z, +X, -X, top, bottom; each quad counter-clockwise seen from outside.
        mb.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), side);
        mb.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), side);
        mb.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), side);
        mb.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), side);
        mb.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), c);
        if (bottom)
        {
            mb.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), c);
        }
    }

    /// <summary>A tapered prism (cylinder, cone when the top radius is 0) standing on its base centre.</summary>
    public static void Prism(this MeshBuilder mb, Vector3 baseCentre, float bottomRadius, float topRadius, float height, int sides, UvRect side, UvRect? cap = null, float angle = 0, bool bottomCap = false, Func<int, float>? rimJitter = null)
    {
        var capUv = cap ?? side;
        Vector3 Ring(float r, float y, int i)
        {
            var a = angle + (MathF.Tau * i / sides);
            // The jitter is a fraction of the radius: 0.1 turns radius 2 into 2.2. The index wraps
            // so that the last corner meets the first. Each corner is computed more than once, so
            // rimJitter must return the same value for the same index or gaps open.
            var rr = r * (1 + (rimJitter?.Invoke(i % sides) ?? 0));
            return baseCentre + new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
        }

        for (var i = 0; i < sides; i++)
        {
            var b0 = Ring(bottomRadius, 0, i);
            var b1 = Ring(bottomRadius, 0, i + 1);
            var t0 = Ring(topRadius, height, i);
            var t1 = Ring(topRadius, height, i + 1);
            var s0 = (float)i / sides;
            var s1 = (float)(i + 1) / sides;

            // Looking from outside, going round by increasing angle runs clockwise, so corners go b1, b0, t0, t1.
            if (topRadius <= 0)
            {
                // At a top radius of 0, t0 and t1 coincide, so one triangle fills the side and the
                // tip takes its middle column.
                mb.Triangle(b1, b0, t0, side.At(s1, 1), side.At(s0, 1), side.At((s0 + s1) / 2, 0));
            }
            else
            {
                mb.Triangle(b1, b0, t0, side.At(s1, 1), side.At(s0, 1), side.At(s0, 0));
                mb.Triangle(b1, t0, t1, side.At(s1, 1), side.At(s0, 0), side.At(s1, 0));
            }

            if (topRadius > 0)
            {
                var top = baseCentre + new Vector3(0, height, 0);
                // Taking t1 before t0 makes this fan face up; the bottom fan uses the opposite
                // order to face down.
                mb.Triangle(top, t1, t0, capUv.At(0.5f, 0.5f), CapUv(capUv, angle, sides, i + 1), CapUv(capUv, angle, sides, i));
            }

            if (bottomCap)
            {
                mb.Triangle(baseCentre, b0, b1, capUv.At(0.5f, 0.5f), CapUv(capUv, angle, sides, i), CapUv(capUv, angle, sides, i + 1));
            }
        }
    }

    /// <summary>A lumpy ball: an icosahedron split once (80 faces), each corner pushed in or out, flat-shaded.</summary>
    public static void Blob(this MeshBuilder mb, Vector3 centre, Vector3 radii, Rng rng, float lumpiness, UvRect uv, int subdivisions = 1)
    {
        var (points, faces) = Icosphere(subdivisions);
        // One factor is drawn per point, not per face, so faces sharing a point move it together
        // and the surface stays closed. A draw of 0.75 with lumpiness 0.2 gives a factor of 1.1.
        var pushed = points.Select(p => p * (1 + ((rng.NextFloat() - 0.5f) * 2 * lumpiness))).ToArray();
        foreach (var (a, b, c) in faces)
        {
            var pa = centre + (pushed[a] * radii);
            var pb = centre + (pushed[b] * radii);
            var pc = centre + (pushed[c] * radii);
            // The points before pushing supply the texture coordinates, because Planar expects
            // unit vectors.
            mb.Triangle(pa, pb, pc, Planar(uv, points[a]), Planar(uv, points[b]), Planar(uv, points[c]));
        }
    }

    /// <summary>A smooth capsule around the segment a-b (the character's limbs).</summary>
    public static void Capsule(this MeshBuilder mb, Vector3 a, Vector3 b, float radiusA, float radiusB, int sides, UvRect uv)
    {
        var axis = b - a;
        var length = axis.Length();
        // The points a and b must differ, as a length of 0 gives no direction.
        var dir = axis / length;
        // A helper nearly parallel to the axis would make the cross product almost zero, so steep
        // axes use X instead of Y.
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var side1 = Vector3.Normalize(Vector3.Cross(dir, helper));
        var side2 = Vector3.Cross(dir, side1);

        // Rings from the a-end pole to the b-end pole: hemisphere rings on each end, a straight run between.
        const int CapRings = 3;
        var rings = new List<(Vector3 Centre, float Radius, Vector3 NormalAxis, float NormalAlong)>();
        for (var i = 0; i <= CapRings; i++)
        {
            // The angle steps through 0, 30, 60 and 90 degrees, from the pole with radius 0 to the
            // full circle at a.
            var t = MathF.PI / 2 * i / CapRings;
            rings.Add((a - (dir * MathF.Cos(t) * radiusA), MathF.Sin(t) * radiusA, dir, -MathF.Cos(t)));
        }

        for (var i = 0; i <= CapRings; i++)
        {
            // Here the order is reversed, from the full circle at b out to the pole. The two full
            // circles bound the straight run, so eight rings give seven bands.
            var t = MathF.PI / 2 * i / CapRings;
            rings.Add((b + (dir * MathF.Sin(t) * radiusB), MathF.Cos(t) * radiusB, dir, MathF.Sin(t)));
        }

        for (var r = 0; r < rings.Count - 1; r++)
        {
            var r0 = rings[r];
            var r1 = rings[r + 1];
            for (var i = 0; i < sides; i++)
            {
                (Vector3 P, Vector3 N) Corner((Vector3 Centre, float Radius, Vector3 NormalAxis, float NormalAlong) ring, int k)
                {
                    var ang = MathF.Tau * k / sides;
                    var radial = (side1 * MathF.Cos(ang)) + (side2 * MathF.Sin(ang));
                    var along = ring.NormalAlong;
                    // Max stops rounding from putting a negative number under the root, which
                    // would make the normal NaN.
                    var n = Vector3.Normalize((radial * MathF.Sqrt(MathF.Max(0, 1 - (along * along)))) + (dir * along));
                    return (ring.Centre + (radial * ring.Radius), n);
                }

                var (p00, n00) = Corner(r0, i);
                var (p01, n01) = Corner(r0, i + 1);
                var (p10, n10) = Corner(r1, i);
                var (p11, n11) = Corner(r1, i + 1);
                var s0 = (float)i / sides;
                var s1 = (float)(i + 1) / sides;
                // Texture rows follow the ring number, not distance, so the straight run gets a
                // seventh of the height however long it is.
                var t0 = (float)r / (rings.Count - 1);
                var t1 = (float)(r + 1) / (rings.Count - 1);

                // side1 x side2 = dir: increasing angle runs counter-clockwise seen from the b end, so these face outwards.
                mb.SmoothTriangle(p00, p01, p11, n00, n01, n11, uv.At(s0, t0), uv.At(s1, t0), uv.At(s1, t1));
                mb.SmoothTriangle(p00, p11, p10, n00, n11, n10, uv.At(s0, t0), uv.At(s1, t1), uv.At(s0, t1));
            }
        }
    }

    private static Vector2 CapUv(UvRect uv, float angle, int sides, int i)
    {
        // Uses the same angle as Ring, without the jitter, to place corner i on the ellipse that
        // just fits the region.
        var a = angle + (MathF.Tau * i / sides);
        return uv.At(0.5f + (0.5f * MathF.Cos(a)), 0.5f + (0.5f * MathF.Sin(a)));
    }

    /// <summary>
    /// Looks down the Y axis, with a small Y term to tell top from bottom: (0, 1, 0) lands at 0.35
    /// down the region and (0, -1, 0) at 0.65.
    /// </summary>
    private static Vector2 Planar(UvRect uv, Vector3 unit) => uv.At(0.5f + (0.5f * unit.X), 0.5f + (0.5f * unit.Z * 0.7f) - (0.15f * unit.Y));

    private static (Vector3[] Points, List<(int, int, int)> Faces) Icosphere(int subdivisions)
    {
        var t = (1 + MathF.Sqrt(5)) / 2;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < points.Count; i++)
        {
            points[i] = Vector3.Normalize(points[i]);
        }

        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (var s = 0; s < subdivisions; s++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Neighbouring faces walk a shared edge in opposite directions. Sorting the key
                // lets both find the same midpoint, so the first pass adds 30 points to the 12,
                // not 60.
                var key = a < b ? (a, b) : (b, a);
                if (!midpoints.TryGetValue(key, out var index))
                {
                    index = points.Count;
                    points.Add(Vector3.Normalize((points[a] + points[b]) / 2));
                    midpoints[key] = index;
                }

                return index;
            }

            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in faces)
            {
                var ab = Mid(a, b);
                var bc = Mid(b, c);
                var ca = Mid(c, a);
                // The four children keep the parent's winding, so 20 faces become 80, then 320,
                // all still facing outwards.
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }

            faces = next;
        }

        return (points.ToArray(), faces);
    }
}
