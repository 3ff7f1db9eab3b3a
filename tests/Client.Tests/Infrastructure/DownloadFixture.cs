using System.Globalization;
using Waystone.Client.Core;
using Waystone.Client.Update;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A test environment with the dispatcher, a content site, the download manager's seams recorded in order,
/// over the fresh client services of its own engine context.
/// </summary>
public sealed class DownloadFixture : IAsyncDisposable
{
    public const string Finish = "finish";
    public const string DepsAB = "DepsAB";

    private readonly List<string> _events = [];
    private readonly List<(string Title, string Des, float Progress, bool Slider)> _progress = [];
    private readonly List<UpdateFailure> _failures = [];

    private readonly PacketDownLoadOptions _options;

    private DownloadFixture(TestEnvironment env, PacketDownLoadOptions options)
    {
        Env = env;
        _options = options;
    }

    public TestEnvironment Env { get; }

    public CdnSite Cdn { get; private set; } = null!;

    /// <summary>"hotstart", "hotend", "DepsAB" and "finish", in the order the main thread saw them.</summary>
    public IReadOnlyList<string> Events => [.. _events];

    /// <summary>Every loading-screen call the manager made.</summary>
    public IReadOnlyList<(string Title, string Des, float Progress, bool Slider)> ProgressCalls => [.. _progress];

    public bool Finished => _events.Contains(Finish);

    /// <summary>Forgets the events and failures seen so far, as for a new start.</summary>
    public void ClearEvents()
    {
        _events.Clear();
        _failures.Clear();
        FailuresClosed = 0;
    }

    /// <summary>Every failure the manager asked the loading screen to show, in order.</summary>
    public IReadOnlyList<UpdateFailure> Failures => [.. _failures];

    /// <summary>How often the manager closed the failure dialog.</summary>
    public int FailuresClosed { get; private set; }

    /// <summary>The retry action of the last failure shown.</summary>
    public Action? Retry { get; private set; }

    /// <summary>The fixture with its content site started.</summary>
    /// <remarks>Not an async method: see <see cref="Create"/>.</remarks>
    public static Task<DownloadFixture> StartAsync(PacketDownLoadOptions? options = null, TestPackage? package = null) =>
        ServeAsync(Create(options, package));

    /// <summary>
    /// The fixture without its content site (<see cref="ServeAsync"/> starts it). Call it from a test's constructor
    /// or body, not from an async method: the engine context it makes is current only in the flow that made it,
    /// and the flow of an async method (IAsyncLifetime.InitializeAsync too) ends with it.
    /// </summary>
    public static DownloadFixture Create(PacketDownLoadOptions? options = null, TestPackage? package = null)
    {
        var env = new TestEnvironment();
        package?.WriteTo(env);
        var fixture = new DownloadFixture(env, options ?? Fast);
        fixture.Install();
        return fixture;
    }

    /// <summary>The client as a new process finds it (<see cref="TestEnvironment.Restart"/>), with the seams recorded again.</summary>
    public void Restart()
    {
        Env.Restart();
        Install();
    }

    /// <summary>The defaults with a short pass interval; retries follow the environment's fast policy (<see cref="TestEnvironment.FastRetry"/>).</summary>
    public static PacketDownLoadOptions Fast { get; } = new(passIntervalMs: 1);

    /// <summary>Seeds the local table, serves the listed files' table as version 1, and starts the update.</summary>
    public PacketDownLoadMgr Start(long version = 1)
    {
        Cdn.WriteTable(version);
        var manager = PacketDownLoadMgr.Instance;
        manager.LoadLocal();
        manager.StartDownLoad(() => _events.Add(Finish), version.ToString(CultureInfo.InvariantCulture), Cdn.ServerBase, null);
        return manager;
    }

    /// <summary>Runs frames (the download thread working meanwhile) until <paramref name="condition"/> holds; false at the bound.</summary>
    public bool RunUntil(Func<bool> condition) => Wait.TryStepUntil(condition, () => Env.Step());

    /// <summary>
    /// Runs frames until the live manager's background loop (when it runs) has finished two more passes, so it has
    /// looked at everything as it stands now, and the server has answered and recorded every request it took in:
    /// after that, what did not happen is not going to happen because of anything done before.
    /// </summary>
    public void Settle()
    {
        if (PacketDownLoadMgr.Current is { downLoadThred: not null, Progress.Step: DownloadStep.Background } manager)
        {
            var passes = manager.BackgroundPasses + 2;
            Wait.StepUntil(() => manager.BackgroundPasses >= passes || manager.downLoadThred is null, () => Env.Step(), "two background passes");
        }

        Wait.StepUntil(() => Cdn.Server.RequestsInFlight == 0, () => Env.Step(), "the server to answer what it took in");

        // Callbacks the passes queued run in this frame.
        Env.Step();
    }

    /// <summary>The requests for a file once at least <paramref name="atLeast"/> are recorded and the transfers have settled.</summary>
    public IReadOnlyList<Waystone.DevServer.Content.ContentRequestRecord> SettledRequests(string name, int atLeast, long downVersion = 1)
    {
        Wait.StepUntil(() => Cdn.RequestsFor(name, downVersion).Count >= atLeast, () => Env.Step(), $"{atLeast} requests for {name}");
        Settle();
        return Cdn.RequestsFor(name, downVersion);
    }

    public string PersistentFile(string name) => Env.PersistentPlatform + "/" + name;

    /// <summary>The local table as a fresh run would read it from disk.</summary>
    public static VersionTable ReloadTable()
    {
        var table = new VersionTable();
        table.LoadToLocalPath(null);
        return table;
    }

    /// <summary>Files under PD/Android left by unfinished transfers.</summary>
    public IReadOnlyList<string> PartFiles() =>
        Directory.Exists(Env.PersistentPlatform)
            ? Directory.GetFiles(Env.PersistentPlatform, "*" + VersionFileObject.PartSuffix, SearchOption.AllDirectories)
            : [];

    public async ValueTask DisposeAsync()
    {
        if (Cdn is null)
        {
            Env.Dispose();
            return;
        }

        // The thread first: it must not outlive the server or the folders.
        await Cdn.DisposeAsync();
        Env.Dispose();
    }

    private void Install()
    {
        PacketDownLoadMgr.Options = _options;
        PacketDownLoadHooks.ReportEvent = (name, a, b, c) => _events.Add(a + b + c == string.Empty ? name : name + "?");
        PacketDownLoadHooks.DepsAB = () => _events.Add(DepsAB);
        PacketDownLoadHooks.SetProgress = (title, des, progress, slider) => _progress.Add((title, des, progress, slider));
        PacketDownLoadHooks.ShowFailure = (failure, retry) =>
        {
            _failures.Add(failure);
            Retry = retry;
        };
        PacketDownLoadHooks.CloseFailure = () => FailuresClosed++;
        MainThreadDispatcher.Create();
    }

    /// <summary>Starts the content site of <paramref name="fixture"/>; a failure disposes the fixture.</summary>
    public static async Task<DownloadFixture> ServeAsync(DownloadFixture fixture)
    {
        ArgumentNullException.ThrowIfNull(fixture);
        try
        {
            fixture.Cdn = await CdnSite.StartAsync(Path.Combine(fixture.Env.Root, "cdn"));
            return fixture;
        }
        catch
        {
            fixture.Env.Dispose();
            throw;
        }
    }
}
