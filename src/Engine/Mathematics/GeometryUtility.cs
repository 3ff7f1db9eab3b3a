using System.Numerics;

namespace Waystone.Engine.Mathematics;

/// <summary>View frustum planes and box tests, in the engine's clip convention (depth 0..1, row vectors).</summary>
public static class GeometryUtility
{
    public const int FrustumPlaneCount = 6;

    /// <summary>
    /// Writes the six planes of the frustum of <paramref name="worldToClip"/> (left, right, bottom, top, near,
    /// far) into <paramref name="planes"/>; normals point into the frustum and are unit length.
    /// </summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 worldToClip, Span<Plane> planes)
    {
        if (planes.Length < FrustumPlaneCount)
        {
            throw new ArgumentException($"The span needs room for {FrustumPlaneCount} planes.", nameof(planes));
        }

        var m = worldToClip;

        // With clip = v * M, the clip coordinates are dot products with M's columns.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c3 + c0);
        planes[1] = Normalize(c3 - c0);
        planes[2] = Normalize(c3 + c1);
        planes[3] = Normalize(c3 - c1);
        planes[4] = Normalize(c2);
        planes[5] = Normalize(c3 - c2);
    }

    public static Plane[] CalculateFrustumPlanes(in Matrix4x4 worldToClip)
    {
        var planes = new Plane[FrustumPlaneCount];
        CalculateFrustumPlanes(worldToClip, planes);
        return planes;
    }

    /// <summary>False when the box lies wholly outside one of the planes; may be true for boxes just outside a corner.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        var center = bounds.Center;
        var extents = bounds.Extents;
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var n = p.Normal;
            var distance = Vector3.Dot(n, center) + p.D;
            var radius = (MathF.Abs(n.X) * extents.X) + (MathF.Abs(n.Y) * extents.Y) + (MathF.Abs(n.Z) * extents.Z);
            if (distance + radius < 0f)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane Normalize(Vector4 v)
    {
        var length = new Vector3(v.X, v.Y, v.Z).Length();
        return length > 0f ? new Plane(v.X / length, v.Y / length, v.Z / length, v.W / length) : new Plane(0f, 0f, 0f, v.W);
    }
}
