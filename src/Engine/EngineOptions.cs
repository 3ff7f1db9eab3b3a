using Waystone.Engine.Display;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Settings;
using Waystone.Engine.Timing;

namespace Waystone.Engine;

/// <summary>How an engine context starts. Immutable; validated on construction.</summary>
public sealed record EngineOptions
{
    private readonly string _settingsFileName = SettingsStore.DefaultFileName;
    private readonly int _screenWidth = ScreenState.DefaultWidth;
    private readonly int _screenHeight = ScreenState.DefaultHeight;

    public static EngineOptions Default { get; } = new(ApplicationPaths.Default);

    public EngineOptions(ApplicationPaths paths, bool writeLogToStandardOutput = true, string? logFileName = "engine.log")
    {
        Paths = paths ?? throw new ArgumentNullException(nameof(paths));
        WriteLogToStandardOutput = writeLogToStandardOutput;
        LogFileName = logFileName;
    }

    public ApplicationPaths Paths { get; init; }

    public bool WriteLogToStandardOutput { get; init; }

    /// <summary>File under the persistent data directory that receives every console line; null for none.</summary>
    public string? LogFileName { get; init; }

    /// <summary>Size at which the log file moves aside and a new one starts.</summary>
    public long LogFileMaxBytes
    {
        get;
        init => field = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The log file cap must be positive.");
    } = RotatingLogFile.DefaultMaxBytes;

    /// <summary>Older log files kept beside the current one (the previous runs' and those moved aside at the cap).</summary>
    public int LogFilesKept
    {
        get;
        init => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The count of kept log files cannot be negative.");
    } = RotatingLogFile.DefaultKeptFiles;

    /// <summary>The settings store's file under the persistent data directory.</summary>
    public string SettingsFileName
    {
        get => _settingsFileName;
        init
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (Path.GetFileName(value) != value)
            {
                throw new ArgumentException("The settings file name must be a plain file name.", nameof(value));
            }

            _settingsFileName = value;
        }
    }

    /// <summary>The source of real time; null for the system timer. Tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The random source; null for an unseeded one.</summary>
    public IRandomSource? Random { get; init; }

    public int ScreenWidth
    {
        get => _screenWidth;
        init => _screenWidth = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen width must be positive.");
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        init => _screenHeight = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen height must be positive.");
    }

    /// <summary>Options for a test: everything under <paramref name="root"/>, a hand-driven clock, no standard output.</summary>
    public static EngineOptions ForTests(string root, ManualClock clock) =>
        new(ApplicationPaths.UnderRoot(root), writeLogToStandardOutput: false) { Clock = clock };
}
