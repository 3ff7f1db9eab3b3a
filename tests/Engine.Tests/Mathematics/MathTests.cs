using System.Numerics;
using Waystone.Engine.Display;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Timing;

namespace Waystone.Engine.Tests.Mathematics;

public sealed class MathTests
{
    [Fact]
    public void SmoothDamp_ConvergesWithoutOvershoot()
    {
        var position = 0f;
        var velocity = 0f;
        var previous = 0f;
        for (var i = 0; i < 300; i++)
        {
            position = Mathx.SmoothDamp(position, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(position >= previous - 1e-5f && position <= 10f);
            previous = position;
        }

        Assert.Equal(10f, position, 2);
        var v = Vector3.Zero;
        var p = VectorMath.SmoothDamp(Vector3.Zero, new Vector3(1, 2, 3), ref v, 0.1f, 5f);
        Approx.Equal(new Vector3(1, 2, 3), p, 1e-2f);
    }

    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(-90, 90, 180)]
    public void DeltaAngle_IsTheShortestSignedTurn(float from, float to, float expected)
    {
        Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);
    }

    [Fact]
    public void LookRotation_HandlesForwardParallelToUp()
    {
        var q = QuaternionMath.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Approx.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Approx.Equal(Quaternion.Identity, QuaternionMath.LookRotation(Vector3.Zero, Vector3.UnitY));
        var r = QuaternionMath.FromToRotation(Vector3.UnitX, -Vector3.UnitX);
        Approx.Equal(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, r));
        Assert.Equal(90f, QuaternionMath.Angle(Quaternion.Identity, QuaternionMath.Euler(0, 90, 0)), 2);
    }

    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    public void Color_ParsesHtmlForms(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    public void Color_RefusesMalformedHtml(string text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void Time_ScalesCapsAndCounts()
    {
        var clock = new ManualClock();
        var time = new TimeState(clock);
        time.TimeScale = 0.5f;
        clock.AdvanceSeconds(0.2);
        time.BeginFrame();
        Assert.Equal(0.1f, time.DeltaTime, 5);
        Assert.Equal(0.2f, time.UnscaledDeltaTime, 5);
        clock.AdvanceSeconds(5);
        time.BeginFrame();
        Assert.Equal(TimeState.DefaultMaximumDeltaTime * 0.5f, time.DeltaTime, 5);
        Assert.Equal(5f, time.UnscaledDeltaTime, 5);
        Assert.Equal(5.2f, time.RealtimeSinceStartup, 5);
        Assert.Equal(2, time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    [Fact]
    public void Screen_AutorotationFollowsOnlyAllowedSides()
    {
        var screen = new ScreenState();
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.SimulateDeviceRotation(ScreenOrientation.Portrait);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        screen.SimulateDeviceRotation(ScreenOrientation.LandscapeRight);
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
        screen.Orientation = ScreenOrientation.Portrait;
        screen.SimulateDeviceRotation(ScreenOrientation.LandscapeLeft);
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);
        Assert.Equal(new Rect(0, 0, 1280, 720), screen.SafeArea);
    }

    [Fact]
    public void RandomSource_IsRepeatableWithASeedAndStaysInRange()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (var i = 0; i < 100; i++)
        {
            var n = a.Range(3, 9);
            Assert.Equal(n, b.Range(3, 9));
            Assert.InRange(n, 3, 8);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            b.Range(-1f, 1f);
        }

        Assert.Equal(4, a.Range(4, 4));
    }
}
