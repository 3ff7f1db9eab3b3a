using System.Numerics;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Physics;

/// <summary>Where a ray or a swept sphere met a collider: the point, the surface normal and the distance along the cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The triangle of a mesh collider that was hit; -1 for other shapes.</summary>
    public int TriangleIndex;

    /// <summary>The hit point's weights on the triangle's vertices 1 and 2 (vertex 0 gets the rest); zero for other shapes.</summary>
    public Vector2 BarycentricCoordinate;

    public readonly Transform? Transform => Collider?.Transform;
}
