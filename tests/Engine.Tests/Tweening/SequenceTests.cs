/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline and how they loop,
 * rewind, nest, complete and die. A test builds a sequence from tweens of a transform or an image,
 * steps the engine by quarter seconds, and compares the values seen after each step and the
 * entries in _events with the timeline worked out by hand. Linear easing makes those values simple
 * fractions. Building has to be finished before the first step, since a started sequence refuses
 * further items.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tests.Tweening;

/// <summary>Sequences on the manual clock: placement by append, join and insert, callbacks, loops, kill and rebuild rules.</summary>
public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so positions can be compared for equality without a tolerance.
    /// </summary>
    private const double Quarter = 0.25;

    private readonly TestEngine _engine = new();
    private readonly List<string> _events = [];

    public void Dispose() => _engine.Dispose();

    private TweenRunner Tweens => _engine.Context.Tweens;

    [Fact]
    public void Timeline_AppendJoinIntervalInsertAndCallbacks_RunInPlace()
    {
        var t = _engine.Create("actor").Transform;
        // Timeline in seconds: callback at 0, move from 0 to 1 with the scale joined from 0 to
        // 0.5, a gap to 1.5, the move back to 2.5, then the end callback. The inserted callback
        // sits at 1.25, inside the gap.
        var sequence = Tweens.Sequence()
            .AppendCallback(() => _events.Add($"start x={t.Position.X}"))
            .Append(t.MoveTo(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .Join(t.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(t.MoveTo(Vector3.Zero, 1f).SetEase(Ease.Linear).OnStart(() => _events.Add($"back from x={t.Position.X}")))
            .InsertCallback(1.25f, () => _events.Add("inserted"))
            .AppendCallback(() => _events.Add("end"));
        sequence.OnComplete(() => _events.Add("complete"));
        // 1 s of moving, 0.5 s of gap and 1 s back. The joined scale and the inserted callback lie
        // within that span and add nothing.
        Assert.Equal(2.5f, sequence.Duration);

        var xs = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            _engine.Step(Quarter);
            xs.Add(t.Position.X);
            if (i == 1)
            {
                // The second step ends at 0.5 s, just when the joined scale finishes.
                Assert.Equal(new Vector3(2f), t.LocalScale);
            }
        }

        Assert.Equal([1f, 2f, 3f, 4f, 4f, 4f, 3f, 2f, 1f, 0f], xs);
        // The first entry reads x=0, so the callback at time 0 ran before the move beside it
        // changed the position. The return move starts from the 4 reached by then, and completion
        // comes after the last callback.
        Assert.Equal(["start x=0", "inserted", "back from x=4", "end", "complete"], _events);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);

        // The sequence took its tweens with it into the pool: four cores (itself, three tweens).
        _engine.Step(Quarter);
        Assert.Equal(4, Tweens.PooledCount);
    }

    [Fact]
    public void RestartLoops_RewindTheItems_AndRunTheCallbacksEachLoop()
    {
        var t = _engine.Create("actor").Transform;
        var sequence = Tweens.Sequence()
            .AppendCallback(() => _events.Add("loop"))
            .Append(t.MoveTo(new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear))
            .Append(t.MoveTo(new Vector3(1f, 1f, 0f), 0.5f).SetEase(Ease.Linear));
        // One loop lasts 1 s, or four steps, so the eight steps below cover both.
        sequence.SetLoops(2);

        var seen = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            _engine.Step(Quarter);
            seen.Add(t.Position);
        }

        // The fourth sample falls on the border between the loops and already shows the start of
        // the second, not (1, 1, 0). That end position appears at the very last step, where no
        // loop follows.
        Assert.Equal(
            [new(0.5f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0.5f, 0f), new(0f, 0f, 0f), new(0.5f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0.5f, 0f), new(1f, 1f, 0f)],
            seen);
        Assert.Equal(["loop", "loop"], _events);
    }

    [Fact]
    public void YoyoLoops_RunTheItemsBackwards_FromLastToFirst()
    {
        var t = _engine.Create("actor").Transform;
        Tweens.Sequence()
            .Append(t.MoveTo(new Vector3(1f, 0f, 0f), 0.5f).SetEase(Ease.Linear))
            .Append(t.MoveTo(new Vector3(1f, 1f, 0f), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, TweenLoop.Yoyo);

        var seen = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            _engine.Step(Quarter);
            seen.Add(t.Position);
        }

        // On the way back the second move is undone before the first: y falls to 0 during the
        // third half second and x during the fourth, ending at the origin.
        Assert.Equal(
            [new(0.5f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0.5f, 0f), new(1f, 1f, 0f), new(1f, 0.5f, 0f), new(1f, 0f, 0f), new(0.5f, 0f, 0f), new(0f, 0f, 0f)],
            seen);
    }

    [Fact]
    public void RewoundAndReplayed_CallbackAtTheStartRunsAgain_BeforeTheTweenAfterIt()
    {
        // A flash: set cyan at once, then fade to white; replayed from the start each time.
        var image = _engine.Context.Scenes.ActiveScene.CreateRectObject("label").AddComponent<Image>();
        var cyan = new Color(0f, 1f, 1f, 1f);
        var flash = Tweens.Sequence()
            .AppendCallback(() => image.Color = cyan)
            .Append(image.ColorTo(Color.White, 0.5f).SetEase(Ease.Linear));
        // Without this a finished sequence becomes inactive, and it could not be rewound and
        // played again below.
        flash.SetKeepAlive();

        // Three steps reach 0.75 s, past the 0.5 s fade, so the sequence has completed and is
        // still active.
        _engine.Frames(3, Quarter);
        Assert.Equal(Color.White, image.Color);
        Assert.True(flash.IsActive);

        flash.Rewind();
        flash.PlayForward();
        _engine.Step(Quarter);
        // A quarter second is half the fade: red is midway between cyan's 0 and white's 1, while
        // green and blue are 1 in both.
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), image.Color);
    }

    [Fact]
    public void Nested_SequenceInSequence_AndNestedControlsAreIgnored()
    {
        var t = _engine.Create("actor").Transform;
        var inner = Tweens.Sequence()
            .Append(t.MoveTo(new Vector3(1f, 0f, 0f), 0.25f).SetEase(Ease.Linear))
            .Append(t.MoveTo(new Vector3(1f, 1f, 0f), 0.25f).SetEase(Ease.Linear));
        // Endless loops on purpose: as an item it has to be given a finite length, here one pass
        // of 0.5 s.
        var step = t.ScaleTo(3f, 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        Tweens.Sequence().Append(inner).Append(step);

        // Once inside a sequence these tweens are run by it, so killing or pausing them directly
        // must change nothing in the movement checked below.
        inner.Kill();
        step.Pause();
        _engine.Frames(2, Quarter);
        Assert.Equal(new Vector3(1f, 1f, 0f), t.Position);
        _engine.Step(Quarter);
        // At 0.75 s the scale is halfway through its pass from 1 to 3.
        Assert.Equal(new Vector3(2f), t.LocalScale);

        // Looping forever inside a sequence counts as once, so the sequence ends.
        _engine.Frames(2, Quarter);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void KillMidway_StopsEverythingWhereItIs()
    {
        var t = _engine.Create("actor").Transform;
        var sequence = Tweens.Sequence()
            .Append(t.MoveTo(new Vector3(4f, 0f, 0f), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => _events.Add("never"));
        sequence.OnComplete(() => _events.Add("complete"));
        _engine.Frames(2, Quarter);

        sequence.Kill();
        _engine.Frames(4, Quarter);
        // Killed at 0.5 s of a 1 s move to 4, so x stays at 2. It neither returns to the start nor
        // jumps to the end.
        Assert.Equal(new Vector3(2f, 0f, 0f), t.Position);
        // A kill is not a completion: neither the later callback nor OnComplete runs.
        Assert.Empty(_events);
    }

    [Fact]
    public void Building_IsRefusedOnceStarted_AndForTweensThatCannotGoIn()
    {
        var t = _engine.Create("actor").Transform;
        var started = t.MoveTo(Vector3.One, 1f);
        var sequence = Tweens.Sequence().Append(t.ScaleTo(2f, 1f));
        var killed = t.MoveTo(Vector3.One, 1f);
        killed.Kill();
        // This step starts both the sequence and the free tween made above, which the next checks
        // depend on.
        _engine.Step(Quarter);

        Assert.Throws<InvalidOperationException>(() => sequence.Append(t.MoveTo(Vector3.Zero, 1f)));
        var fresh = Tweens.Sequence();
        Assert.Throws<ArgumentException>(() => fresh.Append(started));
        Assert.Throws<ArgumentException>(() => fresh.Append(killed));
        // A sequence cannot contain itself.
        Assert.Throws<ArgumentException>(() => fresh.Append(fresh));
        var once = t.MoveTo(Vector3.Zero, 1f);
        // The first append is accepted and makes the sequence the owner of this tween, so the
        // second sequence must refuse it.
        fresh.Append(once);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(once));
        // Assert.Throws wants the exact type, so a plain ArgumentException for the negative time
        // would fail here.
        Assert.Throws<ArgumentOutOfRangeException>(() => fresh.Insert(-1f, t.MoveTo(Vector3.Zero, 1f)));
    }
}
