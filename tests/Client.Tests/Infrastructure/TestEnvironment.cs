using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Platform;
using Waystone.Client.Update;
using Waystone.Client.Util;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Timing;
using Waystone.Scripting.Client;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A fresh engine context over a temporary folder (data, StreamingAssets, persistent), so fresh client services
/// (<see cref="ClientServices"/>), the statics scripts read cleared, an Android host of the test's choice, <see cref="Config.InitPath"/> done, and the console captured.
/// </summary>
public sealed class TestEnvironment : IDisposable
{
    private readonly List<LogEntry> _lines = [];

    public TestEnvironment(AndroidHost? host = null, string? streamingAssets = null)
    {
        Root = Directory.CreateTempSubdirectory("waystone-client-").FullName;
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
        Context = new EngineContext(new EngineOptions(paths, writeLogToStandardOutput: false, logFileName: null) { Clock = Clock });
        Context.Log.MessageLogged += entry =>
        {
            lock (_lines)
            {
                _lines.Add(entry);
            }
        };
        AndroidHost.Current = host ?? new DesktopAndroidHost(DesktopHostOptions.Default);
        Config.InitPath();
    }

    public const double FrameSeconds = 1.0 / 60.0;

    public string Root { get; }

    /// <summary>The context's clock; it moves only when a test steps frames.</summary>
    public ManualClock Clock { get; } = new();

    public EngineContext Context { get; }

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

    public void Dispose()
    {
        Context.Dispose();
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
}
