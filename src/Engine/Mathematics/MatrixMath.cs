using System.Numerics;

namespace Waystone.Engine.Mathematics;

/// <summary>Matrix helpers in the engine's row-vector convention (<c>v * M</c>; <c>a * b</c> applies a, then b).</summary>
public static class MatrixMath
{
    /// <summary>Scale, then rotation, then translation.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The inverse, or identity for a singular matrix.</summary>
    public static Matrix4x4 InverseOrIdentity(in Matrix4x4 matrix) => Matrix4x4.Invert(matrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Carries a point through a matrix with a projective row, dividing by w.</summary>
    public static Vector3 MultiplyPoint(in Matrix4x4 matrix, Vector3 point)
    {
        var v = Vector4.Transform(new Vector4(point, 1f), matrix);
        return v.W == 0f ? new Vector3(v.X, v.Y, v.Z) : new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
