using Waystone.Engine.Routines;

namespace Waystone.Engine.Scenes;

/// <summary>An operation that completes over frames; routines can yield it to wait.</summary>
public class AsyncOperation : IAwaitableOperation
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0..1; a scene load holds at 0.9 while activation is not allowed.</summary>
    public float Progress { get; private protected set; }

    public bool IsDone { get; private set; }

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }

            _completed += value;
        }

        remove => _completed -= value;
    }

    internal void Complete(Action<Exception> onHandlerError)
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception ex)
            {
                onHandlerError(ex);
            }
        }
    }
}
