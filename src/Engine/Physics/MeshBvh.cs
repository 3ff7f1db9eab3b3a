/*
 * Finds which triangles of a mesh a ray meets or a box may touch, without testing them all. Build
 * copies the mesh's positions and indices, then Split recurses over one shared array of triangle
 * numbers, sorting ranges of it and appending nodes. Raycast and Overlapping walk the finished
 * node list with a small stack of node indices and write to no field, so a tree stays a snapshot
 * of the mesh as it was built. PhysicsWorld.TreeOf compares Version with the mesh's and builds a
 * new tree when they differ.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Physics;

/// <summary>
/// A bounding-volume tree over the triangles of a mesh, in the mesh's space: nodes split at the median of
/// their longest axis down to a few triangles a leaf. Built once per mesh version; rays walk it nearest
/// child first and stop at the nearest hit.
/// </summary>
internal sealed class MeshBvh
{
    public const int LeafTriangles = 4;

    // Deep enough for any tree a mesh of Mesh.MaxVertexCount vertices can make with median splits.
    private const int MaxDepth = 64;

    private readonly Vector3[] _positions;
    private readonly int[] _indices;
    /// <summary>
    /// Triangle numbers, permuted by Split so that each node covers one contiguous range; a leaf
    /// reads its triangles through Start and Count.
    /// </summary>
    private readonly int[] _order;
    /// <summary>
    /// Parent-first order: the left child of inner node i is i + 1, so only the right child's index
    /// is stored. Empty for a mesh without triangles, which both queries check before they read the
    /// root at 0.
    /// </summary>
    private readonly List<Node> _nodes = new();

    private MeshBvh(Mesh mesh)
    {
        Version = mesh.Version;
        _positions = mesh.Positions.ToArray();
        _indices = mesh.Indices.ToArray();
        var triangles = _indices.Length / 3;
        _order = new int[triangles];
        var centroids = new Vector3[triangles];
        for (var i = 0; i < triangles; i++)
        {
            _order[i] = i;
            // Indexed by triangle number, not by place in _order, so the centroids stay valid
            // while Split reorders the triangles.
            centroids[i] = (_positions[_indices[i * 3]] + _positions[_indices[(i * 3) + 1]] + _positions[_indices[(i * 3) + 2]]) / 3f;
        }

        if (triangles > 0)
        {
            Split(0, triangles, centroids, 0);
        }
    }

    public int Version { get; }

    public int TriangleCount => _order.Length;

    public int NodeCount => _nodes.Count;

    public static MeshBvh Build(Mesh mesh) => new(mesh);

    public void Triangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _positions[_indices[triangle * 3]];
        b = _positions[_indices[(triangle * 3) + 1]];
        c = _positions[_indices[(triangle * 3) + 2]];
    }

    /// <summary>The nearest triangle along the ray (t in units of <paramref name="direction"/>) within <paramref name="maxT"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, bool twoSided, out float t, out int triangle, out Vector2 barycentric)
    {
        // t doubles as the search limit: it starts at maxT, shrinks with each nearer hit, and
        // still holds maxT when nothing is hit.
        t = maxT;
        triangle = -1;
        barycentric = Vector2.Zero;
        if (_nodes.Count == 0)
        {
            return false;
        }

        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        // Each step pops one node and pushes at most two, so the stack grows by at most one entry
        // per level of the tree, well within this size.
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var index = stack[--top];
            var node = _nodes[index];
            // Tested again on popping, because t may have shrunk since the node was pushed.
            if (!Slab(origin, inverse, node.Min, node.Max, t, out _))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    var tri = _order[i];
                    Triangle(tri, out var a, out var b, out var c);
                    if (ShapeQueries.RayTriangle(origin, direction, a, b, c, twoSided, out var hit, out var u, out var v) && hit <= t)
                    {
                        t = hit;
                        triangle = tri;
                        barycentric = new Vector2(u, v);
                    }
                }

                continue;
            }

            // Push the farther child first so the nearer one is walked first and shrinks t for the other.
            var left = index + 1;
            var right = node.Right;
            var leftNode = _nodes[left];
            var rightNode = _nodes[right];
            var leftHit = Slab(origin, inverse, leftNode.Min, leftNode.Max, t, out var leftT);
            var rightHit = Slab(origin, inverse, rightNode.Min, rightNode.Max, t, out var rightT);
            if (leftHit && rightHit)
            {
                stack[top++] = leftT <= rightT ? right : left;
                stack[top++] = leftT <= rightT ? left : right;
            }
            else if (leftHit)
            {
                stack[top++] = left;
            }
            else if (rightHit)
            {
                stack[top++] = right;
            }
        }

        return triangle >= 0;
    }

    /// <summary>Adds the triangles whose leaves overlap <paramref name="box"/> to <paramref name="triangles"/>.</summary>
    public void Overlapping(in Bounds box, List<int> triangles)
    {
        if (_nodes.Count == 0)
        {
            return;
        }

        var min = box.Min;
        var max = box.Max;
        Span<int> stack = stackalloc int[MaxDepth * 2];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var index = stack[--top];
            var node = _nodes[index];
            if (node.Max.X < min.X || node.Min.X > max.X || node.Max.Y < min.Y || node.Min.Y > max.Y || node.Max.Z < min.Z || node.Min.Z > max.Z)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++)
                {
                    // The leaf's box is the only test, so the list can hold triangles that miss
                    // the query box; callers must test each one. Leaves share no triangles, so one
                    // call adds none twice.
                    triangles.Add(_order[i]);
                }

                continue;
            }

            stack[top++] = index + 1;
            stack[top++] = node.Right;
        }
    }

    /// <summary>
    /// The ray is inside the box from the largest of the three entry values to the smallest of the
    /// three exit values. With 2 to 5 on X, 1 to 4 on Y and 0 to 9 on Z, near is 2 and far is 4: a
    /// hit, unless maxT is below 2. An origin inside the box gives near 0.
    /// </summary>
    private static bool Slab(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float maxT, out float near)
    {
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        var small = Vector3.Min(t0, t1);
        var large = Vector3.Max(t0, t1);

        // NaN from 0 * infinity (a ray along a face) drops out of MathF.Max/Min in the right direction.
        near = MathF.Max(MathF.Max(MathF.Max(small.X, small.Y), small.Z), 0f);
        var far = MathF.Min(MathF.Min(MathF.Min(large.X, large.Y), large.Z), maxT);
        return near <= far;
    }

    /// <summary>
    /// Nine triangles split into 4 and 5, and the 5 into 2 and 3: the root is node 0, its left leaf
    /// 1, its right child 2, and that child's leaves 3 and 4.
    /// </summary>
    private int Split(int start, int count, Vector3[] centroids, int depth)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = start; i < start + count; i++)
        {
            Triangle(_order[i], out var a, out var b, out var c);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }

        var index = _nodes.Count;
        // Added before the children to claim the index, as a leaf for now; an inner node is
        // replaced below, once its right child's index is known.
        _nodes.Add(new Node(min, max, start, count, -1));
        if (count <= LeafTriangles || depth >= MaxDepth - 1)
        {
            return index;
        }

        var extent = max - min;
        // Ties go to X, then Y: an extent of (2, 5, 5) gives axis 1.
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(_order, start, count, Comparer<int>.Create((p, q) => centroids[p][axis].CompareTo(centroids[q][axis])));
        // Halving by count rather than by position leaves neither side empty, even when all
        // centroids coincide.
        var half = count / 2;
        Split(start, half, centroids, depth + 1);
        var right = Split(start + half, count - half, centroids, depth + 1);
        // Count 0 marks an inner node for the queries; a leaf has at least one triangle.
        _nodes[index] = new Node(min, max, start, 0, right);
        return index;
    }

    private readonly record struct Node(Vector3 Min, Vector3 Max, int Start, int Count, int Right);
}
