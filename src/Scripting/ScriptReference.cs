namespace Waystone.Scripting;

/// <summary>
/// A registry reference into one host's state, stamped with the state's generation. It reads as
/// absent once disposed or once its state closed. Dispose on the main thread; a reference that is
/// only collected is released by the host on its next step.
/// </summary>
public abstract class ScriptReference : IDisposable
{
    private bool _disposed;

    private protected ScriptReference(LuaHost host, int reference)
    {
        Host = host;
        Generation = host.Generation;
        Reference = reference;
    }

    ~ScriptReference()
    {
        if (!_disposed && !Host.IsClosed)
        {
            Host.QueueRelease(Reference);
        }
    }

    public LuaHost Host { get; }

    public int Generation { get; }

    internal int Reference { get; }

    /// <summary>False once disposed or once the state it points into was closed.</summary>
    public bool IsAlive => !_disposed && !Host.IsClosed && Host.Generation == Generation;

    /// <summary>True for null, disposed references and references into a closed state.</summary>
    public static bool IsAbsent(ScriptReference? reference) => reference is null || !reference.IsAlive;

    internal bool IsAliveIn(LuaHost host) => ReferenceEquals(host, Host) && IsAlive;

    /// <remarks>Any thread: off the main thread the registry slot is only queued, and freed on the host's next step.</remarks>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Host.Release(Reference);
        GC.SuppressFinalize(this);
    }
}
