using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Physics;

/// <summary>
/// A shape that ray and sphere casts can hit, on its object's layer. While enabled on an active object it is
/// in its context's physics world; its world box follows the transform when the world syncs.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool isTrigger;

    /// <summary>Trigger colliders are skipped by queries unless they ask for them (or the world's setting does).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The world-space box around the shape where the physics world has it (as of its last sync).</summary>
    public Bounds Bounds => WorldBounds();

    internal int Proxy { get; set; } = -1;

    internal int Slot { get; set; } = -1;

    internal int SyncedTransformVersion { get; set; } = -1;

    internal int SyncedShapeVersion { get; set; } = -1;

    internal int ShapeVersion { get; private set; }

    /// <summary>The object's local-to-world matrix as of the last sync: what queries see.</summary>
    internal Matrix4x4 Pose { get; private set; } = Matrix4x4.Identity;

    internal Quaternion PoseRotation { get; private set; } = Quaternion.Identity;

    internal Vector3 PoseScale { get; private set; } = Vector3.One;

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }

        Context.Physics.PrepareQuery();
        return CastRay(ray.Origin, ray.Direction, maxDistance, Context.Physics.QueriesHitBackfaces, out hit);
    }

    /// <summary>Takes the transform as it is now as what queries see.</summary>
    internal void CapturePose()
    {
        var t = Transform;
        Pose = t.LocalToWorldMatrix;
        PoseRotation = t.Rotation;
        PoseScale = t.LossyScale;
    }

    internal abstract Bounds WorldBounds();

    /// <summary>The nearest hit of a ray (unit direction) within <paramref name="maxDistance"/>.</summary>
    internal abstract bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, out RaycastHit hit);

    /// <summary>The first touch of a sphere swept along a unit direction within <paramref name="maxDistance"/>.</summary>
    internal abstract bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit);

    internal abstract bool OverlapsSphere(Vector3 center, float radius);

    /// <summary>Lets a collider notice a shape change it was not told about (an edited mesh).</summary>
    internal virtual void CheckShape()
    {
    }

    /// <summary>Says the shape changed: unlike moves, shape changes reach the world at once.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Slot >= 0)
        {
            Context.Physics.Refresh(this);
        }
    }

    protected override void OnEnable() => Context.Physics.Add(this);

    protected override void OnDisable() => Context.Physics.Remove(this);

    protected RaycastHit Hit(Vector3 origin, Vector3 direction, float distance, Vector3 normal) =>
        new() { Point = origin + (direction * distance), Normal = normal, Distance = distance, Collider = this, TriangleIndex = -1 };

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>A local normal carried to world space (by the inverse transpose) and normalized.</summary>
    protected Vector3 WorldNormal(Vector3 localNormal)
    {
        var inverse = MatrixMath.InverseOrIdentity(Pose);
        return VectorMath.SafeNormalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));
    }
}
