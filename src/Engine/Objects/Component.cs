using Waystone.Engine.Transforms;

namespace Waystone.Engine.Objects;

/// <summary>
/// A part of a <see cref="SceneObject"/>. Hooks, in order: <see cref="Awake"/> once, when the object is first
/// active in a loaded scene (at once when added to such an object); <see cref="OnDestroy"/> once, when the
/// component or its object is destroyed after Awake. <see cref="Behaviour"/> adds the per-frame hooks.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    protected Component()
        : base(EngineContext.ConstructingContext, string.Empty)
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    public ComponentState State { get; private set; }

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        SceneObject.SendMessage(methodName, argument, options);

    protected virtual void Awake()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void RunAwake()
    {
        if (State != ComponentState.Created)
        {
            return;
        }

        State = ComponentState.Awake;
        try
        {
            Awake();
        }
        catch (Exception ex)
        {
            Context.Log.Exception(ex, this);
        }
    }

    /// <summary>Called when the object stops being active in a loaded scene (deactivation, destruction, unload).</summary>
    internal virtual void RunDeactivate(bool stopRoutines)
    {
    }

    /// <summary>Called after <see cref="RunAwake"/> when the object is active in a loaded scene.</summary>
    internal virtual void RunActivate()
    {
    }

    /// <summary>OnDestroy (when awake) and the destroyed mark; the caller has already deactivated it.</summary>
    internal void RunDestroy()
    {
        if (State == ComponentState.Destroyed)
        {
            return;
        }

        var wasAwake = State == ComponentState.Awake;
        State = ComponentState.Destroyed;
        if (wasAwake)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception ex)
            {
                Context.Log.Exception(ex, this);
            }
        }

        OnDestroyed();
        IsDestroyed = true;
    }

    /// <summary>Engine-side cleanup after OnDestroy (routines, invokes, registries).</summary>
    private protected virtual void OnDestroyed()
    {
    }

    internal override void DestroyNow()
    {
        if (_sceneObject is null)
        {
            IsDestroyed = true;
            return;
        }

        _sceneObject.RemoveComponent(this);
    }
}
