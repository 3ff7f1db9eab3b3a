using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Display;
using Waystone.Engine.Input;
using Waystone.Engine.Jobs;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Physics;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Settings;
using Waystone.Engine.Templates;
using Waystone.Engine.Timing;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;

namespace Waystone.Engine;

/// <summary>
/// Everything that is process-wide in a running engine: clocks, paths, screen, log, settings, scenes.
/// Engine code reaches it through its objects; the static facades (<see cref="Application"/>,
/// <see cref="Log"/>, <see cref="Timing.Time"/>, ...) read <see cref="Current"/> for the framework code that expects statics.
/// </summary>
/// <remarks>
/// Tests create a fresh context each. <see cref="Current"/> is the newest context created in the current
/// asynchronous flow, else the newest one created anywhere, so parallel tests see their own; disposing a context
/// makes the one that was current before it current again, if that one is still alive.
/// Everything but <see cref="Current"/>, the log and the quit request is main-thread only.
/// </remarks>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> s_flowCurrent = new();
    private static volatile EngineContext? s_current;
    private static int s_serviceKinds;

    [ThreadStatic]
    private static EngineContext? t_constructing;

    private readonly Dictionary<FramePhase, HookList> _hooks = new();
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();
    private readonly RenderFrame _frame;
    private IClipboard _clipboard = new MemoryClipboard();
    private IRenderBackend _renderBackend = NullRenderBackend.Instance;
    private readonly object _servicesGate = new();
    private readonly List<IDisposable> _disposableServices = new();
    private object?[] _services = [];

    // What was current when this context was made: current again once this one is disposed, if still alive.
    private readonly EngineContext? _previousFlow;
    private readonly EngineContext? _previous;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? EngineOptions.Default;
        Application = new ApplicationState(Options.Paths);
        Log = new ConsoleLog(Options.Paths.PersistentData, Options.WriteLogToStandardOutput, Options.LogFileName, Options.LogFileMaxBytes, Options.LogFilesKept);
        try
        {
            Time = new TimeState(Options.Clock ?? new SystemClock());
            Random = Options.Random ?? new RandomSource();
            Screen = new ScreenState(Options.ScreenWidth, Options.ScreenHeight);
            Settings = new SettingsStore(Path.Combine(Options.Paths.PersistentData, Options.SettingsFileName), Log);
            Objects = new ObjectRuntime(this);
            Scenes = new SceneManager(this);
            Resources = new ResourceRegistry(this);
            AssetBundles = new AssetBundleSystem(this);
            Assets = AssetBundles;
            Rendering = new RenderSystem(this);
            Animation = new AnimationSystem(this);
            Particles = new ParticleSimulation(this);
            Audio = new AudioRuntime(this);
            UI = new UISystem(this);
            Tweens = new TweenRunner(this);
            _frame = new RenderFrame(this);
        }
        catch
        {
            // The log owns an open file; a context that never came to life must not leak it.
            Log.Dispose();
            throw;
        }

        _previousFlow = s_flowCurrent.Value;
        _previous = s_current;
        s_current = this;
        s_flowCurrent.Value = this;
    }

    /// <summary>The live context that the static facades read; throws when none was created.</summary>
    /// <remarks>Any thread.</remarks>
    public static EngineContext Current => CurrentOrNull ?? throw new InvalidOperationException("No engine context has been created.");

    /// <summary>The live context, or null before the first one is created.</summary>
    /// <remarks>Any thread.</remarks>
    public static EngineContext? CurrentOrNull
    {
        get
        {
            var flow = s_flowCurrent.Value;
            return flow is { IsDisposed: false } ? flow : s_current;
        }
    }

    public EngineOptions Options { get; }

    public ApplicationState Application { get; }

    public ConsoleLog Log { get; }

    public TimeState Time { get; }

    public IRandomSource Random { get; }

    public ScreenState Screen { get; }

    public SettingsStore Settings { get; }

    public SceneManager Scenes { get; }

    public LayerTable Layers { get; } = new();

    public CameraRegistry Cameras { get; } = new();

    public ComponentTypeRegistry ComponentTypes { get; } = new();

    public PhysicsWorld Physics { get; } = new();

    /// <summary>Shader values every material sees unless it sets its own.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>Shaders, temporary render textures, the scene's renderers and lights, and camera rendering.</summary>
    public RenderSystem Rendering { get; }

    /// <summary>The animators, stepped after Update and before LateUpdate.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>The particle systems, stepped after LateUpdate.</summary>
    public ParticleSimulation Particles { get; }

    /// <summary>The audio sources, the listener and the backend that makes their sound, stepped after the particles.</summary>
    public AudioRuntime Audio { get; }

    /// <summary>Fog, ambient light, reflection and the sun.</summary>
    public RenderSettings RenderSettings { get; } = new();

    public LightmapSettings LightmapSettings { get; } = new();

    public QualitySettings QualitySettings { get; } = new();

    /// <summary>Parallel work for the main thread, completed by the end of each frame.</summary>
    public JobSystem Jobs { get; } = new();

    /// <summary>Mouse, touch and keyboard as the backend (or a test) reported them for this frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The text clipboard: the window's (the system's) while a window is open, else one of this context alone.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new MemoryClipboard();
    }

    /// <summary>Canvases, the event system, layout and the UI draw lists.</summary>
    public UISystem UI { get; }

    /// <summary>The running tweens: the normal ones step after Update, the late ones after LateUpdate.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The resources built into the application (templates and assets by name).</summary>
    public ResourceRegistry Resources { get; }

    /// <summary>The loaded asset bundles and their asynchronous loads.</summary>
    public AssetBundleSystem AssetBundles { get; }

    /// <summary>Bumped whenever objects are reparented, reordered, activated, deactivated or gain or lose components.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>Resolves the asset references of templates: the loaded bundles' assets ("bundle:asset") unless replaced.</summary>
    public IAssetResolver Assets { get; set; }

    /// <summary>The backend that draws the frame; the null backend when headless.</summary>
    public IRenderBackend RenderBackend
    {
        get => _renderBackend;
        set => _renderBackend = value ?? NullRenderBackend.Instance;
    }

    /// <summary>True between the start and the end of <see cref="RunFrame"/>.</summary>
    public bool IsInFrame { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Number of behaviours that receive updates now.</summary>
    public int LiveBehaviourCount => Objects.LiveBehaviourCount;

    internal ObjectRuntime Objects { get; }

    /// <summary>The context a component constructor runs in (set by AddComponent).</summary>
    internal static EngineContext ConstructingContext =>
        t_constructing ?? throw new InvalidOperationException("Components are created with SceneObject.AddComponent, not with new.");

    internal static EngineContext? ConstructingContextOrNull
    {
        get => t_constructing;
        set => t_constructing = value;
    }

    /// <summary>Runs <paramref name="hook"/> every frame at <paramref name="phase"/>; dispose the result to stop.</summary>
    public IDisposable AddFrameHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!_hooks.TryGetValue(phase, out var list))
        {
            _hooks[phase] = list = new HookList();
        }

        list.Add(hook);
        return new HookRegistration(list, hook);
    }

    /// <summary>Saves the next rendered frame as a PNG file; <paramref name="done"/> gets whether it was written.</summary>
    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _screenshots.Add((Path.GetFullPath(path), done));
    }

    /// <summary>
    /// One frame: clocks; input hooks; the scene step; the physics step; Start of new behaviours; Update; tweens; routines and invokes;
    /// animators; LateUpdate; late tweens; particles; audio; rendering (cameras by depth); end-of-frame routines; screenshots; present; pending
    /// destruction; synchronous scene loads asked for during the frame.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsInFrame)
        {
            throw new InvalidOperationException("RunFrame cannot be called from inside a frame.");
        }

        IsInFrame = true;
        try
        {
            Time.BeginFrame();
            RunHooks(FramePhase.Input);
            UI.RunEvents();
            Scenes.RunFrameStep();
            AssetBundles.RunFrameStep();
            Physics.FrameStep();
            Objects.RunStarts();
            Objects.RunUpdates(BehaviourHook.Update);
            Tweens.RunFrame(TweenUpdate.Normal);
            Objects.Routines.RunFrameStep();
            Objects.Invokes.Run();
            Animation.Run();
            Objects.RunUpdates(BehaviourHook.LateUpdate);
            Tweens.RunFrame(TweenUpdate.Late);
            Particles.Run();
            Audio.RunFrame();
            RunHooks(FramePhase.BeforeRender);
            UI.PrepareFrame();
            Render();
            Objects.Routines.RunEndOfFrame();
            SaveScreenshots();
            Present();
            CompleteJobs();
            Objects.EndFrame();
            Scenes.RunEndOfFrame();
            RunHooks(FramePhase.FrameEnd);
            Input.EndFrame();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    public void SendApplicationFocus(bool hasFocus) => Objects.Broadcast(BehaviourHook.ApplicationFocus, hasFocus);

    public void SendApplicationPause(bool paused) => Objects.Broadcast(BehaviourHook.ApplicationPause, paused);

    /// <summary>OnApplicationQuit to every live behaviour, then every object is destroyed and the settings are saved.</summary>
    public void Shutdown()
    {
        if (IsDisposed)
        {
            return;
        }

        Objects.Broadcast(BehaviourHook.ApplicationQuit, false);
        Scenes.UnloadAll();
        try
        {
            Settings.Save();
        }
        catch (IOException ex)
        {
            Log.Exception(ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Exception(ex);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Shutdown();

        // Still current while they let go, so what they call reaches this context.
        DisposeServices();
        IsDisposed = true;
        Audio.Dispose();
        AssetBundles.Dispose();

        // The log goes last: shutdown hooks may still write to it.
        Log.Dispose();
        Interlocked.CompareExchange(ref s_current, Alive(_previous), this);
        if (ReferenceEquals(s_flowCurrent.Value, this))
        {
            s_flowCurrent.Value = Alive(_previousFlow);
        }
    }

    /// <summary>
    /// This context's one <typeparamref name="T"/>, made by <paramref name="create"/> on its first use. The layers
    /// above the engine keep their process-wide state here, so every context starts them fresh and parallel tests
    /// keep theirs apart. A disposable service is disposed with the context, after its shutdown, newest first.
    /// </summary>
    /// <remarks>Any thread. <paramref name="create"/> runs once, under a lock; it must not ask for the same service.</remarks>
    public T GetService<T>(Func<EngineContext, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        var index = ServiceKind<T>.Index;
        var services = Volatile.Read(ref _services);
        if (index < services.Length && services[index] is T found)
        {
            return found;
        }

        lock (_servicesGate)
        {
            if (index < _services.Length && _services[index] is T raced)
            {
                return raced;
            }

            var service = create(this) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned null.");

            // Copied, not resized in place: readers outside the lock keep a whole array.
            var grown = new object?[Math.Max(_services.Length, index + 1)];
            _services.CopyTo(grown, 0);
            grown[index] = service;
            Volatile.Write(ref _services, grown);
            if (service is IDisposable disposable)
            {
                _disposableServices.Add(disposable);
            }

            return service;
        }
    }

    internal void NoteHierarchyChanged() => HierarchyVersion++;

    private static EngineContext? Alive(EngineContext? context) => context is { IsDisposed: false } ? context : null;

    private void DisposeServices()
    {
        IDisposable[] services;
        lock (_servicesGate)
        {
            services = [.. _disposableServices];
            _disposableServices.Clear();
        }

        for (var i = services.Length - 1; i >= 0; i--)
        {
            try
            {
                services[i].Dispose();
            }
            catch (Exception ex)
            {
                // One service that fails to let go must not keep the others (or the log) open.
                Log.Exception(ex);
            }
        }
    }

    // One frame object per context, refilled each frame, so an unchanged scene renders without allocating.
    private void Render()
    {
        _frame.Reset(Time.FrameCount, Cameras.ByDepth(), UI.DrawLists);
        try
        {
            Rendering.RenderFrame(_frame);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // Work scheduled in a frame ends in it; a job that failed is logged like any hook.
    private void CompleteJobs()
    {
        try
        {
            Jobs.CompleteAll();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void Present()
    {
        try
        {
            _renderBackend.Present();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void SaveScreenshots()
    {
        if (_screenshots.Count == 0)
        {
            return;
        }

        var requests = _screenshots.ToArray();
        _screenshots.Clear();
        foreach (var (path, done) in requests)
        {
            var saved = false;
            if (!_renderBackend.CanCapture)
            {
                Log.Error($"screenshot '{path}' not taken: the render backend draws no pixels");
            }
            else
            {
                try
                {
                    saved = _renderBackend.SaveScreenshot(path);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }

            if (done is not null)
            {
                Guard(() => done(saved));
            }
        }
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list) || list.Count == 0)
        {
            return;
        }

        foreach (var hook in list.Snapshot())
        {
            Guard(hook);
        }
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // Hooks may add or remove hooks while they run; the snapshot is rebuilt only after such a change.
    private sealed class HookList
    {
        private readonly List<Action> _hooks = new();
        private Action[]? _snapshot;

        public int Count => _hooks.Count;

        public void Add(Action hook)
        {
            _hooks.Add(hook);
            _snapshot = null;
        }

        public void Remove(Action hook)
        {
            if (_hooks.Remove(hook))
            {
                _snapshot = null;
            }
        }

        public Action[] Snapshot() => _snapshot ??= _hooks.ToArray();
    }

    private sealed class HookRegistration : IDisposable
    {
        private readonly HookList _list;
        private Action? _hook;

        public HookRegistration(HookList list, Action hook)
        {
            _list = list;
            _hook = hook;
        }

        public void Dispose()
        {
            if (_hook is not null)
            {
                _list.Remove(_hook);
                _hook = null;
            }
        }
    }

    // One index per service type, handed out on its first use in the process.
    private static class ServiceKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_serviceKinds) - 1;
    }
}
