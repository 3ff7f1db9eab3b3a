/*
 * Reduces a capsule to a world segment plus a radius and answers its queries from those.
 * WorldSegment derives them from the captured pose, so bounds, casts and overlaps agree on one
 * shape. Ray and sphere casts share Cast, a ray being a sweep of radius 0. The setters keep radius
 * and height from going below zero and call ShapeChanged, which refreshes the physics world when
 * the collider is in it.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along a local axis around
/// <see cref="Center"/>. The radius scales with the larger of the two other axes' scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private CapsuleDirection direction = CapsuleDirection.YAxis;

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

    public float Height
    {
        get => height;
        set
        {
            height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    /// <summary>The world end points of the capsule's core segment and its world radius, where queries see them.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var scale = Vector3.Abs(PoseScale);
        var (axisScale, sideScale) = direction switch
        {
            CapsuleDirection.XAxis => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.ZAxis => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var r = radius * sideScale;
        // With radius 0.5, height 2 and scale (1, 3, 2) along Y, r is 1 and the half core is 3 - 1
        // = 2, so the whole capsule is 6 long. When the caps alone exceed the height, the core
        // shrinks to a point and the shape is a sphere of radius r.
        var halfCore = MathF.Max(0f, (height * axisScale * 0.5f) - r);
        var axis = direction switch
        {
            CapsuleDirection.XAxis => Vector3.UnitX,
            CapsuleDirection.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitY,
        };
        var c = Vector3.Transform(center, Pose);
        var worldAxis = Vector3.Transform(axis, PoseRotation);
        return (c - (worldAxis * halfCore), c + (worldAxis * halfCore), r);
    }

    internal override Bounds WorldBounds()
    {
        var (a, b, r) = WorldSegment();
        // A box around the two end spheres encloses the whole capsule.
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, out RaycastHit hit) =>
        Cast(origin, direction, 0f, maxDistance, out hit);

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float sweep, float maxDistance, out RaycastHit hit) =>
        Cast(origin, direction, sweep, maxDistance, out hit);

    internal override bool OverlapsSphere(Vector3 point, float sweep)
    {
        var (a, b, r) = WorldSegment();
        return Vector3.DistanceSquared(point, ShapeQueries.ClosestOnSegment(point, a, b)) <= (r + sweep) * (r + sweep);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float sweep, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        // Sweeping a sphere against a capsule equals casting a ray against the capsule grown by
        // the sphere's radius, so t is how far the sphere's centre travels. The direction
        // parameter hides the field of the same name here.
        if (!ShapeQueries.RayCapsule(origin, direction, a, b, r + sweep, out var t) || t > maxDistance)
        {
            return false;
        }

        var at = origin + (direction * t);
        var core = ShapeQueries.ClosestOnSegment(at, a, b);
        var normal = VectorMath.SafeNormalize(at - core);
        hit = Hit(origin, direction, t, normal);
        // The sphere's centre is r + sweep from the core, but the contact lies on the capsule's
        // own surface, r from the core.
        hit.Point = core + (normal * r);
        return true;
    }
}
