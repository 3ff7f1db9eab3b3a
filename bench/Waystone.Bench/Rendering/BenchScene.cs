/*
 * Computes the bench scene's transforms, colours and meshes from constants and index arithmetic
 * alone. BareRaylibScene uploads these values directly, while Populate turns the same values into
 * scene objects, so the two agree only as long as each method returns the same result on every
 * call. No mutable state is kept, and each call builds new arrays or meshes. Prism assembles its
 * faces through Quad and Triangle, which both leave the winding to AddFacing.
 */
using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Bench.Rendering;

/// <summary>
/// The scene both sides of the scene benchmark draw: 5,000 cubes of one lit material in a grid, 50 each of
/// ten prisms (3 to 12 sides) with a material per prism, one directional light, one camera, 1280 x 720.
/// The layout is fixed, so both sides draw the same pixels.
/// </summary>
public static class BenchScene
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int MainInstances = 5000;
    public const int OtherMeshes = 10;
    public const int OtherInstancesEach = 50;
    public const int GridColumns = 100;
    public const float Spacing = 1.5f;

    public static readonly Vector3 CameraPosition = new(0f, 45f, -75f);
    public static readonly Vector3 LightForward = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public static readonly Color MainColor = new(0.8f, 0.75f, 0.6f);

    /// <summary>
    /// Looks from the camera position straight at the world origin, around which the grid is laid
    /// out.
    /// </summary>
    public static Quaternion CameraRotation => QuaternionMath.LookRotation(-CameraPosition);

    public static Matrix4x4[] MainTransforms()
    {
        // With 5,000 instances in 100 columns this is 50 rows. The division drops any remainder,
        // so keep the instance count a multiple of the columns or the grid will not be centred in
        // z.
        var rows = MainInstances / GridColumns;
        var transforms = new Matrix4x4[MainInstances];
        for (var i = 0; i < MainInstances; i++)
        {
            // Columns 0 to 99 give x from -75 to 73.5, and rows 0 to 49 give z from -37.5 to 36.
            var x = ((i % GridColumns) - (GridColumns / 2f)) * Spacing;
            var z = ((i / GridColumns) - (rows / 2f)) * Spacing;
            // The yaw grows by 7 degrees per cube and wraps below 90: cube 12 has 84 degrees, cube
            // 13 has 91 - 90 = 1.
            transforms[i] = MatrixMath.TRS(new Vector3(x, 0f, z), QuaternionMath.Euler(0f, i * 7f % 90f, 0f), Vector3.One);
        }

        return transforms;
    }

    public static Matrix4x4[] OtherTransforms(int mesh)
    {
        var transforms = new Matrix4x4[OtherInstancesEach];
        // Each mesh starts its own number sequence, so its layout does not depend on which meshes
        // were placed before it. The arithmetic relies on uint overflow wrapping at 32 bits.
        var seed = (uint)(mesh + 1) * 2654435761u;
        for (var i = 0; i < OtherInstancesEach; i++)
        {
            seed = (seed * 1664525u) + 1013904223u;
            // The low 8 bits are dropped because they repeat quickly in a generator of this kind;
            // the lowest one merely alternates. The remainder gives whole x values from -70 to 69
            // and, after the next step, z from -35 to 34. Swapping the two draws would change the
            // layout.
            var x = ((seed >> 8) % 140u) - 70f;
            seed = (seed * 1664525u) + 1013904223u;
            var z = ((seed >> 8) % 70u) - 35f;
            // Each prism kind has a height of its own, from 2 for mesh 0 to 4.7 for mesh 9, above
            // the cubes at height 0.
            transforms[i] = MatrixMath.TRS(new Vector3(x, 2f + (mesh * 0.3f), z), QuaternionMath.Euler(0f, i * 13f, 0f), new Vector3(1.2f));
        }

        return transforms;
    }

    /// <summary>
    /// Runs from (0.3, 0.5, 0.9) for mesh 0 to (0.84, 0.5, 0.45) for mesh 9; from mesh 12 on, red
    /// would pass 1.
    /// </summary>
    public static Color OtherColor(int mesh) => new(0.3f + (0.06f * mesh), 0.5f, 0.9f - (0.05f * mesh));

    public static Mesh MainMesh(EngineContext context) => PrimitiveMeshes.Cube(context, "bench cube");

    /// <summary>A prism of <paramref name="sides"/> sides, flat-shaded, with caps.</summary>
    public static Mesh Prism(EngineContext context, int sides)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        // Each side adds 10 vertices and 12 indices: a quad and one triangle per cap. Corners are
        // not shared between faces, so every face keeps its own normal. At least 3 sides are
        // needed for a solid; the radius is 0.5, with the base at y = 0 and the top at y = 1.
        for (var s = 0; s < sides; s++)
        {
            var a0 = 2f * MathF.PI * s / sides;
            var a1 = 2f * MathF.PI * (s + 1) / sides;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            // The normal points along the angle midway between the two edges: for the first of 4
            // sides, 45 degrees, or about (0.71, 0, 0.71).
            var n = Vector3.Normalize(new Vector3(MathF.Cos((a0 + a1) / 2f), 0f, MathF.Sin((a0 + a1) / 2f)));
            Quad(positions, normals, uvs, indices, p0, p1, p1 + Vector3.UnitY, p0 + Vector3.UnitY, n);
            Triangle(positions, normals, uvs, indices, new Vector3(0f, 1f, 0f), p0 + Vector3.UnitY, p1 + Vector3.UnitY, Vector3.UnitY);
            Triangle(positions, normals, uvs, indices, Vector3.Zero, p1, p0, -Vector3.UnitY);
        }

        var mesh = new Mesh(context, $"prism {sides}");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(indices, 0);
        return mesh;
    }

    /// <summary>Builds the scene in <paramref name="context"/> as mesh renderers, a light and a camera.</summary>
    public static void Populate(EngineContext context)
    {
        // Nothing is cleared or reused here, so a second call on one context would add the whole
        // scene again.
        var camera = new SceneObject(context, "camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.45f);
        camera.FarClipPlane = 400f;
        camera.Transform.SetPositionAndRotation(CameraPosition, CameraRotation);
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = QuaternionMath.LookRotation(LightForward);

        var lit = context.Rendering.Shaders.Lit;
        var main = new Material(context, lit, "main") { Color = MainColor };
        // One cube mesh and one material are shared by the 5,000 objects, and each prism kind
        // likewise shares its pair, which makes eleven mesh and material pairs.
        var cube = MainMesh(context);
        foreach (var transform in MainTransforms())
        {
            Add(context, cube, main, transform);
        }

        for (var m = 0; m < OtherMeshes; m++)
        {
            var mesh = Prism(context, 3 + m);
            var material = new Material(context, lit, $"prism {m}") { Color = OtherColor(m) };
            foreach (var transform in OtherTransforms(m))
            {
                Add(context, mesh, material, transform);
            }
        }
    }

    private static void Add(EngineContext context, Mesh mesh, Material material, Matrix4x4 transform)
    {
        var obj = new SceneObject(context, mesh.Name);
        // Splits the matrix back into the parts the transform takes. The matrices here come from
        // TRS with uniform scale, so they have no shear that would be lost. The object is given no
        // parent, so local values are world values.
        Matrix4x4.Decompose(transform, out var scale, out var rotation, out var position);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static void Quad(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // Taken before the corners are added, so it is the index of the first new one. The corners
        // must run around the face in order, as the quad is split along the diagonal from a to c.
        var start = p.Count;
        p.AddRange([a, b, c, d]);
        n.AddRange([normal, normal, normal, normal]);
        uv.AddRange([Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY]);
        AddFacing(p, idx, start, start + 1, start + 2, normal);
        AddFacing(p, idx, start, start + 2, start + 3, normal);
    }

    private static void Triangle(List<Vector3> p, List<Vector3> n, List<Vector2> uv, List<int> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var start = p.Count;
        p.AddRange([a, b, c]);
        n.AddRange([normal, normal, normal]);
        uv.AddRange([Vector2.Zero, Vector2.UnitX, Vector2.One]);
        AddFacing(p, idx, start, start + 1, start + 2, normal);
    }

    // Clockwise as seen from outside is the engine's front face.
    private static void AddFacing(List<Vector3> p, List<int> idx, int a, int b, int c, Vector3 normal)
    {
        // In left-handed coordinates the cross product points to the side from which a, b, c looks
        // clockwise. If that is against the outward normal, b and c are swapped. The first top cap
        // triangle of a 4-sided prism has a cross product of (0, -0.25, 0) against a normal of +Y,
        // so it is swapped. A triangle of zero area keeps its order.
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        idx.AddRange(Vector3.Dot(face, normal) >= 0f ? [a, b, c] : [a, c, b]);
    }
}
