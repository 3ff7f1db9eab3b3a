using System.Numerics;

namespace Waystone.Engine.Tests.Infrastructure;

public static class Approx
{
    public const float Tolerance = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}");
        }
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}");
        }
    }

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        if (1f - MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > tolerance)
        {
            throw new Xunit.Sdk.XunitException($"Expected rotation {expected}, got {actual}");
        }
    }
}
