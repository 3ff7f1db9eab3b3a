/*
 * Answers ray, sphere-sweep and overlap queries for an oriented box by moving each query into box
 * space. Rays use the full inverse pose, scale included, while sphere queries use a frame without
 * scale, because a scaled space could turn the sphere into an ellipsoid. Both read the pose
 * captured at the last sync, and the setters call ShapeChanged so that a registered collider is
 * refreshed at once.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's space (it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override Bounds WorldBounds() => new Bounds(center, size).Transform(Pose);

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, out RaycastHit hit)
    {
        hit = default;
        var inverse = MatrixMath.InverseOrIdentity(Pose);

        // The local direction is not renormalized, so t stays a world distance.
        var localOrigin = Vector3.Transform(origin, inverse);
        // For an object scaled by 2, a unit direction becomes 0.5 long, so t = 4 crosses 2 local
        // units, which are 4 world units.
        var localDirection = Vector3.TransformNormal(direction, inverse);
        var half = size * 0.5f;
        if (!ShapeQueries.RayBox(localOrigin, localDirection, center - half, center + half, out var t, out var localNormal) || t > maxDistance)
        {
            return false;
        }

        hit = Hit(origin, direction, t, WorldNormal(localNormal));
        return true;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, rotation, half) = Frame();
        var toLocal = Quaternion.Inverse(rotation);
        var localOrigin = Vector3.Transform(origin - c, toLocal);
        var localDirection = Vector3.Transform(direction, toLocal);
        if (!ShapeQueries.SphereCastBox(localOrigin, localDirection, half, radius, out var t, out var point, out var normal) || t > maxDistance)
        {
            return false;
        }

        hit = Hit(origin, direction, t, Vector3.Transform(normal, rotation));
        // Hit puts the point at the swept sphere's centre; this replaces it with the contact on
        // the box.
        hit.Point = c + Vector3.Transform(point, rotation);
        return true;
    }

    internal override bool OverlapsSphere(Vector3 point, float radius)
    {
        var (c, rotation, half) = Frame();
        var local = Vector3.Transform(point - c, Quaternion.Inverse(rotation));
        // The clamp gives the box point nearest the sphere's centre, or the centre itself when
        // inside. Touching counts: half size 1, centre at x = 3 and radius 2 give 4 <= 4.
        return Vector3.DistanceSquared(local, Vector3.Clamp(local, -half, half)) <= radius * radius;
    }

    // The box as centre, rotation and world half sizes (exact for scales along the box's own axes).
    private (Vector3 Center, Quaternion Rotation, Vector3 Half) Frame() =>
        (Vector3.Transform(center, Pose), PoseRotation, Vector3.Abs(size * PoseScale) * 0.5f);
}
