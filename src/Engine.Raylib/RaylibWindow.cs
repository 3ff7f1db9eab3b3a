using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// The one native window of the process and its GL context. raylib keeps a single window per process, so a
/// second open while one is live is refused.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RaylibWindow : IDisposable
{
    private static int s_open;

    private bool _disposed;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
    }

    public WindowOptions Options { get; }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    public bool CloseRequested => RL.WindowShouldClose();

    public bool IsFocused => RL.IsWindowFocused();

    /// <summary>Opens the window, or explains why it cannot (no display, already open, driver failure).</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.IsAvailable(out error))
        {
            return null;
        }

        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
        {
            error = "a window is open already; raylib keeps one window per process";
            return null;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable)
        {
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        }

        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            error = "the window could not be created (no usable OpenGL driver?)";
            return null;
        }

        // Pacing is the host's job, so both hosts keep the same rhythm.
        RL.SetTargetFPS(0);

        // Escape belongs to the game (cancel an edit, open a menu); closing the window is the way out.
        RL.SetExitKey(KeyboardKey.Null);
        error = string.Empty;
        return new RaylibWindow(options);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        RL.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }
}
