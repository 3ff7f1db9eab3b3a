using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Hears every mouse button, key and character event of the window as it comes, through the window library's
/// own callbacks. raylib keeps only the state at the end of its event poll, so a click whose press and release
/// both arrive between two frames never shows there; the callbacks see both. raylib links the window library in
/// without exporting it: its setter functions are found in the library's full symbol table (Linux), each of
/// raylib's own callbacks is kept and still called after ours, so raylib's state stays as it was.
/// </summary>
/// <remarks>Main thread; the callbacks run inside raylib's event poll at the end of a frame. One window per process, so one instance.</remarks>
internal sealed unsafe class GlfwInputHooks : IDisposable
{
    public const int ActionRelease = 0;
    public const int ActionPress = 1;
    public const int ActionRepeat = 2;

    // Events between two frames; a frame that stalls for long keeps only this many (the oldest go first).
    private const int MaxQueuedEvents = 4096;

    private const string MouseButtonSetter = "glfwSetMouseButtonCallback";
    private const string KeySetter = "glfwSetKeyCallback";
    private const string CharSetter = "glfwSetCharCallback";

    // An exported function of the same library, to learn where the library was loaded.
    private const string AnchorExport = "InitWindow";
    private const string CheckExport = "CloseWindow";

    private static readonly Queue<WindowEvent> s_events = new();
    private static GlfwInputHooks? s_installed;

    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButton;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setKey;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setChar;
    private readonly nint _raylibMouseButton;
    private readonly nint _raylibKey;
    private readonly nint _raylibChar;
    private bool _disposed;

    private GlfwInputHooks(nint window, nint setMouseButton, nint setKey, nint setChar)
    {
        _window = window;
        _setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseButton;
        _setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
        _setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setChar;
        s_events.Clear();
        s_installed = this;
        _raylibMouseButton = _setMouseButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        _raylibKey = _setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _raylibChar = _setChar(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
    }

    /// <summary>The events heard and not yet taken.</summary>
    public static int PendingCount => s_events.Count;

    /// <summary>Installs the hooks on the open window, or says why they cannot be (then only raylib's frame state is read).</summary>
    public static GlfwInputHooks? TryInstall(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window library's callbacks are reached on Linux only";
            return null;
        }

        try
        {
            var setters = FindSetters(out reason);
            var window = (nint)RL.GetWindowHandle();
            if (setters is null || window == 0)
            {
                reason = setters is null ? reason : "the window has no handle";
                return null;
            }

            return new GlfwInputHooks(window, setters[0], setters[1], setters[2]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>The oldest event heard and not yet taken.</summary>
    public static bool TryTake(out WindowEvent e) => s_events.TryDequeue(out e);

    /// <summary>Feeds one event through the same path the window library's calls take (tests stand in for a device this way).</summary>
    public void Simulate(in WindowEvent e)
    {
        switch (e.Kind)
        {
            case WindowEventKind.MouseButton:
                ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton)(_window, e.Code, e.Action, e.Modifiers);
                break;
            case WindowEventKind.Key:
                ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey)(_window, e.Code, 0, e.Action, e.Modifiers);
                break;
            default:
                ((delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar)(_window, (uint)e.Code);
                break;
        }
    }

    /// <summary>Gives raylib its own callbacks back; before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _setMouseButton(_window, _raylibMouseButton);
        _setKey(_window, _raylibKey);
        _setChar(_window, _raylibChar);
        if (ReferenceEquals(s_installed, this))
        {
            s_installed = null;
        }

        s_events.Clear();
    }

    // The three setters' addresses in this process: each symbol's value moved by where the library was loaded.
    private static nint[]? FindSetters(out string reason)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib) ||
            !NativeLibrary.TryGetExport(raylib, AnchorExport, out var anchor) ||
            !NativeLibrary.TryGetExport(raylib, CheckExport, out var check))
        {
            reason = "raylib's library is not loaded";
            return null;
        }

        var path = LoadedPath(anchor);
        if (path is null)
        {
            reason = "the path of raylib's library is unknown";
            return null;
        }

        var symbols = ElfSymbols.Find(path, [AnchorExport, CheckExport, MouseButtonSetter, KeySetter, CharSetter]);
        if (!symbols.TryGetValue(AnchorExport, out var anchorValue) || !symbols.TryGetValue(CheckExport, out var checkValue))
        {
            reason = $"'{path}' has no symbol table";
            return null;
        }

        var bias = (ulong)anchor - anchorValue;
        if (bias + checkValue != (ulong)check)
        {
            reason = $"the symbol table of '{path}' does not match the loaded library";
            return null;
        }

        var setters = new nint[3];
        string[] names = [MouseButtonSetter, KeySetter, CharSetter];
        for (var i = 0; i < names.Length; i++)
        {
            if (!symbols.TryGetValue(names[i], out var value))
            {
                reason = $"'{path}' has no {names[i]}";
                return null;
            }

            setters[i] = (nint)(bias + value);
        }

        reason = string.Empty;
        return setters;
    }

    // dladdr names the file a loaded address belongs to.
    private static string? LoadedPath(nint address)
    {
        foreach (var name in (string[])["libc.so.6", "libdl.so.2"])
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "dladdr", out var dladdr))
            {
                DlInfo info;
                var found = ((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info);
                return found != 0 && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
            }
        }

        return null;
    }

    private static void Enqueue(in WindowEvent e)
    {
        if (s_events.Count >= MaxQueuedEvents)
        {
            s_events.Dequeue();
        }

        s_events.Enqueue(e);
    }

    // Where raylib has the mouse at this point of its poll: cursor moves before this event have been applied.
    private static (float X, float Y) MouseNow()
    {
        var position = RL.GetMousePosition();
        return (position.X, position.Y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        var hooks = s_installed;
        try
        {
            var (x, y) = MouseNow();
            Enqueue(new WindowEvent(WindowEventKind.MouseButton, button, action, mods, x, y));
        }
        catch (Exception)
        {
            // Nothing may unwind into native code; a lost event is the worst case.
        }

        if (hooks is not null && hooks._raylibMouseButton != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)hooks._raylibMouseButton)(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var hooks = s_installed;
        try
        {
            var (x, y) = MouseNow();
            Enqueue(new WindowEvent(WindowEventKind.Key, key, action, mods, x, y));
        }
        catch (Exception)
        {
        }

        if (hooks is not null && hooks._raylibKey != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)hooks._raylibKey)(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        var hooks = s_installed;
        try
        {
            var (x, y) = MouseNow();
            Enqueue(new WindowEvent(WindowEventKind.Char, (int)Math.Min(codepoint, int.MaxValue), ActionPress, 0, x, y));
        }
        catch (Exception)
        {
        }

        if (hooks is not null && hooks._raylibChar != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, uint, void>)hooks._raylibChar)(window, codepoint);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
