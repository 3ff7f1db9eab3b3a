using System.Numerics;

namespace Waystone.ContentBuilder.Assets;

/// <summary>
/// glTF is right-handed with +Y up; the engine is left-handed with +Y up and +Z forward. Mirroring X maps one onto the
/// other and keeps fronts (+Z) in front: positions and normals negate X, rotations keep X and W and negate Y and Z,
/// matrices are conjugated by the mirror, and every triangle's winding is reversed. Texture V counts from the top of
/// the image in glTF and from the bottom in the engine.
/// </summary>
internal static class AxisConversion
{
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static Vector4 Tangent(Vector4 t) => new(-t.X, t.Y, t.Z, t.W);

    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static Matrix4x4 Matrix(Matrix4x4 m) => s_mirror * m * s_mirror;

    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);
}
