using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Client.World;

/// <summary>
/// The visibility component: its thread tests the bounds of every scenery mesh of the current scene against a box
/// around the main player twenty times a second and queues the index of each mesh whose visibility changed; the
/// current scene's streaming step (<see cref="SceneInfo.OnTick"/>) takes them on the main thread.
/// </summary>
/// <remarks>
/// Threads: the main thread publishes a scene's bounds (<see cref="Publish"/>) as one complete
/// <see cref="VisibilitySet"/> and moves the player's box every frame; the visibility thread reads both and writes
/// only the set's visibility bytes and the queue. Each report carries the generation of the set it came from, so a
/// report of a scan that overlapped a scene change never reaches the next scene. Hooks: <c>Start</c> starts the thread
/// (unless <see cref="SceneBoundsOptions.RunThread"/> is off: then the caller runs each pass with <see cref="Scan"/>);
/// <c>Update</c> follows the main player; <c>OnDestroy</c> stops the thread and waits for it to end.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: its stop event waits through a monitor (no handle is ever made) and outlives the thread it stops.")]
public sealed class SceneBoundsCheaker : Behaviour
{
    /// <summary>The player's box: 32 wide (X), 20 high (Y), 50 deep (Z).</summary>
    public static readonly Vector3 PlayerBoxSize = new(32f, 20f, 50f);

    /// <summary>Threads are named this plus a number, so a process's visibility threads can be counted from outside.</summary>
    public const string ThreadNamePrefix = "WSvis";

    /// <summary>How long destroying the component waits for the thread's pass to end before it reports the thread as stuck.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    // The same error from every pass is reported once, then at this spacing.
    private const int RepeatedErrorEvery = 200;

    private static int s_threadNumber;
    private static int s_liveThreads;

    private readonly object _boxLock = new();
    private readonly ManualResetEventSlim _stop = new(false);
    private Bounds _box = new(Vector3.Zero, PlayerBoxSize);
    private Thread? _thread;
    private Shared? _shared;
    private ConsoleLog? _log;
    private long _passes;
    private string? _lastError;
    private int _errorRepeats;

    /// <summary>The visibility threads alive in the process.</summary>
    public static int LiveThreadCount => Volatile.Read(ref s_liveThreads);

    /// <summary>How the next component to start runs; set before start-up adds it.</summary>
    public static SceneBoundsOptions Options
    {
        get => S.Options;
        set => S.Options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The meshes of the scene the thread works on (null when none).</summary>
    public static LightDataMeshInfo[]? boundsArray => Volatile.Read(ref S.Current)?.Meshes;

    /// <summary>How many of them it tests.</summary>
    public static int boundsCount => Volatile.Read(ref S.Current)?.Count ?? 0;

    /// <summary>The changes waiting for the main thread.</summary>
    public static ConcurrentQueue<VisibilityReport> result => S.Result;

    /// <summary>The visibility bytes of the current set (1 = visible), by mesh index.</summary>
    public static byte[] lastBoolList => Volatile.Read(ref S.Current)?.Visible ?? [];

    /// <summary>A new scene was published and the thread has not begun on it yet.</summary>
    public static bool initnew => Volatile.Read(ref S.InitNew);

    /// <summary>The set the thread works on, or null.</summary>
    public static VisibilitySet? CurrentSet => Volatile.Read(ref S.Current);

    /// <summary>The box around the main player; its centre follows the player every frame.</summary>
    /// <remarks>Any thread.</remarks>
    public Bounds mainPlayerBounds
    {
        get
        {
            lock (_boxLock)
            {
                return _box;
            }
        }

        set
        {
            lock (_boxLock)
            {
                _box = value;
            }
        }
    }

    /// <summary>Passes completed since the component started (threaded or driven).</summary>
    /// <remarks>Any thread.</remarks>
    public long PassCount => Interlocked.Read(ref _passes);

    /// <summary>The visibility thread is running.</summary>
    public bool IsThreadRunning => _thread is { IsAlive: true };

    private static Shared S => ClientServices.Current.Visibility;

    /// <summary>
    /// Hands a scene's meshes to the visibility thread: the set is built complete, the queue is emptied of what is
    /// there, and then the set becomes current; its first pass reports every mesh that meets the box.
    /// </summary>
    /// <remarks>Main thread.</remarks>
    public static VisibilitySet Publish(LightDataMeshInfo[] meshes, int generation, string sceneName)
    {
        var shared = S;
        var set = new VisibilitySet(meshes ?? [], generation, sceneName, shared.Options.Capacity);
        if (set.Count < set.Meshes.Length)
        {
            EngineContext.Current.Log.Warning($"scene {sceneName}: {set.Meshes.Length} scenery meshes; only the first {set.Count} are streamed");
        }

        while (shared.Result.TryDequeue(out _))
        {
        }

        Volatile.Write(ref shared.InitNew, true);
        Volatile.Write(ref shared.Current, set);
        return set;
    }

    /// <summary>Takes the set of <paramref name="generation"/> away from the thread (its scene stopped); another set stays.</summary>
    /// <remarks>Main thread.</remarks>
    public static void Retract(int generation)
    {
        var shared = S;
        var current = Volatile.Read(ref shared.Current);
        if (current is not null && current.Generation == generation)
        {
            Interlocked.CompareExchange(ref shared.Current, null, current);
        }
    }

    /// <summary>
    /// The next change of the set of <paramref name="generation"/>: its mesh index and whether the mesh is visible now.
    /// Reports of other generations are dropped on the way. False when none is waiting.
    /// </summary>
    /// <remarks>Main thread (the queue's only consumer).</remarks>
    public static bool TryTake(int generation, out int index, out bool visible)
    {
        var shared = S;
        while (shared.Result.TryDequeue(out var report))
        {
            var set = Volatile.Read(ref shared.Current);
            if (report.Generation != generation || set is null || set.Generation != generation || (uint)report.Index >= (uint)set.Count)
            {
                continue;
            }

            index = report.Index;
            visible = Volatile.Read(ref set.Visible[index]) != 0;
            return true;
        }

        index = -1;
        visible = false;
        return false;
    }

    /// <summary>Runs one pass now on the calling thread; only when the component runs without a thread of its own.</summary>
    /// <exception cref="InvalidOperationException">The component's thread does the passes.</exception>
    public void Scan()
    {
        if (_thread is not null)
        {
            throw new InvalidOperationException("the visibility thread runs the passes; Scan is for a component started without it");
        }

        Pass(_shared ?? S);
    }

    protected override void Awake()
    {
        _shared = S;
        _log = Context.Log;
    }

    protected override void Start()
    {
        var shared = _shared!;
        if (!shared.Options.RunThread)
        {
            return;
        }

        shared.Live = this;
        var interval = TimeSpan.FromMilliseconds(shared.Options.IntervalMilliseconds);
        _thread = new Thread(() => Run(shared, interval))
        {
            IsBackground = true,
            Name = ThreadNamePrefix + Interlocked.Increment(ref s_threadNumber).ToString(CultureInfo.InvariantCulture),
        };
        Interlocked.Increment(ref s_liveThreads);
        _thread.Start();
    }

    protected override void Update()
    {
        var player = GameRoot.maiPlayer;
        if (IsAlive(player) && ReferenceEquals(player.Context, Context))
        {
            var position = player.Position;
            lock (_boxLock)
            {
                _box.Center = position;
            }
        }
    }

    protected override void OnDestroy() => StopThread();

    /// <summary>Stops the thread and waits for its pass to end; the component scans no more.</summary>
    internal void StopThread()
    {
        _stop.Set();
        var thread = _thread;
        if (thread is not null && thread != Thread.CurrentThread && !thread.Join(StopTimeout))
        {
            _log?.Error($"the visibility thread {thread.Name} did not end within {StopTimeout.TotalSeconds} s");
        }

        if (_shared is { } shared && ReferenceEquals(shared.Live, this))
        {
            shared.Live = null;
        }
    }

    private void Run(Shared shared, TimeSpan interval)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            var due = interval;
            while (!_stop.Wait(Max(TimeSpan.Zero, due - clock.Elapsed)))
            {
                try
                {
                    Pass(shared);
                }
                catch (Exception ex)
                {
                    ReportError(ex);
                }

                // Paced by the clock, not by sleeping after each pass; a late pass does not make the next ones hurry.
                due += interval;
                if (due < clock.Elapsed)
                {
                    due = clock.Elapsed + interval;
                }
            }
        }
        finally
        {
            Interlocked.Decrement(ref s_liveThreads);
        }
    }

    private void Pass(Shared shared)
    {
        var set = Volatile.Read(ref shared.Current);
        if (set is not null)
        {
            Volatile.Write(ref shared.InitNew, false);
            var sink = new QueueSink(shared.Result, set.Generation);
            set.Scan(Vector3Box.Of(mainPlayerBounds), ref sink, ref shared.Current);
        }

        Interlocked.Increment(ref _passes);
    }

    private void ReportError(Exception ex)
    {
        var message = ex.Message;
        if (message == _lastError)
        {
            if (++_errorRepeats % RepeatedErrorEvery != 0)
            {
                return;
            }

            message += $" ({_errorRepeats} times)";
        }
        else
        {
            _lastError = message;
            _errorRepeats = 0;
        }

        _log?.Error($"visibility pass: {ex.GetType().Name}: {message}");
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private readonly struct QueueSink(ConcurrentQueue<VisibilityReport> queue, int generation) : IVisibilitySink
    {
        public void Changed(int index) => queue.Enqueue(new VisibilityReport(generation, index));
    }

    /// <summary>The visibility state of one client (<see cref="ClientServices"/>).</summary>
    internal sealed class Shared
    {
        public VisibilitySet? Current;
        public bool InitNew;
        public readonly ConcurrentQueue<VisibilityReport> Result = new();
        public SceneBoundsOptions Options = SceneBoundsOptions.Default;
        public SceneBoundsCheaker? Live;

        /// <summary>Stops a running thread when the client goes (a context disposed without its scenes destroyed).</summary>
        public void Stop() => Live?.StopThread();
    }
}
