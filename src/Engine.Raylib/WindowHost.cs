using Waystone.Engine.Hosting;
using Waystone.Engine.Input;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Runs the engine loop in a raylib window: each frame takes the window's size and focus into the engine,
/// runs the frame (the backend draws and presents it), then waits for the next slot of the target rate.
/// Stops on the frame limit, a quit request, or the window's close button.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class WindowHost : IDisposable
{
    private readonly EngineContext _context;
    private readonly RaylibWindow _window;
    private readonly RaylibRenderBackend _backend;
    private readonly IDisposable _inputHook;
    private readonly RaylibGlyphRasterizer _rasterizer;
    private readonly GlfwInputHooks? _hooks;
    private readonly IClipboard _previousClipboard;
    private bool _focused = true;
    private bool _closeRequested;

    private WindowHost(EngineContext context, RaylibWindow window)
    {
        _context = context;
        _window = window;
        _backend = new RaylibRenderBackend(window.Options.ShowDebugOverlay);
        context.RenderBackend = _backend;
        _inputHook = context.AddFrameHook(FramePhase.Input, PollWindow);
        context.Screen.SetSize(window.Width, window.Height);
        _rasterizer = new RaylibGlyphRasterizer();
        context.UI.GlyphRasterizer ??= _rasterizer;
        _previousClipboard = context.Clipboard;
        context.Clipboard = new RaylibClipboard();
        _hooks = GlfwInputHooks.TryInstall(out var reason);
        if (_hooks is null)
        {
            context.Log.Warning($"window input: {reason}; a click or key tap shorter than a frame may be missed");
        }
    }

    /// <summary>True when every press, release and character is heard as it comes, not only the state at each frame.</summary>
    public bool HearsEveryEvent => _hooks is not null;

    /// <summary>The window library's event path, for tests that stand in for a device.</summary>
    internal GlfwInputHooks? InputHooks => _hooks;

    public int FramesRun { get; private set; }

    public RaylibRenderBackend Backend => _backend;

    /// <summary>Opens the window for <paramref name="context"/>; null with a reason when there is no display.</summary>
    public static WindowHost? TryCreate(EngineContext context, WindowOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(context);
        var window = RaylibWindow.TryOpen(options, out error);
        return window is null ? null : new WindowHost(context, window);
    }

    public HostExitReason Run()
    {
        var options = _window.Options;
        var pacer = options.TargetFps > 0 ? new FramePacer(options.TargetFps) : null;
        while (true)
        {
            if (_context.Application.IsQuitRequested)
            {
                return HostExitReason.QuitRequested;
            }

            if (_closeRequested)
            {
                return HostExitReason.WindowClosed;
            }

            if (options.Frames is { } limit && FramesRun >= limit)
            {
                return HostExitReason.FrameLimit;
            }

            _context.RunFrame();
            FramesRun++;
            pacer?.WaitForNextFrame();
        }
    }

    /// <summary>Closes the window; the engine goes back to the null backend. Tear-down order: engine hooks, then the GL context.</summary>
    public void Dispose()
    {
        _inputHook.Dispose();
        if (ReferenceEquals(_context.RenderBackend, _backend))
        {
            _context.RenderBackend = null!;
        }

        if (ReferenceEquals(_context.UI.GlyphRasterizer, _rasterizer))
        {
            _context.UI.GlyphRasterizer = null;
        }

        if (_context.Clipboard is RaylibClipboard)
        {
            _context.Clipboard = _previousClipboard;
        }

        // raylib's own callbacks go back before its window closes.
        _hooks?.Dispose();

        // GPU textures go before the GL context that owns them.
        _backend.Dispose();
        _window.Dispose();
    }

    private void PollWindow()
    {
        if (_window.CloseRequested)
        {
            _closeRequested = true;
        }

        var width = _window.Width;
        var height = _window.Height;
        if (width > 0 && height > 0 && (width != _context.Screen.Width || height != _context.Screen.Height))
        {
            _context.Screen.SetSize(width, height);
        }

        RaylibInput.Poll(_context.Input, _context.Screen.Height, _hooks is not null);
        _backend.ShowDebugOverlay = _window.Options.ShowDebugOverlay && _context.Application.ShowFps;

        var focused = _window.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            _context.SendApplicationFocus(focused);
        }
    }
}
