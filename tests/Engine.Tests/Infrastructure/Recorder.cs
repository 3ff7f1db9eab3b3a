using Waystone.Engine.Objects;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>Writes "name.Hook" lines for every hook of the behaviours that report to it.</summary>
public sealed class Recorder
{
    public List<string> Calls { get; } = new();

    public void Add(string line) => Calls.Add(line);

    public IEnumerable<string> Of(string name) => Calls.Where(c => c.StartsWith(name + ".", StringComparison.Ordinal)).Select(c => c[(name.Length + 1)..]);

    public void Clear() => Calls.Clear();
}

/// <summary>A behaviour that records its hooks; optional actions run inside them.</summary>
public class Probe : Behaviour
{
    public Recorder? Recorder;
    public string Label = "probe";
    public Action<Probe>? OnUpdateAction;
    public Action<Probe>? OnAwakeAction;
    public Action<Probe>? OnStartAction;

    public int UpdateCount { get; private set; }

    protected override void Awake()
    {
        Record("Awake");
        OnAwakeAction?.Invoke(this);
    }

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start()
    {
        Record("Start");
        OnStartAction?.Invoke(this);
    }

    protected override void Update()
    {
        UpdateCount++;
        Record("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Record($"Focus({hasFocus})");

    protected override void OnApplicationPause(bool paused) => Record($"Pause({paused})");

    protected override void OnApplicationQuit() => Record("Quit");

    private void Record(string hook) => Recorder?.Add($"{Label}.{hook}");
}

public static class ProbeExtensions
{
    /// <summary>Adds a probe; its Awake (if the object is live) is recorded because the recorder is set by an awake hook chain.</summary>
    public static Probe AddProbe(this SceneObject obj, Recorder recorder, string label)
    {
        // Awake runs inside AddComponent on a live object, so the recorder must be known before that:
        // a pending slot is filled by the static below for the duration of the call.
        Pending.Recorder = recorder;
        Pending.Label = label;
        try
        {
            return obj.AddComponent<RecordedProbe>();
        }
        finally
        {
            Pending.Recorder = null;
        }
    }

    internal static class Pending
    {
        [ThreadStatic]
        public static Recorder? Recorder;

        [ThreadStatic]
        public static string? Label;
    }
}

/// <summary>A probe that picks up its recorder at construction, so even an immediate Awake is recorded.</summary>
public sealed class RecordedProbe : Probe
{
    public RecordedProbe()
    {
        Recorder = ProbeExtensions.Pending.Recorder;
        Label = ProbeExtensions.Pending.Label ?? Label;
    }
}
