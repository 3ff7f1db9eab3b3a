using System.Numerics;

namespace Waystone.Engine.Mathematics;

/// <summary>
/// Rotations in the engine's conventions: left-handed, Y up, +Z forward; Euler angles in degrees applied
/// Z first, then X, then Y (so <c>Euler(x, y, z) = Y * X * Z</c>). <c>a * b</c> rotates by b first, then a.
/// </summary>
public static class QuaternionMath
{
    // Beyond this |sin(pitch)| the decomposition is at the gimbal pole and roll folds into yaw.
    private const float GimbalThreshold = 0.99999f;

    private const float DirectionEpsilonSquared = 1e-12f;

    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.UnitY) * AngleAxis(x, Vector3.UnitX) * AngleAxis(z, Vector3.UnitZ);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var r02 = 2f * ((q.X * q.Z) + (q.W * q.Y));
        var r12 = 2f * ((q.Y * q.Z) - (q.W * q.X));
        var r22 = 1f - (2f * ((q.X * q.X) + (q.Y * q.Y)));
        var r10 = 2f * ((q.X * q.Y) + (q.W * q.Z));
        var r11 = 1f - (2f * ((q.X * q.X) + (q.Z * q.Z)));
        var r00 = 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z)));
        var r20 = 2f * ((q.X * q.Z) - (q.W * q.Y));

        var sinX = Math.Clamp(-r12, -1f, 1f);
        float x, y, z;
        x = MathF.Asin(sinX);
        if (MathF.Abs(sinX) < GimbalThreshold)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            y = MathF.Atan2(-r20, r00);
            z = 0f;
        }

        return new Vector3(Wrap360(x * Mathx.Rad2Deg), Wrap360(y * Mathx.Rad2Deg), Wrap360(z * Mathx.Rad2Deg));
    }

    /// <summary>The rotation whose +Z points along <paramref name="forward"/> and whose +Y is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < DirectionEpsilonSquared)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < DirectionEpsilonSquared)
        {
            // Forward parallel to up: any perpendicular will do, pick one that is stable.
            x = Vector3.Cross(MathF.Abs(z.Y) < GimbalThreshold ? Vector3.UnitY : Vector3.UnitX, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);

        // Rows are the images of the axes (System.Numerics multiplies row vectors).
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathx.Clamp01(t));

    /// <summary>Unsigned angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The smallest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = VectorMath.SafeNormalize(from);
        var t = VectorMath.SafeNormalize(to);
        var dot = Vector3.Dot(f, t);
        if (dot > GimbalThreshold)
        {
            return Quaternion.Identity;
        }

        if (dot < -GimbalThreshold)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < DirectionEpsilonSquared)
            {
                axis = Vector3.Cross(Vector3.UnitY, f);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private static float Wrap360(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // Values like 359.99997 from rounding read better as 0.
        return wrapped >= 360f - 1e-4f ? 0f : wrapped;
    }
}
