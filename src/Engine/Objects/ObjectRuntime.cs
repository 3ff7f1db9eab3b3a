using Waystone.Engine.Routines;

namespace Waystone.Engine.Objects;

/// <summary>
/// The per-context bookkeeping of live behaviours: the update list, the behaviours waiting for Start,
/// the destroy queue, routines and invokes. Iteration walks the list up to its length at the start of the
/// step, so behaviours added meanwhile wait for the next frame and removed ones leave a hole that is
/// compacted at the end of the frame.
/// </summary>
internal sealed class ObjectRuntime
{
    private readonly EngineContext _context;
    private readonly List<Behaviour?> _live = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<(EngineObject Target, double DueTime)> _destroyQueue = new();
    private int _holes;

    public ObjectRuntime(EngineContext context)
    {
        _context = context;
        Routines = new RoutineScheduler(context);
        Invokes = new InvokeScheduler(context);
    }

    public RoutineScheduler Routines { get; }

    public InvokeScheduler Invokes { get; }

    public int LiveBehaviourCount => _live.Count - _holes;

    public void Register(Behaviour behaviour)
    {
        if (behaviour.LiveIndex >= 0)
        {
            return;
        }

        behaviour.LiveIndex = _live.Count;
        _live.Add(behaviour);
        if (!behaviour.Started && !behaviour.StartPending)
        {
            behaviour.StartPending = true;
            _pendingStart.Add(behaviour);
        }
    }

    public void Unregister(Behaviour behaviour)
    {
        if (behaviour.LiveIndex < 0)
        {
            return;
        }

        _live[behaviour.LiveIndex] = null;
        behaviour.LiveIndex = -1;
        _holes++;
    }

    public void QueueDestroy(EngineObject target, float delaySeconds)
    {
        var due = _context.Time.GameTimeAsDouble + Math.Max(0f, delaySeconds);
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            if (ReferenceEquals(_destroyQueue[i].Target, target))
            {
                if (due < _destroyQueue[i].DueTime)
                {
                    _destroyQueue[i] = (target, due);
                }

                return;
            }
        }

        _destroyQueue.Add((target, due));
    }

    public bool IsDestroyQueued(EngineObject target) => _destroyQueue.Exists(e => ReferenceEquals(e.Target, target));

    /// <summary>Start of the behaviours enabled before this step; those enabled during it start next frame.</summary>
    public void RunStarts()
    {
        var count = _pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _pendingStart[i];
            behaviour.StartPending = false;
            if (!behaviour.EnableCalled || behaviour.Started || behaviour.IsDestroyed)
            {
                continue;
            }

            behaviour.Started = true;
            behaviour.RunHook(BehaviourHook.Start);
        }

        _pendingStart.RemoveRange(0, count);
    }

    /// <summary>Update or LateUpdate of every started, live behaviour, in the order they were enabled.</summary>
    public void RunUpdates(BehaviourHook hook)
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _live[i];
            if (behaviour is not null && behaviour.Started)
            {
                behaviour.RunHook(hook);
            }
        }
    }

    /// <summary>Focus, pause and quit reach every live behaviour, started or not.</summary>
    public void Broadcast(BehaviourHook hook, bool argument)
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            _live[i]?.RunHook(hook, argument);
        }
    }

    /// <summary>Destroys what is due, then closes the holes of the update list.</summary>
    public void EndFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            var time = _context.Time;
            var due = new List<EngineObject>();
            _destroyQueue.RemoveAll(entry =>
            {
                if (time.IsGameTimeDue(entry.DueTime))
                {
                    due.Add(entry.Target);
                    return true;
                }

                return false;
            });
            foreach (var target in due)
            {
                EngineObject.DestroyImmediate(target);
            }
        }

        Compact();
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _live.Count; read++)
        {
            var behaviour = _live[read];
            if (behaviour is null)
            {
                continue;
            }

            behaviour.LiveIndex = write;
            _live[write++] = behaviour;
        }

        _live.RemoveRange(write, _live.Count - write);
        _holes = 0;
    }
}
