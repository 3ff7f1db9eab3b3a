using Waystone.Engine.Objects;

namespace Waystone.Engine.Scenes;

/// <summary>A loaded (or loading) scene: a name, a build index and its root objects in order.</summary>
public sealed class Scene
{
    private static int s_nextHandle;

    private readonly List<SceneObject> _roots = new();

    internal Scene(EngineContext context, string name, int buildIndex, SceneState state)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
        State = state;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public EngineContext Context { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>Unique in the process; tells apart two loads of the same scene.</summary>
    public int Handle { get; }

    public SceneState State { get; internal set; }

    public bool IsLoaded => State == SceneState.Loaded;

    /// <summary>Its objects run: the scene is loaded.</summary>
    internal bool IsLive => State == SceneState.Loaded;

    public int RootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    /// <summary>A new root object in this scene; it wakes now when the scene is loaded, else when it loads.</summary>
    public SceneObject CreateObject(string name = SceneObject.DefaultName) => new(Context, name, ThrowIfUnloaded(), rectTransform: false);

    /// <summary>A new root object with a rect transform.</summary>
    public SceneObject CreateRectObject(string name = SceneObject.DefaultName) => new(Context, name, ThrowIfUnloaded(), rectTransform: true);

    public override string ToString() => $"{Name} (#{BuildIndex}, {State})";

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    // Objects put into an unloaded scene would never wake nor be destroyed.
    private Scene ThrowIfUnloaded() =>
        State == SceneState.Unloaded ? throw new InvalidOperationException($"The scene '{Name}' is unloaded.") : this;

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    /// <summary>Wakes the objects of a scene that has just become loaded.</summary>
    internal void ActivateRoots()
    {
        foreach (var root in _roots.ToArray())
        {
            root.RefreshActivation();
        }
    }

    internal void DestroyRoots()
    {
        foreach (var root in _roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
