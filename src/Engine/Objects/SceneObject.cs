/*
 * Holds an object's components and decides when their hooks run. Changes to the active flag, the
 * scene or destruction end in RefreshActivation, which compares the wanted state with IsActivated
 * and calls Activate or Deactivate; these handle the object's own components first and then
 * refresh the children, so a change travels down the tree. Hooks run user code that may change the
 * object in the middle of a walk, so the walks use snapshots and check the state again. Components
 * are built only through CreateComponent, which supplies the context their base constructor needs.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Waystone.Engine.Scenes;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Objects;

/// <summary>
/// A node of a scene: a name, a layer, a tag, an active flag, a <see cref="Transforms.Transform"/> and components.
/// Its components wake (Awake, OnEnable) when it is first active in a loaded scene; see <see cref="Behaviour"/>
/// for the hook order.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";
    public const string DefaultName = "SceneObject";
    /// <summary>
    /// Layers are used as bit positions in an int mask, which has room for 32; LayerTable sizes its
    /// name array from this too.
    /// </summary>
    public const int LayerCount = 32;

    /// <summary>
    /// The transform sits in slot 0: the constructor adds it first, replacing it keeps the slot,
    /// and RemoveComponent refuses to take it out. Other components follow in the order they were
    /// added.
    /// </summary>
    private readonly List<Component> _components = new();
    private Transform _transform;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = UntaggedTag;

    /// <summary>A new root object in the active scene of the current context (static style).</summary>
    public SceneObject(string name = DefaultName)
        : this(EngineContext.Current, name)
    {
    }

    /// <summary>A new root object in the active scene of <paramref name="context"/>.</summary>
    public SceneObject(EngineContext context, string name = DefaultName)
        : this(context, name, context.Scenes.SceneForNewObjects, rectTransform: false)
    {
    }

    /// <summary>
    /// With a null scene the object stays detached and inactive, so it can be given a parent or
    /// assembled before any hook runs. With a scene it becomes a root and activates at once if that
    /// scene is live; only the transform exists by then, and components added later wake in
    /// AddComponent.
    /// </summary>
    internal SceneObject(EngineContext context, string name, Scene? scene, bool rectTransform)
        : base(context, name)
    {
        _transform = rectTransform ? CreateComponent<RectTransform>() : CreateComponent<Transforms.Transform>();
        _components.Add(_transform);
        if (scene is not null)
        {
            RootScene = scene;
            scene.AddRoot(this);
            RefreshActivation();
        }
    }

    public Transform Transform => _transform;

    /// <summary>The scene of the hierarchy's root; null only while the object is detached during construction.</summary>
    public Scene? Scene
    {
        get
        {
            var root = _transform.Root.SceneObject;
            return root.RootScene;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Asks each ancestor in turn and ignores the scene, so it can be true while IsActivated is
    /// false, as for an object in a scene that is not live.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (_transform.Parent is not { } parent || parent.SceneObject.ActiveInHierarchy);

    /// <summary>Active in hierarchy, in a loaded scene, not being destroyed: its behaviours run.</summary>
    public bool IsActivated { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast to uint turns negative numbers into very large ones, so one comparison
            // rejects both -1 and 32.
            if ((uint)value >= LayerCount)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    /// <summary>Marks scenery that does not move (kept for code that sets it; nothing is baked from it).</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// This is the live list and not a copy; take a snapshot before running anything that may add
    /// or remove components.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Read only on the root of a hierarchy: Scene goes to the root first, and RefreshActivation
    /// looks at it only when there is no parent.
    /// </summary>
    internal Scene? RootScene { get; set; }

    /// <summary>
    /// Set only on the object DestroyNow was called on, and never cleared. It blocks a second
    /// destruction from inside a hook and keeps the object from activating again; descendants
    /// follow through their parent's IsActivated.
    /// </summary>
    internal bool IsDestroying { get; private set; }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        // The setter throws on a bad layer before any descendant has been touched.
        Layer = layer;
        for (var i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).SceneObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>A new child object under this one.</summary>
    public SceneObject CreateChild(string name = DefaultName)
    {
        // Passing no scene keeps the child out of the scene's roots and stops it from activating
        // before it has its parent. It gets a RectTransform when this object has one.
        var child = new SceneObject(Context, name, scene: null, rectTransform: _transform is RectTransform);
        child.Transform.SetParent(_transform, worldPositionStays: false);
        return child;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // The flag changes even when no hooks run. Under an inactive parent, SetActive(true) only
        // records the wish, and the object activates when the parent does.
        _activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Returns the new component with Awake and OnEnable already run if the object is activated;
    /// otherwise they wait for activation. Transform types never add an entry: asking for Transform
    /// returns the existing one, and asking for RectTransform may replace it.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        if (type == typeof(Transforms.Transform))
        {
            return _transform;
        }

        if (type == typeof(RectTransform))
        {
            return _transform as RectTransform ?? ReplaceWithRectTransform();
        }

        if (typeof(Transforms.Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        }

        var component = CreateComponent(type);
        _components.Add(component);
        Context.NoteHierarchyChanged();
        if (IsActivated)
        {
            component.RunAwake();
            // Awake may have deactivated the object or destroyed this component, and OnEnable must
            // not follow then.
            if (IsActivated && !component.IsDestroyed)
            {
                component.RunActivate();
            }
        }

        return component;
    }

    /// <summary>
    /// Searches in list order, so a type the transform also satisfies, such as Component, returns
    /// the transform. T may be an interface.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends the matches to <paramref name="results"/> without clearing it.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or its descendants, depth first; inactive objects count only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < _transform.ChildCount; i++)
        {
            var found = _transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Appends matches in depth-first order without clearing <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < _transform.ChildCount; i++)
        {
            _transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                // Goes on upwards instead of stopping, because an inactive object can still have
                // active ancestors.
                continue;
            }

            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (MessageDispatcher.Send(this, methodName, argument) == 0 && options == SendMessageOptions.RequireReceiver)
        {
            Context.Log.Error($"SendMessage {methodName} has no receiver on '{Name}'.", this);
        }
    }

    /// <summary>Like <see cref="SendMessage"/> on this object and every descendant, depth first.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        // Receivers are summed over the subtree, so the error appears only when no object in it
        // responded. Inactive objects are included.
        var received = Broadcast(this, methodName, argument);
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
        {
            Context.Log.Error($"BroadcastMessage {methodName} has no receiver under '{Name}'.", this);
        }
    }

    /// <summary>Like <see cref="SendMessage"/> on this object and every ancestor, nearest first.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var received = 0;
        for (var t = _transform; t is not null; t = t.Parent)
        {
            // The next parent is read after this call, so a receiver that moves the object changes
            // the rest of the path.
            received += MessageDispatcher.Send(t.SceneObject, methodName, argument);
        }

        if (received == 0 && options == SendMessageOptions.RequireReceiver)
        {
            Context.Log.Error($"SendMessageUpwards {methodName} has no receiver from '{Name}'.", this);
        }
    }

    /// <summary>Brings the hooks in line with whether the object should run now; recurses where that changes.</summary>
    internal void RefreshActivation()
    {
        var parent = _transform.Parent;
        // A child looks at its parent's IsActivated and only a root looks at the scene, so a
        // parent's flag must be updated before its children are refreshed.
        var should = _activeSelf && !IsDestroying && !IsDestroyed &&
            (parent is not null ? parent.SceneObject.IsActivated : RootScene is { IsLive: true });
        // Makes repeated calls harmless and ends the recursion at branches whose state does not
        // change.
        if (should == IsActivated)
        {
            return;
        }

        if (should)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (component is Transforms.Transform)
        {
            Context.Log.Error($"The transform of '{Name}' cannot be destroyed; destroy the object instead.", this);
            return;
        }

        if (!_components.Contains(component))
        {
            return;
        }

        // RunDestroy does not disable the component, so deactivation has to come first to give
        // OnDisable before OnDestroy. The component stays in the list until both have run.
        component.RunDeactivate(stopRoutines: true);
        component.RunDestroy();
        _components.Remove(component);
        Context.NoteHierarchyChanged();
    }

    /// <summary>Adds a component while the object is being assembled (templates, clones): no hooks run yet.</summary>
    internal Component AddComponentDormant(Type type)
    {
        // A request for a transform type never adds a second transform: the existing one is
        // returned, or swapped for a RectTransform when that is asked for.
        if (typeof(Transforms.Transform).IsAssignableFrom(type))
        {
            return type == typeof(RectTransform) && _transform is not RectTransform ? ReplaceWithRectTransform() : _transform;
        }

        var component = CreateComponent(type);
        _components.Add(component);
        return component;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed || IsDestroying)
        {
            return;
        }

        // Set before the refresh, because this flag is what makes RefreshActivation choose
        // Deactivate. OnDisable thus runs across the whole subtree before the first OnDestroy in
        // DestroyTree. The object is unlinked from its parent or scene last, so hooks still see it
        // in its place.
        IsDestroying = true;
        RefreshActivation();
        DestroyTree(this);
        var parent = _transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildInternal(_transform);
        }
        else
        {
            RootScene?.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Order within a subtree: the object's own components, then its children, then its transform
    /// and destroyed mark. The transform goes late so that OnDestroy hooks further down can still
    /// reach their ancestors.
    /// </summary>
    private static void DestroyTree(SceneObject obj)
    {
        foreach (var component in obj._components.ToArray())
        {
            if (component is not Transforms.Transform)
            {
                component.RunDestroy();
            }
        }

        for (var i = 0; i < obj._transform.ChildCount; i++)
        {
            DestroyTree(obj._transform.GetChild(i).SceneObject);
        }

        obj._transform.RunDestroy();
        obj.IsDestroyed = true;
    }

    private static int Broadcast(SceneObject obj, string methodName, object? argument)
    {
        var received = MessageDispatcher.Send(obj, methodName, argument);
        for (var i = 0; i < obj._transform.ChildCount; i++)
        {
            received += Broadcast(obj._transform.GetChild(i).SceneObject, methodName, argument);
        }

        return received;
    }

    // Components and children are walked from snapshots, since the hooks may add or remove either; the snapshots are
    // rented, so moving pooled objects in and out of inactive parents allocates nothing.
    private void Activate()
    {
        // Set before any hook, because the children's refresh reads it, and so does a component
        // added from inside Awake.
        IsActivated = true;
        Context.NoteHierarchyChanged();
        var components = ArrayPool<Component>.Shared.Rent(_components.Count);
        // The rented array may be longer than asked for, so the loop is bounded by this count and
        // not by the array's length.
        var componentCount = _components.Count;
        _components.CopyTo(components);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var component = components[i];
                // A hook of an earlier component may have deactivated the object, and Deactivate
                // has then done its work already; going on would enable components on an inactive
                // object. The finally block still returns the array.
                if (!IsActivated)
                {
                    return;
                }

                if (component.IsDestroyed)
                {
                    continue;
                }

                // Each component gets Awake and OnEnable before the next one wakes, so Awake
                // cannot count on later components being awake.
                component.RunAwake();
                if (IsActivated && !component.IsDestroyed)
                {
                    component.RunActivate();
                }
            }
        }
        finally
        {
            Return(components, componentCount);
        }

        var children = _transform.RentChildren(out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                if (!IsActivated)
                {
                    return;
                }

                // Children come after the object's own components, so parents wake first. A child
                // whose own active flag is off stays inactive here.
                children[i].SceneObject.RefreshActivation();
            }
        }
        finally
        {
            Return(children, childCount);
        }
    }

    private void Deactivate()
    {
        // Cleared first so that the children's refresh computes false, and so that an Activate
        // still running further up the stack stops its loops.
        IsActivated = false;
        Context.NoteHierarchyChanged();
        var components = ArrayPool<Component>.Shared.Rent(_components.Count);
        var componentCount = _components.Count;
        _components.CopyTo(components);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                // Stops the routines of each behaviour and runs OnDisable on those that are
                // enabled; pending invokes carry on.
                components[i].RunDeactivate(stopRoutines: true);
            }
        }
        finally
        {
            Return(components, componentCount);
        }

        var children = _transform.RentChildren(out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                children[i].SceneObject.RefreshActivation();
            }
        }
        finally
        {
            Return(children, childCount);
        }
    }

    /// <summary>
    /// The used slots are cleared so the shared pool does not keep destroyed components reachable.
    /// Slots past the count were never written here.
    /// </summary>
    private static void Return<T>(T[] rented, int count)
    {
        Array.Clear(rented, 0, count);
        ArrayPool<T>.Shared.Return(rented);
    }

    /// <summary>
    /// Swaps the plain transform for a RectTransform in the same list slot. The old one is
    /// destroyed only after the new one has taken over and is in place, so the object is never
    /// without a transform; references held to the old one then read as destroyed.
    /// </summary>
    private RectTransform ReplaceWithRectTransform()
    {
        var old = _transform;
        var rect = CreateComponent<RectTransform>();
        rect.TakeOver(old);
        _components[_components.IndexOf(old)] = rect;
        _transform = rect;
        // Activation does not wake the new transform if the object is already active, so the awake
        // state is carried over here.
        if (old.State == ComponentState.Awake)
        {
            rect.RunAwake();
        }

        old.RunDestroy();
        return rect;
    }

    private TComponent CreateComponent<TComponent>()
        where TComponent : Component => (TComponent)CreateComponent(typeof(TComponent));

    private Component CreateComponent(Type type)
    {
        // Component's constructor takes its context from this setting. The previous value is
        // restored afterwards because a component's constructor may itself create objects, which
        // nests these calls.
        var previous = EngineContext.ConstructingContextOrNull;
        EngineContext.ConstructingContextOrNull = Context;
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Rethrows the constructor's own exception with its stack trace, so callers do not see
            // the reflection wrapper. The throw below is never reached but the compiler needs it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        finally
        {
            EngineContext.ConstructingContextOrNull = previous;
        }

        // Attached only after construction, so reading SceneObject in a component's constructor
        // throws; set-up that needs the object belongs in Awake.
        component.Attach(this);
        return component;
    }
}
