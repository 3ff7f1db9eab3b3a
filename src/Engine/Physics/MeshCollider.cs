/*
 * Answers ray casts, sphere casts and sphere overlaps against a mesh placed in the world by Pose.
 * CastRay takes the ray into mesh space and lets the tree find the nearest triangle, while the
 * sphere queries use the tree only to gather candidates, which they then test in world space.
 * These paths start at CurrentMesh, which picks the mesh and also calls ShapeChanged when its
 * version has moved on, so reading it can have side effects. The trees belong to Context.Physics,
 * which keeps one per mesh.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Physics;

/// <summary>
/// The triangles of a mesh (the object's mesh filter's when none is set), searched through a bounding-volume
/// tree built once per mesh version. Rays hit front faces only unless the world says otherwise.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? sharedMesh;

    // Big enough to stand for an unbounded cast inside any map, small enough to keep boxes finite.
    private const float UnboundedCast = 1e5f;

    /// <summary>
    /// Scratch list refilled by each Candidates call, so its contents hold only until the next
    /// sphere query on this collider.
    /// </summary>
    private readonly List<int> _candidates = new();
    private int _meshVersion = -1;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Kept for code that sets it: the triangles are used as they are.</summary>
    public bool Convex { get; set; }

    private Mesh? CurrentMesh
    {
        get
        {
            // A destroyed mesh counts as none: the collider's own falls back to the mesh filter's,
            // and if that is gone too the result is null.
            var mesh = sharedMesh is { IsDestroyed: false } own ? own : SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
            mesh = mesh is { IsDestroyed: false } ? mesh : null;

            // A mesh edited in place changes the shape.
            if (mesh is not null && mesh.Version != _meshVersion)
            {
                _meshVersion = mesh.Version;
                ShapeChanged();
            }

            return mesh;
        }
    }

    /// <summary>
    /// Reads the property only for its version check; PhysicsWorld calls this before it compares
    /// shape versions, so an edited mesh is noticed there.
    /// </summary>
    internal override void CheckShape() => _ = CurrentMesh;

    /// <summary>
    /// Without a mesh the box has no size but still sits at the object's position, so the collider
    /// can keep its place in the world's tree.
    /// </summary>
    internal override Bounds WorldBounds() => CurrentMesh is { } mesh ? mesh.Bounds.Transform(Pose) : new Bounds(Pose.Translation, Vector3.Zero);

    internal override bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, out RaycastHit hit)
    {
        hit = default;
        if (CurrentMesh is not { } mesh)
        {
            return false;
        }

        var inverse = MatrixMath.InverseOrIdentity(Pose);
        var localOrigin = Vector3.Transform(origin, inverse);
        // Left unnormalized so that t means the same in both spaces and maxDistance needs no
        // conversion. At scale 2, a world direction of length 1 becomes 0.5; a triangle 10 units
        // away is 5 away locally, and 5 / 0.5 is again 10.
        var localDirection = Vector3.TransformNormal(direction, inverse);
        var bvh = Context.Physics.TreeOf(mesh);
        if (!bvh.Raycast(localOrigin, localDirection, maxDistance, backfaces, out var t, out var triangle, out var barycentric))
        {
            return false;
        }

        bvh.Triangle(triangle, out var a, out var b, out var c);
        var normal = WorldNormal(Vector3.Cross(b - a, c - a));
        hit = Hit(origin, direction, t, normal);
        hit.TriangleIndex = triangle;
        hit.BarycentricCoordinate = barycentric;
        return true;
    }

    internal override bool CastSphere(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Candidates(origin, direction, radius, maxDistance, out var bvh))
        {
            return false;
        }

        var matrix = Pose;
        var best = maxDistance;
        var found = false;
        foreach (var triangle in _candidates)
        {
            bvh.Triangle(triangle, out var a, out var b, out var c);
            // Corners go to world space because under uneven scale the sphere would not stay a
            // sphere in mesh space.
            if (ShapeQueries.SphereCastTriangle(origin, direction, radius, Vector3.Transform(a, matrix), Vector3.Transform(b, matrix), Vector3.Transform(c, matrix), out var t, out var point, out var normal) && t <= best)
            {
                best = t;
                hit = Hit(origin, direction, t, normal);
                // The contact lies on the triangle, not on the path of the sphere's centre, so it
                // is set after Hit has filled the rest.
                hit.Point = point;
                hit.TriangleIndex = triangle;
                found = true;
            }
        }

        return found;
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // With distance 0 the swept box is just the box around the sphere, and the direction has
        // no effect.
        if (!Candidates(center, Vector3.UnitX, radius, 0f, out var bvh))
        {
            return false;
        }

        var matrix = Pose;
        foreach (var triangle in _candidates)
        {
            bvh.Triangle(triangle, out var a, out var b, out var c);
            var closest = ShapeQueries.ClosestOnTriangle(center, Vector3.Transform(a, matrix), Vector3.Transform(b, matrix), Vector3.Transform(c, matrix));
            if (Vector3.DistanceSquared(closest, center) <= radius * radius)
            {
                return true;
            }
        }

        return false;
    }

    // The triangles under the box the swept sphere covers, found in the mesh's own space.
    private bool Candidates(Vector3 origin, Vector3 direction, float radius, float maxDistance, out MeshBvh bvh)
    {
        _candidates.Clear();
        bvh = null!;
        if (CurrentMesh is not { } mesh)
        {
            return false;
        }

        // The cap also keeps the box free of NaN: an infinite distance times a zero direction
        // component would be NaN. Triangles beyond the cap are not gathered by the sweep.
        var end = origin + (direction * MathF.Min(maxDistance, UnboundedCast));
        var swept = Bounds.FromMinMax(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        var local = swept.Transform(MatrixMath.InverseOrIdentity(Pose));
        // The tree is in mesh space, hence the local box. bvh stays null when there is no mesh, so
        // callers use it only after a true result.
        bvh = Context.Physics.TreeOf(mesh);
        bvh.Overlapping(local, _candidates);
        return _candidates.Count > 0;
    }
}
