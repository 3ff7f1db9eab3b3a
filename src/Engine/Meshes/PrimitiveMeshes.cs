/*
 * Generates the built-in shapes by feeding vertices and triangles to a private Builder, which
 * collects them in lists and turns them into a new Mesh at the end. Cube, Quad and Plane are put
 * together from separate four-vertex quads, while Sphere lays out a grid of shared vertices and
 * then joins neighbouring rows. Each call builds a fresh mesh that the caller receives.
 */
using System.Numerics;

namespace Waystone.Engine.Meshes;

/// <summary>
/// Built-in shapes with normals, tangents and UVs, front faces wound clockwise as seen from outside:
/// a unit cube, a unit-diameter sphere, a 10 x 10 ground plane facing up and a unit quad facing -Z.
/// </summary>
public static class PrimitiveMeshes
{
    private const int SphereLongitudes = 24;
    private const int SphereLatitudes = 16;
    private const int PlaneCells = 10;
    private const float PlaneSize = 10f;

    public static Mesh Cube(EngineContext context, string name = "Cube")
    {
        var builder = new Builder();
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Side faces use +Y as up; top and bottom cannot, as it is parallel to their normal,
            // so they use Z. For n = +X, u becomes Y x -X = +Z, which is right as seen from
            // outside.
            var v = MathF.Abs(n.Y) > 0.5f ? (n.Y > 0f ? Vector3.UnitZ : -Vector3.UnitZ) : Vector3.UnitY;
            var u = Vector3.Cross(v, -n);
            builder.Quad(n * 0.5f, u * 0.5f, v * 0.5f, n);
        }

        return builder.Build(context, name);
    }

    public static Mesh Quad(EngineContext context, string name = "Quad")
    {
        var builder = new Builder();
        builder.Quad(Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return builder.Build(context, name);
    }

    public static Mesh Plane(EngineContext context, string name = "Plane")
    {
        var builder = new Builder();
        const float cell = PlaneSize / PlaneCells;
        for (var z = 0; z < PlaneCells; z++)
        {
            for (var x = 0; x < PlaneCells; x++)
            {
                // Cells are 1 unit wide, so centres run from -4.5 to 4.5. The cell at x = 3 starts
                // at u = 0.3 and spans 0.1, which stretches one UV square over the whole plane.
                var center = new Vector3(((x + 0.5f) * cell) - (PlaneSize / 2f), 0f, ((z + 0.5f) * cell) - (PlaneSize / 2f));
                builder.Quad(center, Vector3.UnitX * (cell / 2f), Vector3.UnitZ * (cell / 2f), Vector3.UnitY, new Vector2((float)x / PlaneCells, (float)z / PlaneCells), 1f / PlaneCells);
            }
        }

        return builder.Build(context, name);
    }

    public static Mesh Sphere(EngineContext context, string name = "Sphere")
    {
        var builder = new Builder();
        for (var lat = 0; lat <= SphereLatitudes; lat++)
        {
            var theta = MathF.PI * lat / SphereLatitudes;
            // The last column repeats the first one's positions with u = 1 instead of 0; sharing
            // them would squeeze the whole texture backwards into the final strip.
            for (var lon = 0; lon <= SphereLongitudes; lon++)
            {
                var phi = 2f * MathF.PI * lon / SphereLongitudes;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                // Direction of growing phi, which keeps unit length even at the poles, where the
                // ring shrinks to a point.
                var tangent = new Vector4(-MathF.Sin(phi), 0f, MathF.Cos(phi), 1f);
                builder.Vertex(n * 0.5f, n, tangent, new Vector2((float)lon / SphereLongitudes, 1f - ((float)lat / SphereLatitudes)));
            }
        }

        const int row = SphereLongitudes + 1;
        for (var lat = 0; lat < SphereLatitudes; lat++)
        {
            for (var lon = 0; lon < SphereLongitudes; lon++)
            {
                // With 25 vertices per row, lat 2 and lon 3 give a = 53, and b = 78 lies directly
                // below it.
                var a = (lat * row) + lon;
                var b = a + row;
                builder.TriangleFacingOut(a, b, a + 1);
                builder.TriangleFacingOut(a + 1, b, b + 1);
            }
        }

        return builder.Build(context, name);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector4> _tangents = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _indices = new();

        /// <summary>
        /// Adding to all four lists together keeps them equally long, as the stream setters of Mesh
        /// require.
        /// </summary>
        public void Vertex(Vector3 position, Vector3 normal, Vector4 tangent, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _tangents.Add(tangent);
            _uvs.Add(uv);
        }

        /// <summary>A quad around <paramref name="center"/> with half axes u (right) and v (up) as seen from its front.</summary>
        public void Quad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal, Vector2 uvOrigin = default, float uvSize = 1f)
        {
            // Corners go lower left, upper left, upper right, lower right, clockwise from the
            // front, and both triangles share the diagonal from b to b + 2. Since u is normalized
            // for the tangent, it must not be zero.
            var b = _positions.Count;
            var tangent = new Vector4(Vector3.Normalize(u), 1f);
            Vertex(center - u - v, normal, tangent, uvOrigin);
            Vertex(center - u + v, normal, tangent, uvOrigin + new Vector2(0f, uvSize));
            Vertex(center + u + v, normal, tangent, uvOrigin + new Vector2(uvSize, uvSize));
            Vertex(center + u - v, normal, tangent, uvOrigin + new Vector2(uvSize, 0f));
            _indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        /// <summary>Orders the triangle so that its face points along the vertices' normals.</summary>
        public void TriangleFacingOut(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            // At the poles one triangle of each grid cell has two corners in practically the same
            // place; it has no area or usable facing, so it is left out.
            if (face.LengthSquared() < 1e-12f)
            {
                return;
            }

            // Swapping b and c reverses the winding, so callers may pass corners in either order.
            var outward = _normals[a] + _normals[b] + _normals[c];
            _indices.AddRange(Vector3.Dot(face, outward) >= 0f ? [a, b, c] : [a, c, b]);
        }

        public Mesh Build(EngineContext context, string name)
        {
            var mesh = new Mesh(context, name);
            // Positions must precede the streams and triangles that are checked against them;
            // SetTriangles fills the one sub-mesh a new mesh has.
            mesh.SetVertices(_positions);
            mesh.SetNormals(_normals);
            mesh.SetTangents(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tangents));
            mesh.SetUVs(0, _uvs);
            mesh.SetTriangles(_indices, 0);
            return mesh;
        }
    }
}
