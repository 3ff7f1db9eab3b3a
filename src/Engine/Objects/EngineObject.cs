using System.Diagnostics.CodeAnalysis;

namespace Waystone.Engine.Objects;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets): a name, an instance id and
/// a destroyed flag. A destroyed object is still a valid reference; ask <see cref="IsAlive"/> to treat it as absent.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    private string _name;

    protected EngineObject(EngineContext context, string name)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        _name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    public EngineContext Context { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Unique in the process and stable for the object's lifetime; also its hash code.</summary>
    /// <remarks>Any thread.</remarks>
    public int InstanceId { get; }

    /// <remarks>Any thread may read it; it only changes on the main thread.</remarks>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>True for a reference that is set and not destroyed.</summary>
    /// <remarks>Any thread.</remarks>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (IsAlive(obj))
        {
            obj.Context.Objects.QueueDestroy(obj, delaySeconds);
        }
    }

    /// <summary>Destroys at once: OnDisable, then OnDestroy, then the object reads as destroyed.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            obj.DestroyNow();
        }
    }

    /// <summary>A deep copy of <paramref name="original"/> and its subtree, references inside it remapped to the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transforms.Transform? parent = null, bool worldPositionStays = false) =>
        Templates.Instantiation.Clone(original, parent, worldPositionStays);

    /// <summary>Copies the whole object of <paramref name="original"/> and returns the copy's counterpart component.</summary>
    public static T Instantiate<T>(T original, Transforms.Transform? parent = null, bool worldPositionStays = false)
        where T : Component
    {
        var source = original.SceneObject;
        var copy = Templates.Instantiation.Clone(source, parent, worldPositionStays);
        var index = IndexIn(source, original);
        return (T)copy.Components[index];
    }

    public static SceneObject Instantiate(Templates.Template template, Transforms.Transform? parent = null, bool worldPositionStays = false) =>
        template.Instantiate(parent, worldPositionStays);

    /// <summary>Moves the root of <paramref name="obj"/> into the scene that survives single scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Context.Scenes.DontDestroyOnLoad(obj);

    public override int GetHashCode() => InstanceId;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override string ToString() => $"{Name} ({GetType().Name})";

    private static int IndexIn(SceneObject owner, Component component)
    {
        var live = 0;
        foreach (var c in owner.Components)
        {
            if (ReferenceEquals(c, component))
            {
                return live;
            }

            if (!c.IsDestroyed)
            {
                live++;
            }
        }

        throw new ArgumentException("The component is not on its object any more.", nameof(component));
    }

    /// <summary>Tears the object down; called once, on the main thread.</summary>
    internal abstract void DestroyNow();
}
