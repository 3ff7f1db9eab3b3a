using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Recorder _recorder = new();

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string, Action<TestEngine, Recorder>, string[]> Scenarios => new()
    {
        {
            "added to an active object",
            (e, r) =>
            {
                e.Create().AddProbe(r, "a");
                r.Add("-");
                e.Frames(2);
            },
            new[] { "a.Awake", "a.OnEnable", "-", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }
        },
        {
            "object starts inactive and is activated later",
            (e, r) =>
            {
                var obj = e.Create();
                obj.SetActive(false);
                obj.AddProbe(r, "a");
                e.Frames(2);
                r.Add("activate");
                obj.SetActive(true);
                r.Add("-");
                e.Step();
            },
            new[] { "activate", "a.Awake", "a.OnEnable", "-", "a.Start", "a.Update", "a.LateUpdate" }
        },
        {
            "child of an inactive parent wakes with it, parent first",
            (e, r) =>
            {
                var parent = e.Create("p");
                parent.SetActive(false);
                parent.AddProbe(r, "p");
                parent.CreateChild("c").AddProbe(r, "c");
                parent.SetActive(true);
                parent.SetActive(false);
            },
            new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.OnDisable", "c.OnDisable" }
        },
        {
            "disabled before its first frame starts when enabled again",
            (e, r) =>
            {
                var probe = e.Create().AddProbe(r, "a");
                probe.Enabled = false;
                e.Step();
                r.Add("enable");
                probe.Enabled = true;
                e.Step();
            },
            new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "enable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }
        },
        {
            "destroy waits for the end of the frame",
            (e, r) =>
            {
                var probe = e.Create().AddProbe(r, "a");
                e.Step();
                r.Clear();
                probe.OnUpdateAction = p => EngineObject.Destroy(p.SceneObject);
                e.Frames(2);
            },
            new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }
        },
        {
            "destroy immediate tears down at once",
            (e, r) =>
            {
                var obj = e.Create();
                obj.AddProbe(r, "a");
                obj.CreateChild().AddProbe(r, "c");
                EngineObject.DestroyImmediate(obj);
                r.Add("-");
                e.Step();
            },
            new[] { "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable", "a.OnDisable", "c.OnDisable", "a.OnDestroy", "c.OnDestroy", "-" }
        },
        {
            "never-awake component is destroyed silently",
            (e, r) =>
            {
                var obj = e.Create();
                obj.SetActive(false);
                obj.AddProbe(r, "a");
                EngineObject.DestroyImmediate(obj);
            },
            Array.Empty<string>()
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_RunInOrder(string scenario, Action<TestEngine, Recorder> act, string[] expected)
    {
        Assert.NotNull(scenario);
        act(_engine, _recorder);
        Assert.Equal(expected, _recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_WakesAtOnceAndStartsNextFrame()
    {
        var host = _engine.Create().AddProbe(_recorder, "host");
        _engine.Step();
        host.OnUpdateAction = p =>
        {
            p.SceneObject.AddProbe(_recorder, "late");
            p.OnUpdateAction = null;
        };
        _recorder.Clear();
        _engine.Frames(2);
        Assert.Equal(
            new[] { "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate", "late.Start", "host.Update", "late.Update", "host.LateUpdate", "late.LateUpdate" },
            _recorder.Calls);
    }

    [Fact]
    public void DestroyDuringUpdate_LaterBehaviourStillUpdatesThatFrameOnly()
    {
        var first = _engine.Create().AddProbe(_recorder, "first");
        var second = _engine.Create().AddProbe(_recorder, "second");
        _engine.Step();
        first.OnUpdateAction = _ => EngineObject.Destroy(second.SceneObject);
        _engine.Frames(2);
        Assert.Equal(2, second.UpdateCount);
        Assert.True(second.IsDestroyed);
        Assert.False(EngineObject.IsAlive(second.SceneObject));
        Assert.Equal(3, first.UpdateCount);
    }

    [Fact]
    public void DestroyImmediateDuringUpdate_SkipsTheVictimAndKeepsTheLoopIntact()
    {
        var probes = Enumerable.Range(0, 5).Select(i => _engine.Create($"o{i}").AddProbe(_recorder, $"p{i}")).ToArray();
        _engine.Step();
        probes[1].OnUpdateAction = _ =>
        {
            EngineObject.DestroyImmediate(probes[2].SceneObject);
            EngineObject.DestroyImmediate(probes[0].SceneObject);
        };
        _engine.Frames(2);
        Assert.Equal(new[] { 2, 3, 1, 3, 3 }, probes.Select(p => p.UpdateCount));
        Assert.Equal(3, _engine.Context.LiveBehaviourCount);
    }

    [Fact]
    public void ExceptionInOneBehaviour_IsLoggedAndOthersRun()
    {
        var bad = _engine.Create("bad");
        bad.SetActive(false);
        var thrower = bad.AddProbe(_recorder, "bad");
        thrower.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        thrower.OnAwakeAction = _ => throw new InvalidOperationException("awake boom");
        bad.SetActive(true);
        var good = _engine.Create("good").AddProbe(_recorder, "good");
        _engine.Frames(3);
        Assert.Equal(3, good.UpdateCount);
        Assert.Equal(3, thrower.UpdateCount);
        Assert.Contains("bad.OnEnable", _recorder.Calls);
        Assert.Equal(4, _engine.Log.Entries.Count(e => e.Level == LogLevel.Exception && ReferenceEquals(e.Context, thrower)));
    }

    [Fact]
    public void ApplicationEvents_ReachLiveBehavioursOnly()
    {
        _engine.Create().AddProbe(_recorder, "live");
        var inactive = _engine.Create();
        inactive.SetActive(false);
        inactive.AddProbe(_recorder, "inactive");
        _recorder.Clear();
        _engine.Context.SendApplicationFocus(false);
        _engine.Context.SendApplicationPause(true);
        _engine.Context.Shutdown();
        Assert.Equal(new[] { "live.Focus(False)", "live.Pause(True)", "live.Quit", "live.OnDisable", "live.OnDestroy" }, _recorder.Calls);
    }

    [Fact]
    public void NewComponent_OutsideAddComponent_IsRefused()
    {
        Assert.Throws<InvalidOperationException>(() => new Probe());
    }

    [Fact]
    public void DestroyedObject_ReadsAsAbsentButKeepsItsIdentity()
    {
        var obj = _engine.Create("gone");
        var id = obj.InstanceId;
        EngineObject.DestroyImmediate(obj);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Equal(id, obj.GetHashCode());
        Assert.Equal("gone", obj.Name);
        Assert.Empty(_engine.Context.Scenes.ActiveScene.GetRootObjects());
    }
}
