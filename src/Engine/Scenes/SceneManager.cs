using Waystone.Engine.Objects;

namespace Waystone.Engine.Scenes;

/// <summary>
/// The loaded scenes of one context, the active scene, the keep-across-loads scene, and loading.
/// A synchronous load called outside a frame completes at once; called during a frame it completes at the
/// end of that frame, so the caller is never destroyed under its own feet. Asynchronous loads and unloads run
/// one at a time, in order, advancing once per frame in the scene step: a load builds its objects
/// (progress 0.9), then activates in a later frame once activation is allowed.
/// </summary>
public sealed class SceneManager
{
    public const string UntitledSceneName = "Untitled";
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly EngineContext _context;
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneOperation> _operations = new();
    private readonly List<(SceneDefinition Definition, LoadSceneMode Mode)> _deferredLoads = new();
    private Scene? _persistent;
    private Scene _active;

    internal SceneManager(EngineContext context)
    {
        _context = context;
        _active = new Scene(context, UntitledSceneName, -1, SceneState.Loaded);
        _loaded.Add(_active);
    }

    /// <summary>Raised after a scene's objects woke (Awake, OnEnable) and before their Start.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public SceneRegistry Registry { get; } = new();

    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes in load order, without the keep-across-loads scene.</summary>
    public int SceneCount => _loaded.Count;

    /// <summary>The scene that survives single loads; created on first use.</summary>
    public Scene PersistentScene => _persistent ??= new Scene(_context, PersistentSceneName, -1, SceneState.Loaded);

    /// <summary>Loads still waiting in the queue or not yet activated.</summary>
    public int PendingOperationCount => _operations.Count + _deferredLoads.Count;

    internal Scene SceneForNewObjects => _active;

    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    public Scene? GetSceneByBuildIndex(int buildIndex) => _loaded.Find(s => s.BuildIndex == buildIndex);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            return false;
        }

        if (!ReferenceEquals(scene, _active))
        {
            var previous = _active;
            _active = scene;
            Raise(() => ActiveSceneChanged?.Invoke(previous, scene));
        }

        return true;
    }

    /// <summary>Loads at once outside a frame, at the end of the current frame inside one; false when the scene is unknown.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(Resolve(name), mode);

    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(Resolve(buildIndex), mode);

    /// <summary>Starts an asynchronous load; null (and an error line) when the scene is unknown.</summary>
    public SceneOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(Resolve(name), mode);

    public SceneOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(Resolve(buildIndex), mode);

    /// <summary>Starts unloading a loaded scene; null when it is not loaded or is the last loaded scene.</summary>
    public SceneOperation? UnloadSceneAsync(Scene scene)
    {
        if (!_loaded.Contains(scene) || !scene.IsLoaded)
        {
            _context.Log.Error($"Unloading '{scene.Name}' is not possible: it is not loaded.");
            return null;
        }

        if (_loaded.Count == 1)
        {
            _context.Log.Error($"Unloading the last loaded scene '{scene.Name}' is not possible.");
            return null;
        }

        var operation = new SceneOperation(SceneOperationKind.Unload, null, scene, LoadSceneMode.Additive);
        _operations.Enqueue(operation);
        return operation;
    }

    public SceneOperation? UnloadSceneAsync(string name) =>
        GetSceneByName(name) is { } scene ? UnloadSceneAsync(scene) : NotLoaded(name);

    /// <summary>Moves a root object (with its subtree) into the keep-across-loads scene.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => MoveObjectToScene(obj.Transform.Root.SceneObject, PersistentScene);

    public void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        if (obj.Transform.Parent is not null)
        {
            throw new ArgumentException("Only root objects can move between scenes.", nameof(obj));
        }

        if (ReferenceEquals(obj.RootScene, scene))
        {
            return;
        }

        obj.RootScene?.RemoveRoot(obj);
        obj.RootScene = scene;
        scene.AddRoot(obj);
        obj.RefreshActivation();
    }

    /// <summary>The first active object named <paramref name="nameOrPath"/> ("a/b" for a path from a root) in the loaded scenes.</summary>
    public SceneObject? FindObject(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        foreach (var scene in AllLiveScenes())
        {
            foreach (var root in scene.GetRootObjects())
            {
                var found = nameOrPath.Contains('/') ? FindPath(root, nameOrPath) : FindByName(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Advances the head of the operation queue by one stage.</summary>
    internal void RunFrameStep()
    {
        if (!_operations.TryPeek(out var operation))
        {
            return;
        }

        if (operation.Kind == SceneOperationKind.Unload)
        {
            _operations.Dequeue();
            Unload(operation.Scene!);
            operation.Complete(ex => _context.Log.Exception(ex));
            return;
        }

        if (!operation.Built)
        {
            operation.Scene = Build(operation.Definition!);
            operation.ReportBuilt();
            return;
        }

        if (operation.AllowSceneActivation)
        {
            _operations.Dequeue();
            Activate(operation.Scene!, operation.Mode);
            operation.Complete(ex => _context.Log.Exception(ex));
        }
    }

    /// <summary>Completes the synchronous loads asked for during the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (_deferredLoads.Count == 0)
        {
            return;
        }

        var loads = _deferredLoads.ToArray();
        _deferredLoads.Clear();
        foreach (var (definition, mode) in loads)
        {
            Activate(Build(definition), mode);
        }
    }

    /// <summary>Destroys every scene's objects at shutdown, keep-across-loads ones included.</summary>
    internal void UnloadAll()
    {
        foreach (var scene in AllLiveScenes().ToArray())
        {
            scene.DestroyRoots();
            scene.State = SceneState.Unloaded;
        }
    }

    private bool LoadScene(SceneDefinition? definition, LoadSceneMode mode)
    {
        if (definition is null)
        {
            return false;
        }

        if (_context.IsInFrame)
        {
            _deferredLoads.Add((definition, mode));
        }
        else
        {
            Activate(Build(definition), mode);
        }

        return true;
    }

    private SceneOperation? LoadSceneAsync(SceneDefinition? definition, LoadSceneMode mode)
    {
        if (definition is null)
        {
            return null;
        }

        var operation = new SceneOperation(SceneOperationKind.Load, definition, null, mode);
        _operations.Enqueue(operation);
        return operation;
    }

    private Scene Build(SceneDefinition definition)
    {
        var scene = new Scene(_context, definition.Name, definition.BuildIndex, SceneState.Loading);
        try
        {
            definition.Build(scene);
        }
        catch (Exception ex)
        {
            _context.Log.Exception(ex);
        }

        return scene;
    }

    private void Activate(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray())
            {
                Unload(old, replacing: true);
            }
        }

        scene.State = SceneState.Loaded;
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || !_active.IsLoaded)
        {
            var previous = _active;
            _active = scene;
            if (!ReferenceEquals(previous, scene))
            {
                Raise(() => ActiveSceneChanged?.Invoke(previous, scene));
            }
        }

        scene.ActivateRoots();
        Raise(() => SceneLoaded?.Invoke(scene, mode));
    }

    private void Unload(Scene scene, bool replacing = false)
    {
        if (scene.State == SceneState.Unloaded)
        {
            return;
        }

        scene.DestroyRoots();
        scene.State = SceneState.Unloaded;
        _loaded.Remove(scene);
        if (ReferenceEquals(scene, _active) && !replacing && _loaded.Count > 0)
        {
            var previous = _active;
            _active = _loaded[0];
            Raise(() => ActiveSceneChanged?.Invoke(previous, _active));
        }

        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    private IEnumerable<Scene> AllLiveScenes()
    {
        foreach (var scene in _loaded)
        {
            yield return scene;
        }

        if (_persistent is not null)
        {
            yield return _persistent;
        }
    }

    private SceneDefinition? Resolve(string name)
    {
        var definition = Registry.Find(name);
        if (definition is null)
        {
            _context.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
        }

        return definition;
    }

    private SceneDefinition? Resolve(int buildIndex)
    {
        var definition = Registry.Find(buildIndex);
        if (definition is null)
        {
            _context.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered.");
        }

        return definition;
    }

    private SceneOperation? NotLoaded(string name)
    {
        _context.Log.Error($"Unloading '{name}' is not possible: it is not loaded.");
        return null;
    }

    private void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            _context.Log.Exception(ex);
        }
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindByName(obj.Transform.GetChild(i).SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindPath(SceneObject root, string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        if (root.Name != first || !root.ActiveInHierarchy)
        {
            return null;
        }

        var found = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
        return found is not null && found.SceneObject.ActiveInHierarchy ? found.SceneObject : null;
    }
}
