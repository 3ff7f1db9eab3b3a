/*
 * Stores the keyframes of one animated transform property and evaluates them at any time. The
 * constructor checks the two parallel arrays once, and Sample relies on that order for its binary
 * search instead of checking again. Positions, scales and rotations share one Vector4 layout, so
 * Property decides how two keys are blended.
 */
using System.Numerics;

namespace Waystone.Engine.Animation;

/// <summary>
/// Keys of one transform property of the object at <see cref="Path"/> below the animator ("" for the
/// animator's own object, "Hips/Spine" for a descendant): times in seconds, values as positions or scales
/// (xyz) or rotations (quaternion xyzw).
/// </summary>
public sealed class TransformTrack
{
    public TransformTrack(string path, TransformProperty property, float[] times, Vector4[] values, TrackInterpolation interpolation = TrackInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException("A track needs one value per time, and at least one.");
        }

        // Equal neighbours pass, which allows a jump at one instant. The negated comparison also
        // rejects NaN, for which >= is false.
        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] >= times[i - 1]))
            {
                throw new ArgumentException($"Key times must rise: {times[i]} follows {times[i - 1]}.", nameof(times));
            }
        }

        Path = path;
        Property = property;
        // Both arrays are kept by reference, not copied, so a caller that edits them later
        // bypasses the checks above.
        Times = times;
        Values = values;
        Interpolation = interpolation;
    }

    public string Path { get; }

    public TransformProperty Property { get; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    public TrackInterpolation Interpolation { get; }

    public float EndTime => Times[^1];

    /// <summary>
    /// W is filled with 0 and stays 0 through the linear blend. Only the values are converted to a
    /// new array; times is passed on as it is.
    /// </summary>
    public static TransformTrack Positions(string path, float[] times, Vector3[] positions) =>
        new(path, TransformProperty.LocalPosition, times, Array.ConvertAll(positions, p => new Vector4(p, 0f)));

    public static TransformTrack Scales(string path, float[] times, Vector3[] scales) =>
        new(path, TransformProperty.LocalScale, times, Array.ConvertAll(scales, s => new Vector4(s, 0f)));

    public static TransformTrack Rotations(string path, float[] times, Quaternion[] rotations) =>
        new(path, TransformProperty.LocalRotation, times, Array.ConvertAll(rotations, q => new Vector4(q.X, q.Y, q.Z, q.W)));

    /// <summary>The value at <paramref name="time"/>, holding the end keys outside them.</summary>
    public Vector4 Sample(float time)
    {
        var times = Times;
        if (time <= times[0])
        {
            return Values[0];
        }

        if (time >= times[^1])
        {
            return Values[^1];
        }

        // Narrows to neighbouring keys with times[lo] <= time < times[hi]. With times 0, 1, 1, 2
        // and time 1, lo ends at index 2, so the later of two equal keys wins.
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (Interpolation == TrackInterpolation.Step)
        {
            return Values[lo];
        }

        var span = times[hi] - times[lo];
        // Keys at 1 and 3 sampled at 1.5 give t = 0.25.
        var t = span > 0f ? (time - times[lo]) / span : 1f;
        return Property == TransformProperty.LocalRotation ? Slerp(Values[lo], Values[hi], t) : Vector4.Lerp(Values[lo], Values[hi], t);
    }

    /// <summary>
    /// Goes through Quaternion because a component-wise blend would not keep unit length;
    /// Quaternion.Slerp also takes the shorter arc.
    /// </summary>
    internal static Vector4 Slerp(Vector4 a, Vector4 b, float t)
    {
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
