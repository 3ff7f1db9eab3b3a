/*
 * Compares the engine's easing curves with formulas computed here in double precision. The theory
 * runs once per Ease value: a one-second tween from 0 to 1 is sampled at eight frames, then
 * EaseFunctions.Evaluate is called directly for points between them. Formula supplies the expected
 * value and hands the bounce curves to OutBounce. Progress outside 0 to 1 is checked separately.
 */
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Tweening;

namespace Waystone.Engine.Tests.Tweening;

/// <summary>Each easing curve, sampled through a running tween, against its closed form written out here independently.</summary>
public sealed class EaseTests : IDisposable
{
    // Eighths of a second are exact in binary, so the tween's clock lands on each sample point exactly.
    private const double Step = 0.125;
    /// <summary>
    /// Overshoot amount of the back curves. C3 is one larger, so that InBack ends at C3 - C1 = 1.
    /// </summary>
    private const double C1 = 1.70158;
    /// <summary>
    /// Larger overshoot, about 2.595, for InOutBack, whose halves are each squeezed into half the
    /// time.
    /// </summary>
    private const double C2 = C1 * 1.525;
    private const double C3 = C1 + 1;
    /// <summary>
    /// Angular factor of the one-way elastic curves: 10x times this gives a wave period of 0.3 in
    /// x. C5 with 20x gives 0.225.
    /// </summary>
    private const double C4 = 2 * Math.PI / 3;
    private const double C5 = 2 * Math.PI / 4.5;

    private readonly TestEngine _engine = new();

    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested at once and fails in Formula
    /// until an arm is written for it.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    public void Dispose() => _engine.Dispose();

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Tween_FollowsTheEaseFormula_AtEverySamplePoint(Ease ease)
    {
        // NaN makes the comparison below false, so a tween that never calls its setter fails
        // instead of passing by chance.
        var value = float.NaN;
        // Going from 0 to 1 in one second makes the tweened value equal to the eased progress at
        // time t.
        _engine.Context.Tweens.To(() => 0f, v => value = v, 1f, 1f).SetEase(ease);

        for (var k = 1; k <= 8; k++)
        {
            _engine.Step(Step);
            var t = k * Step;
            Assert.True(Math.Abs(Formula(ease, t) - value) < 1e-5, $"{ease} at {t}: expected {Formula(ease, t)}, got {value}");
        }

        // Between the frame's samples too, straight from the curve.
        foreach (var t in new[] { 0.05, 0.3, 0.49, 0.51, 0.7, 0.95 })
        {
            // 0.49 and 0.51 lie on either side of the midpoint, where the InOut curves change
            // branch.
            Assert.True(Math.Abs(Formula(ease, t) - EaseFunctions.Evaluate(ease, (float)t)) < 1e-5, $"{ease} at {t}");
        }

        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Evaluate_ClampsProgressOutsideZeroToOne()
    {
        // Without clamping, OutBack at -3 would be about -145 and InBack at 7 about 843, so these
        // inputs make a missing clamp obvious. NaN is expected to count as 0.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.OutBack, -3f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.InBack, 7f));
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.InOutCubic, float.NaN));
    }

    /// <summary>
    /// The expected value for progress x from 0 to 1. InOut curves use one expression below 0.5 and
    /// another from 0.5 on. The exponential and elastic arms pin their ends where the bare formula
    /// misses: 2 to the power of -10 is about 0.00098, far beyond the 1e-5 tolerance. InBounce is
    /// OutBounce mirrored in both time and value.
    /// </summary>
    private static double Formula(Ease ease, double x) => ease switch
    {
        Ease.Linear => x,
        Ease.InSine => 1 - Math.Cos(x * Math.PI / 2),
        Ease.OutSine => Math.Sin(x * Math.PI / 2),
        Ease.InOutSine => -(Math.Cos(Math.PI * x) - 1) / 2,
        Ease.InQuad => x * x,
        Ease.OutQuad => 1 - ((1 - x) * (1 - x)),
        Ease.InOutQuad => x < 0.5 ? 2 * x * x : 1 - (Math.Pow((-2 * x) + 2, 2) / 2),
        Ease.InCubic => Math.Pow(x, 3),
        Ease.OutCubic => 1 - Math.Pow(1 - x, 3),
        Ease.InOutCubic => x < 0.5 ? 4 * Math.Pow(x, 3) : 1 - (Math.Pow((-2 * x) + 2, 3) / 2),
        Ease.InQuart => Math.Pow(x, 4),
        Ease.OutQuart => 1 - Math.Pow(1 - x, 4),
        Ease.InOutQuart => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - (Math.Pow((-2 * x) + 2, 4) / 2),
        Ease.InQuint => Math.Pow(x, 5),
        Ease.OutQuint => 1 - Math.Pow(1 - x, 5),
        Ease.InOutQuint => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - (Math.Pow((-2 * x) + 2, 5) / 2),
        Ease.InExpo => x == 0 ? 0 : Math.Pow(2, (10 * x) - 10),
        Ease.OutExpo => x == 1 ? 1 : 1 - Math.Pow(2, -10 * x),
        Ease.InOutExpo => x == 0 ? 0 : x == 1 ? 1 : x < 0.5 ? Math.Pow(2, (20 * x) - 10) / 2 : (2 - Math.Pow(2, (-20 * x) + 10)) / 2,
        Ease.InCirc => 1 - Math.Sqrt(1 - Math.Pow(x, 2)),
        Ease.OutCirc => Math.Sqrt(1 - Math.Pow(x - 1, 2)),
        Ease.InOutCirc => x < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * x, 2))) / 2 : (Math.Sqrt(1 - Math.Pow((-2 * x) + 2, 2)) + 1) / 2,
        Ease.InBack => (C3 * x * x * x) - (C1 * x * x),
        Ease.OutBack => 1 + (C3 * Math.Pow(x - 1, 3)) + (C1 * Math.Pow(x - 1, 2)),
        Ease.InOutBack => x < 0.5
            ? Math.Pow(2 * x, 2) * (((C2 + 1) * 2 * x) - C2) / 2
            : ((Math.Pow((2 * x) - 2, 2) * (((C2 + 1) * ((x * 2) - 2)) + C2)) + 2) / 2,
        Ease.InElastic => x == 0 ? 0 : x == 1 ? 1 : -Math.Pow(2, (10 * x) - 10) * Math.Sin(((x * 10) - 10.75) * C4),
        Ease.OutElastic => x == 0 ? 0 : x == 1 ? 1 : (Math.Pow(2, -10 * x) * Math.Sin(((x * 10) - 0.75) * C4)) + 1,
        Ease.InOutElastic => x == 0 ? 0 : x == 1 ? 1 : x < 0.5
            ? -(Math.Pow(2, (20 * x) - 10) * Math.Sin(((20 * x) - 11.125) * C5)) / 2
            : (Math.Pow(2, (-20 * x) + 10) * Math.Sin(((20 * x) - 11.125) * C5) / 2) + 1,
        Ease.InBounce => 1 - OutBounce(1 - x),
        Ease.OutBounce => OutBounce(x),
        Ease.InOutBounce => x < 0.5 ? (1 - OutBounce(1 - (2 * x))) / 2 : (1 + OutBounce((2 * x) - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "no formula written for this ease"),
    };

    /// <summary>
    /// Four parabolas of equal steepness, shifted along x and raised so that they meet at 1. For x
    /// = 0.5 the second applies: 0.5 - 1.5 / 2.75 is about -0.0455, its square times 7.5625 is
    /// 0.015625, and adding 0.75 gives 0.765625.
    /// </summary>
    private static double OutBounce(double x)
    {
        // Equal to d1 squared, which is why the first arc reaches 1 exactly at x = 1 / d1.
        const double n1 = 7.5625;
        const double d1 = 2.75;
        if (x < 1 / d1)
        {
            return n1 * x * x;
        }

        if (x < 2 / d1)
        {
            // The assignment shifts x first and the second factor then reads the shifted value, so
            // the product is a square. This relies on left-to-right evaluation; swapping the
            // factors would change the result.
            return (n1 * (x -= 1.5 / d1) * x) + 0.75;
        }

        // The last arc starts at 2.5 / d1 and at x = 1 gives 0.015625 + 0.984375 = 1.
        return x < 2.5 / d1 ? (n1 * (x -= 2.25 / d1) * x) + 0.9375 : (n1 * (x -= 2.625 / d1) * x) + 0.984375;
    }
}
