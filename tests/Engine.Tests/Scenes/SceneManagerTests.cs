using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Recorder _recorder = new();
    private readonly List<string> _events = new();

    public SceneManagerTests()
    {
        var scenes = _engine.Context.Scenes;
        scenes.Registry
            .Register(0, "Intro", s => s.CreateObject("intro").AddProbe(_recorder, "intro"))
            .Register(1, "Main", s =>
            {
                var root = s.CreateObject("main");
                root.AddProbe(_recorder, "main");
                root.CreateChild("child").AddProbe(_recorder, "child");
            })
            .Register(2, "Mask", s => s.CreateObject("mask").AddProbe(_recorder, "mask"));
        scenes.SceneLoaded += (scene, mode) => _events.Add($"loaded {scene.Name} {mode}");
        scenes.SceneUnloaded += scene => _events.Add($"unloaded {scene.Name}");
        scenes.ActiveSceneChanged += (from, to) => _events.Add($"active {from.Name}->{to.Name}");
    }

    private SceneManager Scenes => _engine.Context.Scenes;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void LoadSceneAsync_BuildsThenActivatesAndRaisesEventsInOrder()
    {
        var operation = Scenes.LoadSceneAsync("Main")!;
        var completedAt = -1;
        operation.Completed += _ => completedAt = _engine.Context.Time.FrameCount;
        Assert.Equal(0f, operation.Progress);

        _engine.Step();
        Assert.Equal(SceneOperation.LoadedAwaitingActivation, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Empty(_recorder.Calls);
        Assert.Equal(SceneState.Loading, operation.Scene!.State);

        _engine.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(2, completedAt);
        Assert.Equal(new[] { "unloaded Untitled", "active Untitled->Main", "loaded Main Single" }, _events);
        Assert.Equal(
            new[] { "main.Awake", "main.OnEnable", "child.Awake", "child.OnEnable", "main.Start", "child.Start", "main.Update", "child.Update", "main.LateUpdate", "child.LateUpdate" },
            _recorder.Calls);
        Assert.Same(operation.Scene, Scenes.ActiveScene);
        Assert.Equal(new[] { "main" }, Scenes.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void LoadSceneAsync_HoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var operation = Scenes.LoadSceneAsync(2, LoadSceneMode.Additive)!;
        operation.AllowSceneActivation = false;
        _engine.Frames(5);
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Equal(1, Scenes.SceneCount);
        operation.AllowSceneActivation = true;
        _engine.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(2, Scenes.SceneCount);
        Assert.Equal(SceneManager.UntitledSceneName, Scenes.ActiveScene.Name);
    }

    [Fact]
    public void UnloadSceneAsync_DestroysItsObjectsAndRaisesUnloaded()
    {
        Scenes.LoadScene("Main");
        Scenes.LoadScene("Mask", LoadSceneMode.Additive);
        var mask = Scenes.GetSceneByName("Mask")!;
        var maskObject = mask.GetRootObjects()[0];
        _events.Clear();
        _recorder.Clear();

        var operation = Scenes.UnloadSceneAsync(mask)!;
        Assert.False(operation.IsDone);
        _engine.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(new[] { "unloaded Mask" }, _events);
        Assert.Contains("mask.OnDestroy", _recorder.Calls);
        Assert.False(EngineObject.IsAlive(maskObject));
        Assert.Equal(SceneState.Unloaded, mask.State);
        Assert.Null(Scenes.GetSceneByName("Mask"));
        Assert.Null(Scenes.UnloadSceneAsync("Mask"));
    }

    [Fact]
    public void SingleLoad_KeepsOnlyPersistentObjects()
    {
        Scenes.LoadScene("Main");
        var keeper = _engine.Create("keeper");
        keeper.AddProbe(_recorder, "keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var lost = _engine.Create("lost");
        Scenes.LoadScene("Intro");
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.False(EngineObject.IsAlive(lost));
        Assert.Same(Scenes.PersistentScene, keeper.Scene);
        Assert.DoesNotContain("keeper.OnDisable", _recorder.Calls);
        Assert.Equal("Intro", Scenes.ActiveScene.Name);
        Assert.Same(keeper, Scenes.FindObject("keeper"));
    }

    [Fact]
    public void SyncLoadDuringAFrame_CompletesAtTheEndOfThatFrame()
    {
        Scenes.LoadScene("Main");
        var main = Scenes.GetSceneByName("Main")!.GetRootObjects()[0].GetComponent<Probe>()!;
        _engine.Step();
        main.OnUpdateAction = p =>
        {
            p.OnUpdateAction = null;
            Scenes.LoadScene("Intro");
            _recorder.Add("after load call");
        };
        _recorder.Clear();
        _engine.Step();
        Assert.Equal(
            new[] { "main.Update", "after load call", "child.Update", "main.LateUpdate", "child.LateUpdate", "main.OnDisable", "child.OnDisable", "main.OnDestroy", "child.OnDestroy", "intro.Awake", "intro.OnEnable" },
            _recorder.Calls);
        Assert.Equal("Intro", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void UnknownScene_IsLoggedAndNothingChanges()
    {
        Assert.Null(Scenes.LoadSceneAsync("Nowhere"));
        Assert.False(Scenes.LoadScene(42));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "Nowhere"));
        Assert.Equal(SceneManager.UntitledSceneName, Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Registry_RefusesDuplicates()
    {
        Assert.Throws<InvalidOperationException>(() => Scenes.Registry.Register(1, "Other", _ => { }));
        Assert.Throws<InvalidOperationException>(() => Scenes.Registry.Register(7, "Main", _ => { }));
    }

    [Fact]
    public void AsyncOperations_RunOneAtATimeInOrder()
    {
        var first = Scenes.LoadSceneAsync("Main")!;
        var second = Scenes.LoadSceneAsync("Mask", LoadSceneMode.Additive)!;
        _engine.Frames(2);
        Assert.True(first.IsDone);
        Assert.Equal(0f, second.Progress);
        _engine.Frames(2);
        Assert.True(second.IsDone);
        Assert.Equal(new[] { "Main", "Mask" }, Enumerable.Range(0, Scenes.SceneCount).Select(i => Scenes.GetSceneAt(i).Name));
    }
}
