using System.Collections;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Routines;

namespace Waystone.Client.Core;

/// <summary>
/// Hands work from worker threads to the main thread: actions queue in the client's one queue that the live
/// dispatcher drains once per frame, holding the queue's lock for the whole drain.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "MainThreadDispatcher";

    private const int InitialQueueCapacity = 1024;

    /// <summary>The live dispatcher, or null.</summary>
    public static MainThreadDispatcher? Instance => EngineObject.IsAlive(S.Instance) ? S.Instance : null;

    private static Shared S => ClientServices.Current.MainThread;

    /// <summary>Actions waiting for the next drain.</summary>
    public static int PendingCount
    {
        get
        {
            var queue = S.Queue;
            lock (queue)
            {
                return queue.Count;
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
        var state = S;
        if (!EngineObject.IsAlive(state.Instance))
        {
            return;
        }

        lock (state.Queue)
        {
            state.Queue.Enqueue(action);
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

    protected override void Awake()
    {
        // A second dispatcher never replaces the first.
        var state = ClientServices.Of(Context).MainThread;
        if (!IsAlive(state.Instance))
        {
            state.Instance = this;
        }
    }

    protected override void Update()
    {
        // Actions that enqueue more actions run in this same drain; an exception leaves the rest for the next frame.
        var queue = ClientServices.Of(Context).MainThread.Queue;
        lock (queue)
        {
            while (queue.TryDequeue(out var action))
            {
                action();
            }
        }
    }

    protected override void OnDestroy()
    {
        var state = ClientServices.Of(Context).MainThread;
        if (ReferenceEquals(state.Instance, this))
        {
            state.Instance = null;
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

    /// <summary>The main-thread queue of one client (<see cref="ClientServices"/>); it outlives dispatchers so actions survive a restart.</summary>
    internal sealed class Shared
    {
        /// <summary>Its own lock.</summary>
        public readonly Queue<Action> Queue = new(InitialQueueCapacity);

        public volatile MainThreadDispatcher? Instance;
    }
}
