/*
 * Answers ray, sphere-cast and overlap queries for a sphere placed by the collider's pose. Both
 * casts go through Cast, which treats a moving sphere as a ray against a larger sphere; a plain
 * ray is the case of zero sweep. The setters call ShapeChanged after storing a value.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its world radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>The centre where queries see it.</summary>
    public Vector3 WorldCenter => Vector3.Transform(center, Pose);

    public float WorldRadius => radius * MaxAbs(PoseScale);

    internal override Bounds WorldBounds() => new(WorldCenter, new Vector3(WorldRadius * 2f));

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, out RaycastHit hit) =>
        Cast(origin, direction, 0f, maxDistance, out hit);

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float sweep, float maxDistance, out RaycastHit hit) =>
        Cast(origin, direction, sweep, maxDistance, out hit);

    /// <summary>
    /// Touching counts as overlap, whereas a cast starting in the same position reports no hit.
    /// </summary>
    internal override bool OverlapsSphere(Vector3 point, float sweep) =>
        Vector3.DistanceSquared(point, WorldCenter) <= (WorldRadius + sweep) * (WorldRadius + sweep);

    private bool Cast(Vector3 origin, Vector3 direction, float sweep, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        var r = WorldRadius;
        // With radius 0.5 and sweep 0.25 the ray is tested against radius 0.75, and t is where the
        // moving centre stops.
        if (!ShapeQueries.RaySphere(origin, direction, c, r + sweep, out var t) || t > maxDistance)
        {
            return false;
        }

        var normal = VectorMath.SafeNormalize(origin + (direction * t) - c);
        hit = Hit(origin, direction, t, normal);
        // At distance t the centre is still sweep away from the surface, so the point is placed on
        // the real sphere.
        hit.Point = c + (normal * r);
        return true;
    }
}
