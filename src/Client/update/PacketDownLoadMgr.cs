using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Util;
using Waystone.Engine.Objects;

namespace Waystone.Client.Update;

/// <summary>
/// Brings the resource files up to date with the content server and keeps fetching the rest during play:
/// seeds the local table from the installed package, runs one download thread (server table, comparison,
/// blocking downloads, then the background loop with its front and background slots), and reads data files.
/// </summary>
/// <remarks>
/// A component on its own scene object that survives scene loads. Main thread unless a member says otherwise;
/// the queues (<see cref="imList"/>, <see cref="allFileList"/>, <see cref="allFileDic"/>) are shared with the
/// download thread under <see cref="QueueLock"/>.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: its stop source is disposed when it is destroyed, or by its thread when that outlives it.")]
public sealed partial class PacketDownLoadMgr : Behaviour
{
    public const string ObjectName = "PacketDownLoadMgr";

    /// <summary>Bytes in the megabyte of the progress text.</summary>
    public const float BytesPerMegabyte = 1048576f;

    public const string TitleFetchTable = "下載版本文件";
    public const string TitleCompare = "對比版本文件";
    public const string TitleBlocking = "正在更新資源包";

    /// <summary>Said when the server has no table for the content version.</summary>
    public const string TitleTableMissing = "找不到版本文件";

    /// <summary>Shown when the update keeps failing, or stopped on an error, before the game could start.</summary>
    public const string TitleUpdateFailed = "資源更新失敗";

    public const string EventHotStart = "hotstart";
    public const string EventHotEnd = "hotend";

    private readonly object _queueLock = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile DownloadProgress _state = DownloadProgress.Idle;
    private volatile Thread? _thread;
    private long _backgroundPasses;
    private volatile bool _launchBackground;
    private volatile bool _destroyed;
    private volatile bool _canDownLoad = true;
    private volatile VersionFileObject? _bgDownLoad;
    private volatile VersionFileObject? _fDownLoad;

    /// <summary>Content version parsed from the text given to <see cref="StartDownLoad"/>.</summary>
    /// <remarks>Any thread.</remarks>
    public static long ver
    {
        get => Interlocked.Read(ref S.Ver);
        set => Interlocked.Exchange(ref S.Ver, value);
    }

    /// <summary>Server base given to <see cref="StartDownLoad"/>.</summary>
    /// <remarks>Any thread.</remarks>
    public static string serverUrl
    {
        get => S.ServerUrl;
        set => S.ServerUrl = value ?? string.Empty;
    }

    /// <summary>Settings a new download thread starts with.</summary>
    public static PacketDownLoadOptions Options
    {
        get => S.Options;
        set => S.Options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The manager; the first use creates the object "PacketDownLoadMgr" with the component, kept across scene
    /// loads, and the shared HTTP client with its server-certificate check.
    /// </summary>
    public static PacketDownLoadMgr Instance
    {
        get
        {
            var shared = S;
            var live = shared.Manager;
            if (IsAlive(live))
            {
                return live;
            }

            _ = SharedHttp.Client;
            var owner = new SceneObject(ObjectName);
            var manager = owner.AddComponent<PacketDownLoadMgr>();
            DontDestroyOnLoad(owner);
            shared.Manager = manager;
            return manager;
        }
    }

    /// <summary>The live manager, or null; never creates one.</summary>
    public static PacketDownLoadMgr? Current => S.Manager is { } live && IsAlive(live) ? live : null;

    private static Shared S => ClientServices.Current.Downloads;

    /// <summary>Called once on the main thread when the blocking phase has ended.</summary>
    public Action? FinishCallBack { get; set; }

    /// <summary>Stored by <see cref="StartDownLoad"/>; never called.</summary>
    public Action? versionFinish { get; set; }

    /// <summary>Read buffer of the blocking phase and the front slot.</summary>
    public byte[] downLoadBytes { get; private set; } = new byte[PacketDownLoadOptions.DefaultFrontBufferLength];

    /// <summary>Read buffer of the background slot.</summary>
    public byte[] bgDownLoadBytes { get; private set; } = new byte[PacketDownLoadOptions.DefaultBackgroundBufferLength];

    /// <summary>Background files not downloaded yet, by name. Under <see cref="QueueLock"/>.</summary>
    public Dictionary<string, VersionFileObject> allFileDic { get; } = new(StringComparer.Ordinal);

    /// <summary>Background queue, front first. Under <see cref="QueueLock"/>.</summary>
    public List<VersionFileObject> allFileList { get; } = [];

    /// <summary>Front queue: files that something waits for. Under <see cref="QueueLock"/>.</summary>
    public List<VersionFileObject> imList { get; } = [];

    /// <summary>Files of the blocking phase; written by the download thread during the comparison only.</summary>
    public List<VersionFileObject> needFileList { get; } = [];

    /// <summary>The lock of the three queues, shared with the download thread.</summary>
    public object QueueLock => _queueLock;

    /// <summary>Background slot: the file being transferred in the background. Written by the download thread.</summary>
    public VersionFileObject? bgDownLoad
    {
        get => _bgDownLoad;
        private set => _bgDownLoad = value;
    }

    /// <summary>Front slot: the urgent file being transferred. Written by the download thread.</summary>
    public VersionFileObject? fDownLoad
    {
        get => _fDownLoad;
        private set => _fDownLoad = value;
    }

    /// <summary>The local table, created by <see cref="LoadLocal"/>.</summary>
    public VersionTable? localVersionFile { get; set; }

    /// <summary>The download thread while it runs; cleared when the update stops on a failure.</summary>
    public Thread? downLoadThred => _thread;

    /// <summary>Passes the background loop has finished: two more than now means it has looked at the current state.</summary>
    /// <remarks>Any thread.</remarks>
    public long BackgroundPasses => Interlocked.Read(ref _backgroundPasses);

    /// <summary>Background downloading allowed (set by <see cref="StartBGDL"/>).</summary>
    /// <remarks>Any thread.</remarks>
    public bool lunchBG
    {
        get => _launchBackground;
        set => _launchBackground = value;
    }

    /// <summary>Gate before the blocking phase.</summary>
    /// <remarks>Any thread.</remarks>
    public bool canDownLoad
    {
        get => _canDownLoad;
        set => _canDownLoad = value;
    }

    /// <summary>Counter for scripts; not written here.</summary>
    public long curNeed;

    /// <summary>Bytes received by the front and background slots. Written by the download thread.</summary>
    public long curAllFile;

    /// <summary>Total bytes of the blocking phase: the sizes of the needed files added to −1.</summary>
    public long NeedDownCount = -1;

    /// <summary>Bytes received in the blocking phase; 0 from the end of the comparison. Written by the download thread.</summary>
    public long curNeedDown = -1;

    /// <summary>Total bytes of the background files.</summary>
    public long allFileLength;

    /// <summary>The progress the loading screen shows, published whole.</summary>
    /// <remarks>Any thread.</remarks>
    public DownloadProgress Progress => _state;

    /// <summary>Phase as a number (see <see cref="DownloadStep"/>).</summary>
    /// <remarks>Any thread.</remarks>
    public int step => (int)_state.Step;

    /// <summary>Progress fraction shown on the loading screen.</summary>
    /// <remarks>Any thread.</remarks>
    public float _progress => _state.Progress;

    /// <summary>Progress detail text.</summary>
    /// <remarks>Any thread.</remarks>
    public string _des => _state.Des;

    /// <summary>Progress title text.</summary>
    /// <remarks>Any thread.</remarks>
    public string title => _state.Title;

    /// <summary>Lets background downloading begin.</summary>
    public static void StartBGDL() => Instance.lunchBG = true;

    /// <summary>Creates the local table and seeds it from the installed package.</summary>
    public void LoadLocal()
    {
        var table = new VersionTable();
        table.SeedFromPackage();
        localVersionFile = table;
    }

    /// <summary>
    /// Takes the content version <paramref name="ver1"/>, the server base <paramref name="url"/> and the two
    /// callbacks, and starts the download thread unless it runs already.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="ver1"/> is not a decimal 64-bit number; nothing is started.</exception>
    /// <exception cref="OverflowException"><paramref name="ver1"/> is out of range; nothing is started.</exception>
    public void StartDownLoad(Action? d, string ver1, string url, Action? d1)
    {
        ArgumentNullException.ThrowIfNull(ver1);
        ver = long.Parse(ver1, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        serverUrl = url;
        FinishCallBack = d;
        versionFinish = d1;
        if (_thread is not null || _stop.IsCancellationRequested)
        {
            return;
        }

        StartThread(Options);
    }

    private void StartThread(PacketDownLoadOptions options)
    {
        downLoadBytes = new byte[options.FrontBufferLength];
        bgDownLoadBytes = new byte[options.BackgroundBufferLength];
        var thread = new Thread(() => Run(options)) { IsBackground = true, Name = ObjectName };
        _thread = thread;
        thread.Start();
    }

    /// <summary>Hook for a channel-specific check before the update; this channel has none.</summary>
    public void CheckChannelUpdate()
    {
    }

    /// <summary>The local table's entry of that name; null without a table or entry.</summary>
    public VersionFileObject? GetLocalVersion(string filepath) => localVersionFile?.GetObject(filepath);

    /// <summary>The background file of that name not downloaded yet; null for an empty or absent name.</summary>
    public VersionFileObject? GetVersionFileObject(string filepath)
    {
        if (string.IsNullOrEmpty(filepath))
        {
            return null;
        }

        lock (_queueLock)
        {
            return allFileDic.GetValueOrDefault(filepath);
        }
    }

    /// <summary>Moves a background file that is still wanted to the front queue.</summary>
    public void AddFrontDownload(VersionFileObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_queueLock)
        {
            if (entry.fileName is not null && allFileDic.ContainsKey(entry.fileName))
            {
                MoveToFront(entry);
            }
        }
    }

    /// <summary>Queues <paramref name="entry"/> at the front to be fetched again, composing its address when it has none.</summary>
    public void ReDownload(VersionFileObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.url is null)
        {
            entry.InitUrl();
        }

        lock (_queueLock)
        {
            MoveToFront(entry);
        }
    }

    /// <summary>Back to step 0 and destroys the manager's object at once; the next <see cref="Instance"/> is a new manager.</summary>
    public void Reset()
    {
        Publish(DownloadProgress.Idle);
        NeedDownCount = -1;
        curNeedDown = -1;
        DestroyImmediate(SceneObject);
    }

    protected override void Awake()
    {
        var shared = ClientServices.Of(Context).Downloads;
        if (!IsAlive(shared.Manager))
        {
            shared.Manager = this;
        }
    }

    protected override void Update()
    {
        TickRetries();
        var state = _state;
        if (state.Step <= DownloadStep.Blocking)
        {
            // The bar shows where its fill means something: the bytes of the blocking downloads.
            PacketDownLoadHooks.SetProgress(state.Title, state.Des, state.Progress, state.Step == DownloadStep.Blocking);
        }
    }

    protected override void OnDestroy()
    {
        var shared = ClientServices.Of(Context).Downloads;
        if (ReferenceEquals(shared.Manager, this))
        {
            shared.Manager = null;
        }

        // The thread owns its transfers and closes them on its way out; only a thread that did not stop in
        // time keeps them, and then they are not touched from here.
        _destroyed = true;
        var stopped = StopThread();
        localVersionFile?.Delete();
        if (stopped)
        {
            bgDownLoad?.Cancal();
            fDownLoad?.Cancal();

            // A thread that did not stop in time disposes the stop source itself on its way out.
            _stop.Dispose();
        }
    }

    // Under the queue lock.
    private void MoveToFront(VersionFileObject entry)
    {
        if (!imList.Contains(entry))
        {
            imList.Add(entry);
        }

        allFileList.Remove(entry);
    }

    /// <summary>Replaces the published progress.</summary>
    /// <remarks>Download thread or main thread.</remarks>
    private void Publish(DownloadProgress state) => _state = state;

    private void Publish(DownloadStep step, float progress, string des, string title)
    {
        // A phase can be over between two frames, so the screen may never show it; the log always does.
        if (step != _state.Step && title.Length > 0)
        {
            Engine.Log.Info($"{ObjectName}: {title}{(des.Length > 0 ? " " + des : string.Empty)}");
        }

        _state = new DownloadProgress(step, progress, des, title);
    }

    private bool StopThread()
    {
        _stop.Cancel();
        var thread = _thread;
        if (thread is null || thread == Thread.CurrentThread)
        {
            return true;
        }

        var wait = ClientServices.Of(Context).Downloads.Options.StopWaitMs;
        if (thread.Join(wait))
        {
            return true;
        }

        Context.Log.Warning($"{ObjectName}: the download thread did not stop within {wait} ms; it ends at its next check");
        return false;
    }

    // Worker to main thread; dropped when the manager was destroyed in between.
    private void Post(Action action) => MainThreadDispatcher.Enqueue(() =>
    {
        if (!_stop.IsCancellationRequested)
        {
            action();
        }
    });

    /// <summary>The download manager of one client (<see cref="ClientServices"/>) and what its next thread starts with.</summary>
    internal sealed class Shared
    {
        public volatile PacketDownLoadMgr? Manager;
        public volatile string ServerUrl = string.Empty;
        public long Ver;
        public volatile PacketDownLoadOptions Options = PacketDownLoadOptions.Default;

        /// <summary>Stops the live manager's thread, if any.</summary>
        public void StopThread() => Manager?.StopThread();
    }
}
