using Waystone.Client.Render.PlayEffects;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Render;

public sealed class WaitAgaindUpdateTests : IDisposable
{
    private const float Tolerance = 1e-5f;

    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// delay, lifetime, interval, looping; then steps "dt:phase:nowTime:hooks" (hooks joined by '+', '-' for none;
    /// phase "End" means the timeline stopped).
    /// </summary>
    public static TheoryData<float, float, float, bool, string> Boundaries => new()
    {
        // Delay 0.5 then one second of run, not looping: hidden, running, ended.
        { 0.5f, 1f, 0f, false, "0.25:Wait:0.25:wait 0.25:Run:0:endwait 0.5:Run:0.5:run 0.4999:Run:0.9999:run 0.0001:End:0:end" },

        // The delay ends on its exact boundary, and the lifetime too.
        { 0.5f, 1f, 0.25f, true, "0.5:Run:0:endwait 1:Again:0:- 0.25:Run:0:- 0.5:Run:0.5:run" },

        // Looping with an interval of 0.25: nothing is called through the interval, the overshoot carries.
        { 0f, 1f, 0.25f, true, "0:Run:0:endwait 1.25:Again:0.25:- 0.125:Run:0.125:- 0.25:Run:0.375:run" },

        // A 1.2 s frame on a one-second lifetime moves into the interval with 0.2 s already spent.
        { 0f, 1f, 0.5f, true, "0:Run:0:endwait 1.2:Again:0.2:- 0.25:Again:0.45:-" },

        // No interval: the next run begins in the same frame, wrapped into the lifetime, and is drawn.
        { 0f, 1f, 0f, true, "0:Run:0:endwait 1.25:Run:0.25:run 2.5:Run:0.75:run" },

        // A lifetime of zero ends at once; looping on it without an interval never stalls or grows.
        { 0f, 0f, 0f, false, "0:Run:0:endwait 0:End:0:end" },
        { 0f, 0f, 0f, true, "0:Run:0:endwait 0.25:Run:0:run 0.25:Run:0:run" },

        // Broken authored values and frame times count as zero rather than freezing the timeline.
        { float.NaN, -1f, float.NaN, false, "0:Run:0:endwait 0.25:End:0:end" },
        { 0.5f, 1f, 0f, false, "-1:Wait:0:wait NaN:Wait:0:wait Infinity:Wait:0:wait 0.5:Run:0:endwait" },
    };

    [Theory]
    [MemberData(nameof(Boundaries))]
    public void Steps_MovePhaseAndTimeAtTheirBoundaries_AndCallOnlyThatStepsHooks(float delay, float life, float interval, bool looping, string steps)
    {
        var timeline = NewTimeline(delay, life, interval, looping);
        var index = 0;
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            var dt = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            timeline.Hooks.Clear();
            timeline.OnUpdate(dt);

            var where = $"step {index++} ({step})";
            if (parts[1] == "End")
            {
                Assert.False(timeline.isRun, where);
            }
            else
            {
                Assert.True(timeline.isRun, where);
                Assert.Equal(Enum.Parse<WaitAgaindPhase>(parts[1]), timeline.Phase);
            }

            var expectedTime = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(MathF.Abs(expectedTime - timeline.nowTime) < Tolerance, $"{where}: nowTime {timeline.nowTime}");
            Assert.Equal(parts[3] == "-" ? "" : parts[3], string.Join('+', timeline.Hooks));
        }
    }

    [Fact]
    public void AgainPlayAndStop_RewindToTheDelay_OnlyAgainPlayResumes()
    {
        var timeline = NewTimeline(0.5f, 1f, 0f, false);
        timeline.OnUpdate(0.75f);
        Assert.Equal(WaitAgaindPhase.Run, timeline.Phase);

        timeline.Stop();
        Assert.False(timeline.IsRun);
        Assert.Equal((WaitAgaindPhase.Wait, 0f), (timeline.Phase, timeline.nowTime));

        timeline.AgainPlay();
        Assert.True(timeline.IsRun);
        timeline.OnUpdate(0.25f);
        Assert.Equal((WaitAgaindPhase.Wait, 0.25f), (timeline.Phase, timeline.nowTime));
    }

    [Fact]
    public void Frames_DriveTheTimelineWithScaledTime_AndStopWhenItEnds()
    {
        var timeline = NewTimeline(0.5f, 1f, 0f, false);
        _env.Context.Time.TimeScale = 2f;

        // 0.125 s of real time is 0.25 s of game time.
        _env.Step(0.125);
        Assert.Equal((WaitAgaindPhase.Wait, 0.25f), (timeline.Phase, timeline.nowTime));
        _env.Frames(6, 0.125);
        Assert.False(timeline.IsRun);
        Assert.Equal(["wait", "endwait", "run", "run", "run", "end"], timeline.Hooks);

        _env.Frames(3, 0.125);
        Assert.Equal("end", timeline.Hooks[^1]);
        Assert.Equal(6, timeline.Hooks.Count);
    }

    [Fact]
    public void IsRun_StartsATimelineThatNeverStarted()
    {
        var obj = new SceneObject(_env.Context, "idle");
        obj.SetActive(false);
        var timeline = obj.AddComponent<RecordingTimeline>();
        Assert.Equal(WaitAgaindPhase.None, timeline.Phase);

        timeline.IsRun = true;
        Assert.True(timeline.isStart);
        Assert.Equal(WaitAgaindPhase.Wait, timeline.Phase);
    }

    private RecordingTimeline NewTimeline(float delay, float life, float interval, bool looping)
    {
        var obj = new SceneObject(_env.Context, "timeline");
        obj.SetActive(false);
        var timeline = obj.AddComponent<RecordingTimeline>();
        timeline.m_Delay = delay;
        timeline.m_LifeTime = life;
        timeline.m_Interval = interval;
        timeline.m_Looping = looping;
        obj.SetActive(true);
        timeline.Hooks.Clear();
        return timeline;
    }
}
