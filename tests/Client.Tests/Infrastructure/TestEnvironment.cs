using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Timing;
using Waystone.Scripting.Hosting;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A fresh engine context over a temporary folder (data, StreamingAssets, persistent), so fresh client services
/// (<see cref="ClientServices"/>), the statics scripts read cleared, an Android host of the test's choice, <see cref="Config.InitPath"/> done, and the console captured.
/// </summary>
public sealed class TestEnvironment : IDisposable
{
    private readonly List<LogEntry> _lines = [];

    private readonly bool _ownsRoot;
    private readonly AndroidHost? _host;

    /// <param name="root">The folder to run in (a child process gets its parent's); a temporary one, deleted at the end, when null.</param>
    public TestEnvironment(AndroidHost? host = null, string? streamingAssets = null, string? root = null)
    {
        _ownsRoot = root is null;
        Root = root ?? Directory.CreateTempSubdirectory("waystone-client-").FullName;
        var paths = new ApplicationPaths(
            System.IO.Path.Combine(Root, "data"),
            streamingAssets ?? System.IO.Path.Combine(Root, "StreamingAssets"),
            System.IO.Path.Combine(Root, "persistent"));
        Directory.CreateDirectory(paths.DataPath);
        if (streamingAssets is null)
        {
            Directory.CreateDirectory(paths.StreamingAssets);
        }

        ClientServices.ResetScriptStatics();
        _host = host;
        Context = Start(paths);
    }

    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>The retry policy every test starts with: the shape of the real one in milliseconds, so failures are told after three attempts without slowing tests.</summary>
    public static RetryPolicy FastRetry { get; } = new(firstDelayMs: 5, maxDelayMs: 40);

    public string Root { get; }

    /// <summary>The context's clock; it moves only when a test steps frames.</summary>
    public ManualClock Clock { get; } = new();

    public EngineContext Context { get; private set; }

    public string StreamingAssets => Context.Application.Paths.StreamingAssets;

    public string PersistentData => Context.Application.Paths.PersistentData;

    /// <summary>PD/Android.</summary>
    public string PersistentPlatform => PersistentData + "/" + Config.p;

    /// <summary>SA/Android (a folder only when the streaming assets are one).</summary>
    public string PackagePlatform => StreamingAssets + "/" + Config.p;

    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = FrameSeconds)
    {
        Clock.AdvanceSeconds(seconds);
        Context.RunFrame();
    }

    public void Frames(int count, double seconds = FrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            Step(seconds);
        }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public void ClearLines()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }

    public bool Logged(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public string WritePackageFile(string relative, byte[] bytes) => WriteFile(StreamingAssets, relative, bytes);

    public string WritePersistentFile(string relative, byte[] bytes) => WriteFile(PersistentData, relative, bytes);

    /// <summary>
    /// The client as a new process finds it: this context is disposed (its download thread stopped) and a new one
    /// starts over the same folders, with fresh client services. Call it from the test's flow.
    /// </summary>
    public void Restart()
    {
        var paths = Context.Application.Paths;
        Context.Dispose();
        Context = Start(paths);
    }

    public void Dispose()
    {
        Context.Dispose();
        if (!_ownsRoot)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string WriteFile(string root, string relative, byte[] bytes)
    {
        var path = System.IO.Path.Combine(root, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private EngineContext Start(ApplicationPaths paths)
    {
        var context = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false, logFileName: null) { Clock = Clock });
        context.Log.MessageLogged += entry =>
        {
            lock (_lines)
            {
                _lines.Add(entry);
            }
        };
        AndroidHost.Current = _host ?? new DesktopAndroidHost(DesktopHostOptions.Default);
        Config.InitPath();
        RetryPolicy.Current = FastRetry;
        return context;
    }
}
