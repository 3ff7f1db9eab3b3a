/*
 * Computes volume and pan as stateless calculations. Attenuation fades by distance according to
 * the rolloff mode, while Pan looks only at direction.
 */
using System.Numerics;
using Waystone.Engine.Animation;

namespace Waystone.Engine.Audio;

/// <summary>The distance fades and the pan of 3D sound.</summary>
public static class AudioSpatial
{
    /// <summary>Volume factor 0..1 of a sound <paramref name="distance"/> away.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance, AnimationCurve? curve = null)
    {
        var max = MathF.Max(minDistance, maxDistance);
        // A NaN distance counts as the farthest, a negative one as zero.
        var d = float.IsNaN(distance) ? max : MathF.Max(0f, distance);
        switch (mode)
        {
            case AudioRolloffMode.Linear:
                if (d <= minDistance)
                {
                    return 1f;
                }

                return max <= minDistance ? 0f : Math.Clamp((max - d) / (max - minDistance), 0f, 1f);
            case AudioRolloffMode.Custom:
                if (curve is null || curve.Length == 0)
                {
                    return 1f;
                }

                // The curve is read over 0..1 of the maximum distance; farther sounds keep its
                // value at 1.
                var t = max <= 0f ? 1f : MathF.Min(d / max, 1f);
                return Math.Clamp(curve.Evaluate(t), 0f, 1f);
            default:
                if (d <= minDistance)
                {
                    return 1f;
                }

                // With a minimum of 2, a sound 8 away gets 0.25; past the maximum the factor stops
                // falling.
                return minDistance / MathF.Min(d, max);
        }
    }

    /// <summary>Pan -1..1 of a sound at <paramref name="offset"/> from a listener turned by <paramref name="listenerRotation"/>.</summary>
    public static float Pan(Vector3 offset, Quaternion listenerRotation)
    {
        var length = offset.Length();
        // Negated so that a NaN length also gives a centred pan.
        if (!(length > 1e-6f))
        {
            return 0f;
        }

        // Undoing the listener's rotation makes X the listener's own sideways axis.
        var local = Vector3.Transform(offset, Quaternion.Inverse(listenerRotation));
        return Math.Clamp(local.X / length, -1f, 1f);
    }
}
