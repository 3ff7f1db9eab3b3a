/*
 * Tests small math and text helpers: a curve through points, a sideways bend between two
 * positions, a reused vector object, tick conversion and space replacement. The cases are
 * independent of each other, and their expected values are worked out by hand.
 */
using System.Numerics;
using Waystone.Client.Util;

namespace Waystone.Client.Tests.Util;

public sealed class GeometryHelperTests
{
    /// <summary>
    /// Two points give 2.25 at half way where a straight line would give 2. With three points 0.5
    /// falls on the joint between the two segments, so the middle point comes back exactly; with
    /// four it falls half way along the middle segment, at 1.5.
    /// </summary>
    public static TheoryData<Vector3[], float, Vector3> CurvePoints() => new()
    {
        // Two points: the curve overshoots neither end but is not linear between them.
        { [Vector3.Zero, new Vector3(4f, 0f, 0f)], 0.5f, new Vector3(2.25f, 0f, 0f) },
        { [Vector3.Zero, new Vector3(4f, 0f, 0f)], 0f, Vector3.Zero },
        { [Vector3.Zero, new Vector3(4f, 0f, 0f)], 1f, new Vector3(4f, 0f, 0f) },
        { [new Vector3(1f, 2f, 3f), new Vector3(4f, 0f, 0f), new Vector3(9f, 9f, 9f)], 0f, new Vector3(1f, 2f, 3f) },
        { [new Vector3(1f, 2f, 3f), new Vector3(4f, 0f, 0f), new Vector3(9f, 9f, 9f)], 1f, new Vector3(9f, 9f, 9f) },
        { [new Vector3(1f, 2f, 3f), new Vector3(4f, 0f, 0f), new Vector3(9f, 9f, 9f)], 0.5f, new Vector3(4f, 0f, 0f) },
        { [Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX], 0.5f, 1.5f * Vector3.UnitX },

        // One point is that point, whatever the percent (the four control points would read past the array).
        { [new Vector3(7f, 8f, 9f)], 0.5f, new Vector3(7f, 8f, 9f) },
        { [new Vector3(7f, 8f, 9f)], 3f, new Vector3(7f, 8f, 9f) },
        { [], 0.5f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void GetBezierPercentPoint_FollowsTheCatmullRomCurve(Vector3[] points, float percent, Vector3 expected)
    {
        var point = ExtendVector3.GetBezierPercentPoint(points, percent);

        Assert.Equal(expected.X, point.X, 5);
        Assert.Equal(expected.Y, point.Y, 5);
        Assert.Equal(expected.Z, point.Z, 5);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(-3f)]
    [InlineData(2.7f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.NaN)]
    public void GetBezierPercentPoint_OutsideZeroToOne_StaysInsideThePoints(float percent)
    {
        // Five points make four segments, and a percent outside 0 to 1, or NaN, must not select
        // one past the array. Just the absence of an exception is checked, not the position.
        Vector3[] points = [Vector3.Zero, Vector3.UnitX, new Vector3(2f, 1f, 0f), new Vector3(3f, 1f, 1f), new Vector3(4f, 0f, 2f)];

        var exception = Record.Exception(() => ExtendVector3.GetBezierPercentPoint(points, percent));

        Assert.Null(exception);
        Assert.Null(Record.Exception(() => ExtendVector3.GetBezierPercentPoint(null, percent)));
    }

    [Fact]
    public void GetMiddlePosition_BendsSidewaysByTheDistance()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(0f, 0f, 10f);

        // (0, 0, 10) x (0, 1, 0) = (-10, 0, 0): the bend goes to -X, 5% of the length.
        var bent = Tool.GetMiddlePosition(a, b, Vector3.UnitY, 0.05f);
        // With no bend the result lies 30% of the way from a to b, here z = 3, and not at the
        // midpoint.
        var straight = Tool.GetMiddlePosition(a, b, -Vector3.UnitY, 0f);
        // Equal ends give a zero cross product, so even a factor of 1 must return a, without NaN.
        var degenerate = Tool.GetMiddlePosition(a, a, Vector3.UnitY, 1f);

        Assert.Equal(new Vector3(0f, 0f, 3f), straight);
        Assert.Equal(-0.5f, bent.X, 6);
        Assert.Equal((0f, 3f), (bent.Y, bent.Z));
        Assert.Equal(a, degenerate);
    }

    [Fact]
    public void ConvertToV2OneUse_ReturnsTheSharedValueEachTime()
    {
        var first = V2.ConvertToV2OneUse(new Vector2(3.9f, -0.7f));
        // Copied out now, because the next call overwrites the same object.
        var firstValue = (first.x, first.y);
        var second = V2.ConvertToV2OneUse(new Vector2(70000.5f, 12f));

        Assert.Same(first, second);
        // Fractions are dropped towards zero, so 3.9 gives 3 and -0.7 gives 0.
        Assert.Equal(((ushort)3, (ushort)0), firstValue);
        // 70000 does not fit in 16 bits and wraps to 70000 - 65536 = 4464.
        Assert.Equal((unchecked((ushort)70000), (ushort)12), (second.x, second.y));
    }

    [Fact]
    public void TickToFloat_And_ReplaceStringSpace()
    {
        Assert.Equal(1.5f, Tool.TickToFloat(1500));
        // The exact quotient is 4294967.295, but floats of this size are 0.5 apart, so the nearest
        // one is 4294967.5.
        Assert.Equal(4294967.5f, Tool.TickToFloat(uint.MaxValue), 0);
        // Each space becomes its own no-break space; the double space is not merged.
        Assert.Equal("a\u00A0b\u00A0\u00A0c", Tool.ReplaceStringSpace("a b  c"));
    }
}
