using System.Numerics;

namespace Waystone.Engine.Animation;

/// <summary>
/// Keys of one transform value of one object under the animated root: <see cref="Path"/> is the transform path
/// from the root ("hips/spine/chest"; empty for the root itself), values are positions or scales in XYZ, or
/// rotations as quaternions in XYZW. Immutable; any thread may sample it.
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, TransformProperty property, float[] times, Vector4[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException($"a curve needs one value per key and at least one key ({times.Length} times, {values.Length} values)");
        }

        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
            {
                throw new ArgumentException($"key times must be finite and never go back (key {i} at {times[i]})", nameof(times));
            }
        }

        if (!Enum.IsDefined(property) || !Enum.IsDefined(interpolation))
        {
            throw new ArgumentOutOfRangeException(nameof(property));
        }

        Path = path;
        Property = property;
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public string Path { get; }

    public TransformProperty Property { get; }

    public IReadOnlyList<float> Times { get; }

    public IReadOnlyList<Vector4> Values { get; }

    public CurveInterpolation Interpolation { get; }

    public float Duration => Times[^1];

    /// <summary>The value at <paramref name="time"/> seconds, held at the first and last keys outside them.</summary>
    public Vector4 Evaluate(float time)
    {
        var times = (float[])Times;
        var values = (Vector4[])Values;
        if (time <= times[0] || times.Length == 1)
        {
            return values[0];
        }

        if (time >= times[^1])
        {
            return values[^1];
        }

        var next = Array.BinarySearch(times, time);
        if (next >= 0)
        {
            return values[next];
        }

        next = ~next;
        var before = next - 1;
        if (Interpolation == CurveInterpolation.Step)
        {
            return values[before];
        }

        var t = (time - times[before]) / (times[next] - times[before]);
        if (Property != TransformProperty.LocalRotation)
        {
            return Vector4.Lerp(values[before], values[next], t);
        }

        var a = ToQuaternion(values[before]);
        var b = ToQuaternion(values[next]);
        var q = Quaternion.Slerp(a, b, t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    public static Quaternion ToQuaternion(Vector4 v) => Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
}
