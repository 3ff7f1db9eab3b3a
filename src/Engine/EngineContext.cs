namespace Waystone.Engine;

/// <summary>
/// Everything that is process-wide in a running engine: clocks, paths, screen, log, settings, scenes.
/// Engine code reaches it through its objects; the static facades (<see cref="Application"/>,
/// <see cref="Log"/>, ...) read <see cref="Current"/> for the framework code that expects statics.
/// </summary>
/// <remarks>Tests create a fresh context each; the newest live context is <see cref="Current"/>.</remarks>
public sealed class EngineContext : IDisposable
{
    private static volatile EngineContext? s_current;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? EngineOptions.Default;
        Application = new ApplicationState(Options.Paths);
        Log = new ConsoleLog(Options.Paths.PersistentData, Options.WriteLogToStandardOutput, Options.LogFileName);
        s_current = this;
    }

    /// <summary>The live context that the static facades read; throws when none was created.</summary>
    public static EngineContext Current => s_current ?? throw new InvalidOperationException("No engine context has been created.");

    /// <summary>The live context, or null before the first one is created.</summary>
    public static EngineContext? CurrentOrNull => s_current;

    public EngineOptions Options { get; }

    public ApplicationState Application { get; }

    public ConsoleLog Log { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Log.Dispose();
        Interlocked.CompareExchange(ref s_current, null, this);
    }
}
