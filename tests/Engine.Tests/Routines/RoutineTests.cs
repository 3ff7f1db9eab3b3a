using System.Collections;
using Waystone.Engine.Objects;
using Waystone.Engine.Routines;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(1.0f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(2.0f, 10f)]
    public void Invoke_FiresAfterItsGameTimeAndNotBefore(float timeScale, float realSecondsNeeded)
    {
        var timer = _engine.Create().AddComponent<TimerProbe>();
        _engine.Step(0.25);
        _engine.Context.Time.TimeScale = timeScale;
        var start = _engine.Context.Time.GameTimeAsDouble;
        timer.Invoke(nameof(TimerProbe.Ring), 20f);

        // 0.25 s frames land exactly on the due time; the frame before it must not fire.
        var framesBefore = (int)(realSecondsNeeded / 0.25f) - 1;
        _engine.Frames(framesBefore, 0.25);
        Assert.Empty(timer.Fired);
        Assert.True(timer.IsInvoking(nameof(TimerProbe.Ring)));

        _engine.Step(0.25);
        var fired = Assert.Single(timer.Fired);
        Assert.Equal(start + 20.0, fired.GameTime, 3);
        Assert.False(timer.IsInvoking());
        _engine.Frames(100, 0.25);
        Assert.Single(timer.Fired);
    }

    [Fact]
    public void CancelInvoke_StopsOnlyTheNamedCall()
    {
        var timer = _engine.Create().AddComponent<TimerProbe>();
        timer.Invoke(nameof(TimerProbe.Ring), 1f);
        timer.InvokeRepeating(nameof(TimerProbe.Tick), 0.5f, 0.5f);
        _engine.Step(0.3);
        timer.CancelInvoke(nameof(TimerProbe.Ring));
        _engine.Frames(10, 0.25);
        Assert.DoesNotContain(timer.Fired, f => f.Name == "Ring");
        Assert.Equal(5, timer.Fired.Count(f => f.Name == "Tick"));
        timer.CancelInvoke();
        _engine.Frames(10, 0.25);
        Assert.Equal(5, timer.Fired.Count);
    }

    // Pooled objects schedule, cancel and schedule again within a frame, round after round, on recycled entries.
    [Fact]
    public void Invoke_CancelledAndScheduledAgainOverManyRounds_FiresEachLiveCallOnceOnItsOwnTarget()
    {
        var timers = Enumerable.Range(0, 40).Select(_ => _engine.Create().AddComponent<TimerProbe>()).ToList();
        for (var round = 1; round <= 5; round++)
        {
            for (var i = 0; i < timers.Count; i++)
            {
                timers[i].Invoke(nameof(TimerProbe.Ring), 1f);
                if (i % 2 == 1)
                {
                    timers[i].CancelInvoke(nameof(TimerProbe.Ring));
                }

                if (i % 4 == 3)
                {
                    timers[i].Invoke(nameof(TimerProbe.Tick), 1f);
                }
            }

            _engine.Frames(5, 0.25);
            for (var i = 0; i < timers.Count; i++)
            {
                Assert.Equal(i % 2 == 0 ? round : 0, timers[i].Fired.Count(f => f.Name == "Ring"));
                Assert.Equal(i % 4 == 3 ? round : 0, timers[i].Fired.Count(f => f.Name == "Tick"));
                Assert.False(timers[i].IsInvoking());
            }
        }
    }

    [Fact]
    public void Invoke_KeepsRunningWhileInactiveAndStopsWithItsOwner()
    {
        var obj = _engine.Create();
        var timer = obj.AddComponent<TimerProbe>();
        timer.Invoke(nameof(TimerProbe.Ring), 1f);
        timer.Invoke(nameof(TimerProbe.Tick), 3f);
        obj.SetActive(false);
        _engine.Frames(5, 0.25);
        Assert.Single(timer.Fired);
        EngineObject.Destroy(obj);
        _engine.Frames(20, 0.25);
        Assert.Single(timer.Fired);
    }

    [Fact]
    public void Invoke_UnknownMethodIsLoggedNotThrown()
    {
        var timer = _engine.Create().AddComponent<TimerProbe>();
        timer.Invoke("Nope", 1f);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "Nope"));
        Assert.False(timer.IsInvoking());
    }

    [Fact]
    public void Routine_WaitsResumeAtTheirStepsInFrameOrder()
    {
        var probe = _engine.Create().AddComponent<TimerProbe>();

        // Quarter seconds keep every clock value exact, so the due frames are exact too.
        _engine.Step(0.25);
        _engine.Context.Time.TimeScale = 0.5f;
        probe.StartRoutine(Trace("scaled", new WaitForSeconds(1f)));
        probe.StartRoutine(Trace("real", new WaitForSecondsRealtime(1f)));
        probe.StartRoutine(Trace("next", null));
        probe.StartRoutine(Trace("end", WaitForEndOfFrame.Instance));
        Assert.Equal(new[] { "scaled:0", "real:0", "next:0", "end:0" }, _trace);
        _trace.Clear();

        var resumedAt = new Dictionary<string, int>();
        for (var frame = 1; frame <= 10; frame++)
        {
            _engine.Step(0.25);
            foreach (var entry in _trace.Where(t => !resumedAt.ContainsKey(t)))
            {
                resumedAt[entry] = frame;
            }
        }

        // Real time moves 0.25 s a frame, game time half that.
        Assert.Equal(new[] { "next:1", "end:1", "real:1", "scaled:1" }, _trace);
        Assert.Equal(1, resumedAt["next:1"]);
        Assert.Equal(1, resumedAt["end:1"]);
        Assert.Equal(4, resumedAt["real:1"]);
        Assert.Equal(8, resumedAt["scaled:1"]);
    }

    [Fact]
    public void Routine_YieldingAnotherRoutineOrIteratorWaitsForIt()
    {
        var owner = _engine.Create().AddComponent<TimerProbe>();
        var inner = owner.StartRoutine(Trace("inner", new WaitForSeconds(1f)));
        owner.StartRoutine(Outer(inner));
        _engine.Frames(3, 0.5);
        Assert.Equal(new[] { "inner:0", "nested:0", "nested:1", "inner:1", "outer done" }, _trace);

        IEnumerator Outer(Routine wait)
        {
            yield return Trace("nested", null);
            yield return wait;
            _trace.Add("outer done");
        }
    }

    [Fact]
    public void Routine_StopsWhenItsObjectIsDeactivatedOrOnRequest()
    {
        var obj = _engine.Create();
        var owner = obj.AddComponent<TimerProbe>();
        var counter = 0;
        var a = owner.StartRoutine(Count());
        var b = owner.StartRoutine(Count());
        _engine.Frames(2);
        owner.StopRoutine(b);
        _engine.Frames(2);
        Assert.True(b.IsDone);
        Assert.Equal(2 + 4 + 2, counter);
        owner.Enabled = false;
        _engine.Step();
        Assert.Equal(9, counter);
        obj.SetActive(false);
        _engine.Frames(3);
        Assert.Equal(9, counter);
        Assert.True(a.IsDone);

        IEnumerator Count()
        {
            while (true)
            {
                counter++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routine_ExceptionEndsItAndIsLogged()
    {
        var owner = _engine.Create().AddComponent<TimerProbe>();
        var routine = owner.StartRoutine(Throwing());
        _engine.Frames(2);
        Assert.True(routine.IsDone);
        Assert.True(_engine.Log.Contains(LogLevel.Exception, "routine failure"));

        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
    }

    [Fact]
    public void SixtySecondsOfGameTime_RunOnTheDrivenClock()
    {
        var timer = _engine.Create().AddComponent<TimerProbe>();
        timer.InvokeRepeating(nameof(TimerProbe.Tick), 1f, 1f);
        _engine.Frames(60 * 60);
        Assert.Equal(60, timer.Fired.Count);
        Assert.Equal(60.0, _engine.Context.Time.GameTimeAsDouble, 2);
        Assert.Equal(3600, _engine.Context.Time.FrameCount);
    }

    private IEnumerator Trace(string name, object? wait)
    {
        _trace.Add($"{name}:0");
        yield return wait;
        _trace.Add($"{name}:1");
    }
}
