namespace Waystone.Engine;

/// <summary>How an engine context starts. Immutable; validated on construction.</summary>
public sealed record EngineOptions
{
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
}
