/*
 * Evaluates a colour from two separate key lists, RGB from one and alpha from the other. The
 * setters store a copy sorted by time, which Segment relies on, and the getters return clones, so
 * an edited array takes effect only when assigned back. Evaluate clamps the time to 0..1, and the
 * alpha inside a colour key is not used.
 */
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Animation;

/// <summary>
/// Colour and alpha keys over 0..1, evaluated separately: blended between neighbours, or held from the
/// key at or after the time in <see cref="GradientMode.Fixed"/>. With no keys it is opaque white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colors = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphas = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colors.Clone();
        set => _colors = Sorted(value, k => k.Time);
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphas.Clone();
        set => _alphas = Sorted(value, k => k.Time);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        time = Mathx.Clamp01(time);
        var color = Color.White;
        if (_colors.Length > 0)
        {
            var (a, b, t) = Segment(_colors, time, k => k.Time);
            var c0 = _colors[a].Color;
            var c1 = _colors[b].Color;
            color = Mode == GradientMode.Fixed ? c1 : Color.LerpUnclamped(c0, c1, t);
        }

        var alpha = 1f;
        if (_alphas.Length > 0)
        {
            var (a, b, t) = Segment(_alphas, time, k => k.Time);
            alpha = Mode == GradientMode.Fixed ? _alphas[b].Alpha : Mathx.LerpUnclamped(_alphas[a].Alpha, _alphas[b].Alpha, t);
        }

        return new Color(color.R, color.G, color.B, alpha);
    }

    /// <summary>
    /// The sort is stable, so keys at equal times keep their given order. Null becomes an empty
    /// list.
    /// </summary>
    private static T[] Sorted<T>(T[]? keys, Func<T, float> time) => keys is null ? [] : keys.OrderBy(time).ToArray();

    /// <summary>
    /// Needs at least one key, in time order. Keys at 0, 0.5 and 1 with time 0.6 give (1, 2, 0.2).
    /// </summary>
    private static (int A, int B, float T) Segment<T>(T[] keys, float time, Func<T, float> timeOf)
    {
        if (time <= timeOf(keys[0]))
        {
            return (0, 0, 0f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var t1 = timeOf(keys[i]);
            if (time <= t1)
            {
                var t0 = timeOf(keys[i - 1]);
                return (i - 1, i, t1 > t0 ? (time - t0) / (t1 - t0) : 1f);
            }
        }

        // Past the last key both indices name it, so either mode holds its value.
        return (keys.Length - 1, keys.Length - 1, 0f);
    }
}
