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

    public override int GetHashCode() => InstanceId;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Tears the object down; called once, on the main thread.</summary>
    internal abstract void DestroyNow();
}
