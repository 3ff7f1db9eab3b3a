using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>The camera-facing rotations of the play effects.</summary>
internal static class PlayOrientation
{
    /// <summary>Largest |cos| between the stretch axis and the view before it is limited.</summary>
    public const float AlignedDot = 0.9999f;

    /// <summary>What an aligned view's |cos| is limited to, so the part across the axis never vanishes.</summary>
    public const float LimitedDot = 0.9998f;

    private const float HalfTurn = 180f;

    /// <summary>Faces the camera's image plane, rolled by <paramref name="rollDegrees"/> about the facing axis.</summary>
    public static Quaternion Billboard(Vector3 cameraForward, Vector3 cameraUp, float rollDegrees)
    {
        var look = QuaternionMath.LookRotation(-cameraForward, cameraUp);
        return look * QuaternionMath.AngleAxis(HalfTurn, Vector3.UnitY) * QuaternionMath.AngleAxis(rollDegrees, Vector3.UnitZ);
    }

    /// <summary>Keeps the length along <paramref name="axis"/> and turns about it to face along <paramref name="toCamera"/>.</summary>
    public static Quaternion Stretched(Vector3 axis, Vector3 toCamera)
    {
        var v = toCamera.LengthSquared() > 0f ? Vector3.Normalize(toCamera) : -axis;
        var d = Vector3.Dot(axis, v);
        if (MathF.Abs(d) >= AlignedDot)
        {
            d = MathF.CopySign(LimitedDot, d);
        }

        var p = d * axis;
        var q = v - p;
        var up = d > 0f ? Vector3.Cross(p, q) : Vector3.Cross(q, p);
        return QuaternionMath.LookRotation(q, up) * QuaternionMath.AngleAxis(HalfTurn, Vector3.UnitX);
    }
}
