using System.Collections;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Routines;

namespace Waystone.Client.Core;

/// <summary>
/// Hands work from worker threads to the main thread: actions queue in one process-wide queue that the live
/// dispatcher drains once per frame, holding the queue's lock for the whole drain.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "MainThreadDispatcher";

    private const int InitialQueueCapacity = 1024;

    // The queue is its own lock; it outlives dispatchers so actions survive a restart.
    private static readonly Queue<Action> _executionQueue = new(InitialQueueCapacity);
    private static volatile MainThreadDispatcher? _instance;

    /// <summary>The live dispatcher, or null.</summary>
    public static MainThreadDispatcher? Instance => EngineObject.IsAlive(_instance) ? _instance : null;

    /// <summary>Actions waiting for the next drain.</summary>
    public static int PendingCount
    {
        get
        {
            lock (_executionQueue)
            {
                return _executionQueue.Count;
            }
        }
    }

    /// <summary>Creates the dispatcher's object in the active scene unless a live one exists. Main thread.</summary>
    public static void Create()
    {
        if (Instance is not null)
        {
            return;
        }

        new SceneObject(ObjectName).AddComponent<MainThreadDispatcher>();
    }

    /// <summary>Destroys the live dispatcher's object at once. Main thread.</summary>
    public static void Delete()
    {
        if (Instance is { } live)
        {
            DestroyImmediate(live.SceneObject);
        }
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; dropped when no dispatcher is live.</summary>
    /// <remarks>Any thread. Blocks while a drain is running.</remarks>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Instance is null)
        {
            return;
        }

        lock (_executionQueue)
        {
            _executionQueue.Enqueue(action);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of game time. Main thread.</summary>
    public static void Delay(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        Instance?.StartRoutine(DelayRoutine(action, seconds));
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread in a later frame, once <paramref name="delay"/> of
    /// <paramref name="time"/> has passed: never in the frame that asked for it, whatever the delay. Retries wait
    /// this way. False (and nothing runs) when no dispatcher is live; a restart, which deletes the dispatcher, drops it.
    /// </summary>
    /// <remarks>Main thread.</remarks>
    public static bool After(TimeSpan delay, TimeProvider time, Action action)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(action);
        if (Instance is not { } live)
        {
            return false;
        }

        live.StartRoutine(AfterRoutine(delay, time, time.GetTimestamp(), action));
        return true;
    }

    /// <summary>Empties the queue, as in a new process. Tests only.</summary>
    internal static void ResetForTests()
    {
        lock (_executionQueue)
        {
            _executionQueue.Clear();
        }

        _instance = null;
    }

    protected override void Awake()
    {
        // A second dispatcher never replaces the first.
        if (Instance is null)
        {
            _instance = this;
        }
    }

    protected override void Update()
    {
        // Actions that enqueue more actions run in this same drain; an exception leaves the rest for the next frame.
        lock (_executionQueue)
        {
            while (_executionQueue.TryDequeue(out var action))
            {
                action();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private static IEnumerator AfterRoutine(TimeSpan delay, TimeProvider time, long start, Action action)
    {
        do
        {
            yield return null;
        }
        while (time.GetElapsedTime(start) < delay);

        action();
    }

    private static IEnumerator DelayRoutine(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
