/*
 * Drives tweens on a hand-stepped engine clock and checks the values they write at exact times. A
 * test makes a tween through a transform, an image, a canvas group or the runner itself, advances
 * time with Step or Frames, then reads the target, the callback counts and the handle's state.
 * Nothing moves between steps except through a control such as Complete, Goto or Rewind, or
 * through ManualUpdate. Linear easing is set where a value midway is checked, so the expected
 * number is start plus distance times elapsed share.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tests.Tweening;

/// <summary>Tweens on the manual clock: values at exact times, delays, loops, controls, kill and complete, time bases.</summary>
public sealed class TweenTests : IDisposable
{
    // Steps stay under the frame's longest scaled step (a third of a second).
    private const double Quarter = 0.25;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so clock, log and tween pool
    /// start fresh here and Dispose ends them after the case.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private TweenRunner Tweens => _engine.Context.Tweens;

    [Fact]
    public void Move_LinearFromWhereTheTransformIsWhenItStarts_ToTheEnd_ThenDies()
    {
        var t = _engine.Create("mover").Transform;
        t.Position = new Vector3(1f, 0f, 0f);
        var completed = 0;
        var tween = t.MoveTo(new Vector3(5f, 4f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Moved before the first step: the start is read when the tween starts, not when it was made.
        t.Position = new Vector3(1f, 0f, 2f);
        // A quarter of the way from (1, 0, 2) to (5, 4, 0) is (2, 1, 1.5). A start read at
        // creation would have z at 0 here.
        _engine.Step(Quarter);
        Approx.Equal(new Vector3(2f, 1f, 1.5f), t.Position);
        _engine.Frames(2, Quarter);
        Approx.Equal(new Vector3(4f, 3f, 0.5f), t.Position);
        _engine.Step(Quarter);
        Approx.Equal(new Vector3(5f, 4f, 0f), t.Position);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);

        // One more step past the end shows that completion is reported once and that the runner no
        // longer holds the tween.
        _engine.Step(Quarter);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_HoldsTheValue_ThenCarriesTheRestOfTheStepIntoTheTween()
    {
        var value = 0f;
        var source = 2f;
        Tweens.To(() => source, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.375f);

        _engine.Step(Quarter);
        Assert.Equal(0f, value);
        // The first step used 0.25 s of the 0.375 s delay. Changing the source now, while still
        // waiting, shows that the start is read when the delay ends: 6 + (10 - 6) * 0.125 = 6.5.
        source = 6f;
        _engine.Step(Quarter);

        // 0.125 s past the delay, from the value the source had when the delay ended.
        Assert.Equal(6.5f, value, 5);
    }

    [Theory]
    [InlineData(TweenLoop.Restart, new[] { 5f, 0f, 5f, 0f, 5f, 10f })]
    [InlineData(TweenLoop.Yoyo, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    [InlineData(TweenLoop.Incremental, new[] { 5f, 10f, 15f, 20f, 25f, 30f })]
    public void Loops_ThreeOfThem_ReachTheirEnds(TweenLoop kind, float[] expected)
    {
        var value = 0f;
        var steps = 0;
        var completed = 0;
        // A loop lasts 0.5 s, so two steps make one loop and every second value falls on a loop's
        // end. There Restart already shows the next loop's start (0), Yoyo shows the turning point
        // (10), and only the last loop stays on its end.
        Tweens.To(() => 0f, v => value = v, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(3, kind)
            .OnStepComplete(() => steps++).OnComplete(() => completed++);

        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            _engine.Step(Quarter);
            seen.Add(value);
        }

        Assert.Equal(expected, seen);
        // OnStepComplete counts the last loop as well, so three loops give three calls beside the
        // single OnComplete.
        Assert.Equal(3, steps);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void InfiniteLoops_KeepGoing_AndCompleteEndsTheCurrentLoop()
    {
        var scale = _engine.Create("pulse").Transform;
        var tween = scale.ScaleTo(2f, 1f).SetEase(Ease.Linear).SetLoops(-1, TweenLoop.Yoyo);
        // Ten quarter steps are 2.5 s: two whole loops, out and back, and half of a third that
        // runs forwards again, hence scale 1.5.
        _engine.Frames(10, Quarter);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.True(tween.IsPlaying);
        Approx.Equal(new Vector3(1.5f), scale.LocalScale);

        _engine.Step(Quarter);
        Approx.Equal(new Vector3(1.75f), scale.LocalScale);

        // Loop 3 runs forwards: completing it ends at 2; a backwards (yoyo) loop would end at 1.
        tween.Complete();
        Approx.Equal(new Vector3(2f), scale.LocalScale);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void KillMidway_LeavesTheValueWhereItWas_WithoutCompleting_AndItsHandleCannotReachTheTweenThatReusesIt()
    {
        var t = _engine.Create("mover").Transform;
        var events = new List<string>();
        var tween = t.MoveTo(new Vector3(8f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        // A quarter of the way from 0 to 8 is 2, the value that must still stand after the kill
        // and eight more frames.
        _engine.Step(Quarter);

        tween.Kill();
        _engine.Frames(8, Quarter);
        Approx.Equal(new Vector3(2f, 0f, 0f), t.Position);
        Assert.Equal(["kill"], events);
        Assert.False(tween.IsActive);
        Assert.Equal(1, Tweens.PooledCount);

        // The next tween takes the pooled storage; the old handle's controls must not touch it.
        var next = t.MoveTo(new Vector3(2f, 4f, 0f), 1f).SetEase(Ease.Linear);
        // A pooled count that falls from 1 to 0 proves that the new tween took the old storage,
        // without which the stale handle calls below would test nothing.
        Assert.Equal(0, Tweens.PooledCount);
        tween.Kill();
        tween.Pause();
        tween.Complete();
        // Half of the second move takes y from 0 to 2. Had the old handle reached it, the tween
        // would have been killed, paused or thrown to y = 4.
        _engine.Frames(2, Quarter);
        Approx.Equal(new Vector3(2f, 2f, 0f), t.Position);
        Assert.True(next.IsPlaying);
    }

    [Fact]
    public void KillWithComplete_JumpsToTheEnd_AndCompletesOnce()
    {
        var image = UIImage();
        var events = new List<string>();
        var tween = image.FillTo(0.2f, 1f).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        image.FillAmount = 1f;
        _engine.Step(Quarter);

        // The end value is written by the call itself, with no further step, and the complete
        // callback comes before the kill callback.
        tween.Kill(complete: true);
        Assert.Equal(0.2f, image.FillAmount, 5);
        Assert.Equal(["complete", "kill"], events);
    }

    [Fact]
    public void KeptAlive_PlaysBackwardsToTheStart_ForwardsAgain_AndRewinds()
    {
        var t = _engine.Create("button").Transform;
        var rewound = 0;
        // Without SetKeepAlive a finished tween dies, as the first test shows; kept alive, it can
        // be played back, rewound and restarted through the same handle.
        var tween = t.ScaleTo(0.8f, 0.5f).SetEase(Ease.Linear).SetKeepAlive().OnRewind(() => rewound++);
        tween.Pause();
        _engine.Step(Quarter);
        Approx.Equal(Vector3.One, t.LocalScale);

        tween.PlayForward();
        _engine.Step(Quarter);
        Approx.Equal(new Vector3(0.9f), t.LocalScale);

        tween.PlayBackwards();
        // Playing back 0.125 s from 0.25 s leaves 0.125 s of 0.5 s, a quarter of the way from 1 to
        // 0.8, which is 0.95.
        _engine.Step(0.125);
        Approx.Equal(new Vector3(0.95f), t.LocalScale);
        // This step is longer than the 0.125 s left, so the tween stops at its start, reports the
        // rewind once and no longer plays.
        _engine.Step(Quarter);
        Approx.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(1, rewound);
        Assert.False(tween.IsPlaying);

        tween.PlayForward();
        // Three steps are 0.75 s against a length of 0.5 s; the value stays on the end, and the
        // tween is complete yet still active.
        _engine.Frames(3, Quarter);
        Approx.Equal(new Vector3(0.8f), t.LocalScale);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);

        // Rewind puts the start value back at once and leaves the tween stopped, so Restart is
        // needed to set it going again.
        tween.Rewind();
        Approx.Equal(Vector3.One, t.LocalScale);
        Assert.False(tween.IsPlaying);
        tween.Restart();
        _engine.Step(Quarter);
        Approx.Equal(new Vector3(0.9f), t.LocalScale);
    }

    [Fact]
    public void TimeBases_ScaledStopsWithTheTimeScale_UnscaledDoesNot_ManualOnlyWhenCalled()
    {
        float scaled = 0f, unscaled = 0f, manual = 0f;
        Tweens.To(() => 0f, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => 0f, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Late, ignoreTimeScale: true);
        Tweens.To(() => 0f, v => manual = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Manual);

        _engine.Context.Time.TimeScale = 0f;
        // With the time scale at 0, two steps give the scaled tween nothing and the unscaled one
        // 0.5 s. The values compare exactly because these fractions have exact binary forms.
        _engine.Frames(2, Quarter);
        Assert.Equal((0f, 0.5f, 0f), (scaled, unscaled, manual));

        _engine.Context.Time.TimeScale = 0.5f;
        // At half speed the 0.25 s step counts as 0.125 s for the scaled tween, while the unscaled
        // one goes from 0.5 to 0.75.
        _engine.Step(Quarter);
        Tweens.ManualUpdate(0.125f, 0.125f);
        Assert.Equal((0.125f, 0.75f, 0.125f), (scaled, unscaled, manual));
    }

    [Fact]
    public void ManualTweens_StepWhenTold_WithNoFrameRunFirst()
    {
        var value = 0f;
        Tweens.To(() => 0f, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Manual);

        Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(0.25f, value);
        // An ordinary frame must not advance a manual tween, so the value stays at 0.25.
        _engine.Step(Quarter);
        Assert.Equal(0.25f, value);
    }

    [Fact]
    public void LateTweens_WriteAfterTheLateUpdates_NormalOnesBefore()
    {
        var probe = _engine.Create("probe").AddComponent<LateProbe>();
        Tweens.To(() => 0f, v => probe.Normal = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => 0f, v => probe.Late = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Late);

        _engine.Step(Quarter);
        Assert.Equal((0.25f, 0f), probe.SeenInLateUpdate);
        // In the second frame LateUpdate sees 0.25 from the late tween, which is what that tween
        // wrote at the end of the first frame; the normal tween is already at 0.5.
        _engine.Step(Quarter);
        Assert.Equal((0.5f, 0.25f), probe.SeenInLateUpdate);
    }

    [Fact]
    public void DestroyedTarget_EndsItsTweenQuietly()
    {
        var obj = _engine.Create("doomed");
        var tween = obj.Transform.MoveTo(Vector3.One, 1f);
        _engine.Step(Quarter);

        // The target goes while its tween is midway. The tween must end in the following frames
        // without logging a warning or anything worse.
        EngineObject.DestroyImmediate(obj);
        _engine.Frames(2, Quarter);
        Assert.False(tween.IsActive);
        Assert.Empty(_engine.Log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void ThrowingCallback_EndsItsOwnTween_AndTheOthersGoOn()
    {
        var other = 0f;
        var bad = Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => 0f, v => other = v, 1f, 1f).SetEase(Ease.Linear);

        _engine.Frames(2, Quarter);
        Assert.False(bad.IsActive);
        Assert.Equal(0.5f, other);
        // Two frames ran but just one error is logged, since the tween ended at its first throw.
        Assert.Single(_engine.Log.AtLeast(LogLevel.Error), e => e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Rotations_TakeTheShortWay_OrSpinWholeTurns()
    {
        var shortWay = _engine.Create("a").Transform;
        // 270 degrees is the same facing as -90, so the short way is a quarter turn backwards and
        // passes -45 at half time.
        shortWay.RotateTo(new Vector3(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        var spinner = _engine.Create("b").Transform;
        // A whole turn ends on the rotation it began with, so blending between the two end
        // rotations would not move at all. The 180 degrees at half time shows that the angle
        // itself is tweened.
        spinner.RotateLocalBy(new Vector3(0f, 360f, 0f), 1f).SetEase(Ease.Linear);

        _engine.Frames(2, Quarter);
        Approx.Equal(QuaternionMath.Euler(0f, -45f, 0f), shortWay.Rotation);
        Approx.Equal(QuaternionMath.Euler(0f, 180f, 0f), spinner.LocalRotation);
        _engine.Frames(2, Quarter);
        Approx.Equal(QuaternionMath.Euler(0f, 270f, 0f), shortWay.Rotation);
        Approx.Equal(Quaternion.Identity, spinner.LocalRotation);
    }

    [Fact]
    public void UITweens_FadeColourFillAndGroupAlpha()
    {
        var image = UIImage();
        image.Color = new Color(1f, 0f, 0f, 1f);
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        var other = UIImage();
        image.FadeTo(0f, 1f).SetEase(Ease.Linear);
        // The expected half-way colour (0.5, 0.5, 1, 0.75) rests on a new image being opaque
        // white.
        other.ColorTo(new Color(0f, 0f, 1f, 0.5f), 1f).SetEase(Ease.Linear);
        image.FillTo(0.5f, 1f).SetEase(Ease.Linear);
        group.FadeTo(0.5f, 1f).SetEase(Ease.Linear);

        _engine.Frames(2, Quarter);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.75f), other.Color);
        Assert.Equal(0.75f, image.FillAmount, 5);
        Assert.Equal(0.75f, group.Alpha, 5);
    }

    [Fact]
    public void Paths_MoveByLength_ThroughEveryWaypoint_AndEndOnTheLast()
    {
        var straight = _engine.Create("straight").Transform;
        // The path runs from the origin, 3 units along x and then 1 up, so its length is 4 and a
        // linear 4 s tween covers one unit a second.
        var line = straight.MovePath([new Vector3(3f, 0f, 0f), new Vector3(3f, 1f, 0f)], 4f).SetEase(Ease.Linear);
        var curved = _engine.Create("curved").Transform;
        var waypoints = new[] { new Vector3(2f, 2f, 0f), new Vector3(4f, 0f, 0f), new Vector3(6f, 2f, 0f) };
        var nearest = new float[waypoints.Length];
        // Starting from the largest float lets the first measured distance replace it. The curve
        // is sampled once per update, so the check below allows 0.1 instead of asking for an exact
        // hit.
        Array.Fill(nearest, float.MaxValue);
        curved.MovePath(waypoints, 1f, PathKind.CatmullRom, 20).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                for (var i = 0; i < waypoints.Length; i++)
                {
                    nearest[i] = MathF.Min(nearest[i], Vector3.Distance(curved.Position, waypoints[i]));
                }
            });

        _engine.Frames(60, 1.0 / 30.0);

        // Half the time is half the length (2 of 4 units), whatever the segments' own lengths.
        Approx.Equal(new Vector3(2f, 0f, 0f), straight.Position, 1e-3f);
        // Goto sets the position without a step: 3.5 s is 3.5 units, all of the first segment and
        // half a unit of the second.
        line.Goto(3.5f);
        Approx.Equal(new Vector3(3f, 0.5f, 0f), straight.Position, 1e-3f);
        Approx.Equal(waypoints[^1], curved.Position);
        Assert.All(nearest, d => Assert.True(d < 0.1f, $"the curve passed {d} from a waypoint"));
    }

    [Fact]
    public void BadArguments_AreRefused()
    {
        var t = _engine.Create("t").Transform;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.MoveTo(Vector3.One, float.NaN));
        // Assert.Throws wants the exact type, so an empty path must raise ArgumentException itself
        // and not a type derived from it.
        Assert.Throws<ArgumentException>(() => t.MovePath([], 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.MoveTo(Vector3.One, 1f).SetDelay(float.PositiveInfinity));

        // Negative durations are zero: the tween ends on its first step.
        t.MoveTo(new Vector3(3f, 0f, 0f), -1f);
        _engine.Step();
        Assert.Equal(new Vector3(3f, 0f, 0f), t.Position);
    }

    private Image UIImage()
    {
        var obj = _engine.Context.Scenes.ActiveScene.CreateRectObject("image");
        return obj.AddComponent<Image>();
    }

    /// <summary>
    /// Records what both tweens have written by the time LateUpdate runs, which fixes the order of
    /// normal tweens, late updates and late tweens within a frame.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public float Normal { get; set; }

        public float Late { get; set; }

        public (float Normal, float Late) SeenInLateUpdate { get; private set; }

        protected override void LateUpdate() => SeenInLateUpdate = (Normal, Late);
    }
}
