namespace Waystone.Engine.Tweening;

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; Back and Elastic leave 0..1 between).</summary>
public static class EaseFunctions
{
    /// <summary>The ease a tween has unless told otherwise: quick start, gentle stop.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>How far Back curves overshoot (about 10 %).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The period of the Elastic In and Out curves, as a share of the whole tween.</summary>
    public const float DefaultElasticPeriod = 0.3f;

    /// <summary>The period of InOutElastic, one and a half times the single-sided one.</summary>
    public const float DefaultInOutElasticPeriod = 0.45f;

    // Back's in-out variant scales the overshoot so each half overshoots as much as the single-sided curve.
    private const float InOutBackScale = 1.525f;

    private const float BounceScale = 7.5625f;
    private const float BounceDivisor = 2.75f;

    /// <summary>
    /// <paramref name="ease"/> at progress <paramref name="t"/> (clamped to 0..1). <paramref name="overshoot"/> is Back's
    /// overshoot or Elastic's amplitude (0 takes the default); <paramref name="period"/> is Elastic's period (0 takes the default).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = 0f, float period = 0f)
    {
        t = t <= 0f ? 0f : t >= 1f ? 1f : float.IsNaN(t) ? 0f : t;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => InOutPower(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Power(1f - t, 3),
            Ease.InOutCubic => InOutPower(t, 3),
            Ease.InQuart => Power(t, 4),
            Ease.OutQuart => 1f - Power(1f - t, 4),
            Ease.InOutQuart => InOutPower(t, 4),
            Ease.InQuint => Power(t, 5),
            Ease.OutQuint => 1f - Power(1f - t, 5),
            Ease.InOutQuint => InOutPower(t, 5),
            Ease.InExpo => t == 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t == 0f ? 0f : t == 1f ? 1f : t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                : (MathF.Sqrt(1f - Power((-2f * t) + 2f, 2)) + 1f) / 2f,
            Ease.InBack => InBack(t, Overshoot(overshoot)),
            Ease.OutBack => 1f - InBack(1f - t, Overshoot(overshoot)),
            Ease.InOutBack => InOutBack(t, Overshoot(overshoot) * InOutBackScale),
            Ease.InElastic => InElastic(t, overshoot, Period(period, DefaultElasticPeriod)),
            Ease.OutElastic => OutElastic(t, overshoot, Period(period, DefaultElasticPeriod)),
            Ease.InOutElastic => t < 0.5f
                ? InElastic(2f * t, overshoot, Period(period, DefaultInOutElasticPeriod)) / 2f
                : (OutElastic((2f * t) - 1f, overshoot, Period(period, DefaultInOutElasticPeriod)) + 1f) / 2f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            _ => t,
        };
    }

    private static float Power(float x, int n)
    {
        var r = x;
        for (var i = 1; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Power(2f, n - 1) * Power(t, n) : 1f - (Power((-2f * t) + 2f, n) / 2f);

    private static float Overshoot(float value) => value > 0f ? value : DefaultOvershoot;

    private static float Period(float value, float fallback) => value > 0f ? value : fallback;

    private static float InBack(float t, float s) => t * t * (((s + 1f) * t) - s);

    private static float InOutBack(float t, float s) => t < 0.5f
        ? (4f * t * t * (((s + 1f) * 2f * t) - s)) / 2f
        : ((Power((2f * t) - 2f, 2) * (((s + 1f) * ((2f * t) - 2f)) + s)) + 2f) / 2f;

    // An amplitude below one cannot reach the ends; it is raised to one, as the classic curves do.
    private static float InElastic(float t, float amplitude, float period)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        var a = amplitude < 1f ? 1f : amplitude;
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * 2f * MathF.PI / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        var a = amplitude < 1f ? 1f : amplitude;
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * 2f * MathF.PI / period)) + 1f;
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceDivisor)
        {
            return BounceScale * t * t;
        }

        if (t < 2f / BounceDivisor)
        {
            t -= 1.5f / BounceDivisor;
            return (BounceScale * t * t) + 0.75f;
        }

        if (t < 2.5f / BounceDivisor)
        {
            t -= 2.25f / BounceDivisor;
            return (BounceScale * t * t) + 0.9375f;
        }

        t -= 2.625f / BounceDivisor;
        return (BounceScale * t * t) + 0.984375f;
    }
}
