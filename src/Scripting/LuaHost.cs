using System.Collections.Concurrent;
using System.Text;
using KeraLua;
using Waystone.Scripting.Binding;
using Waystone.Scripting.Loading;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>
/// One Lua 5.4 state with the standard libraries, the host's searcher, the native binding runtime
/// and the per-frame step. Everything here runs on the main thread unless a member says otherwise.
/// </summary>
public sealed unsafe partial class LuaHost : IDisposable
{
    private static int s_generations;

    private readonly Lua _lua;
    private readonly nint _L;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly int _helpersRef;
    private readonly int _handlerRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _stepRef;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public LuaHost(LuaHostOptions? options = null)
    {
        Options = options ?? LuaHostOptions.Default;
        Generation = Interlocked.Increment(ref s_generations);
        _lua = new Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _L = _lua.Handle;
        // Scripts make many short-lived tables (vectors, colours, decoded messages); the
        // generational collector reclaims them without marking the whole heap each cycle.
        lua_gc(_L, LUA_GCGEN, 0, 0);
        Loader = Options.Loader;
        _slot = Attach(this);

        try
        {
            _helpersRef = RunBootstrap();
            _handlerRef = HelperRef("handler");
            _getRef = HelperRef("get");
            _setRef = HelperRef("set");
            Objects = new ObjectRegistry(_L, _slot, MetatableFor);
            InstallRuntime();
            InstallSearcher();
            Values = InstallValueTypes();
            _stepRef = InstallScheduler();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LuaHostOptions Options { get; }

    /// <summary>Distinguishes this state from every other one in the process; references carry it.</summary>
    public int Generation { get; }

    public LuaHostState State { get; private set; } = LuaHostState.Open;

    public bool IsClosed => State == LuaHostState.Closed;

    /// <summary>Where require and <see cref="DoFile"/> read scripts. Null: every lookup misses.</summary>
    public IScriptLoader? Loader { get; set; }

    /// <summary>The raw state, for code that must reach the C API directly (the native script modules).</summary>
    public nint Handle => IsClosed ? 0 : _L;

    /// <summary>Bytes the state has allocated.</summary>
    public long MemoryBytes => IsClosed ? 0 : ((long)lua_gc(_L, LUA_GCCOUNT, 0) * 1024) + lua_gc(_L, LUA_GCCOUNTB, 0);

    internal nint L => _L;

    /// <summary>The native objects scripts hold, as userdata.</summary>
    internal ObjectRegistry Objects { get; } = null!;

    /// <summary>Conversions between native and script values.</summary>
    internal ValueMarshaller Values { get; } = null!;

    /// <summary>The global table.</summary>
    public ScriptTable Globals
    {
        get
        {
            EnsureOpen();
            DrainReleased();
            lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            return new ScriptTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
        }
    }

    /// <summary>Runs a full garbage collection of the script state.</summary>
    public void CollectGarbage()
    {
        EnsureOpen();
        lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    public void Dispose()
    {
        if (State == LuaHostState.Closed)
        {
            return;
        }

        State = LuaHostState.Closed;
        // Closing runs the userdata finalizers, which still look this host up; detach afterwards.
        _lua.Close();
        Detach(_slot);
    }

    internal void EnsureOpen()
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        EnsureMainThread();
    }

    /// <summary>The state is not thread-safe: every use but reference finalization belongs to the thread that made the host.</summary>
    internal void EnsureMainThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            throw new InvalidOperationException("The Lua host is used from another thread than the one that created it; queue the work to the main thread.");
        }
    }

    /// <summary>Room for a native-side operation's values on the main state's stack.</summary>
    internal void EnsureStack(int slots)
    {
        if (lua_checkstack(_L, slots) == 0)
        {
            throw new InvalidOperationException("The Lua stack cannot grow.");
        }
    }

    /// <remarks>Any thread: finalizers of references call it; the main thread frees the refs later.</remarks>
    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    /// <remarks>Any thread: off the main thread the ref is only queued.</remarks>
    internal void Release(int reference)
    {
        if (IsClosed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            QueueRelease(reference);
            return;
        }

        luaL_unref(_L, LUA_REGISTRYINDEX, reference);
    }

    internal void DrainReleased()
    {
        if (_releasedRefs.IsEmpty)
        {
            return;
        }

        while (_releasedRefs.TryDequeue(out var reference))
        {
            Release(reference);
        }
    }

    private int RunBootstrap()
    {
        var code = ReadResource("bootstrap.lua");
        LoadChunk(code, "=waystone.bootstrap", allowBinary: false);
        lua_pushlightuserdata(_L, ErrorSentinel);
        CallRaw(1, 1);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a field of the bootstrap helpers table.</summary>
    internal void PushHelper(string name)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _helpersRef);
        PushString(_L, name);
        lua_rawget(_L, -2);
        lua_rotate(_L, -2, 1);
        lua_settop(_L, -2);
    }

    private int HelperRef(string name)
    {
        PushHelper(name);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    private ValueMarshaller InstallValueTypes()
    {
        LoadChunk(ReadResource("vectors.lua"), "=waystone.vectors", allowBinary: false);
        CallRaw(0, 1);
        var values = new ValueMarshaller(this, Objects, _L, lua_gettop(_L));
        lua_settop(_L, -2);
        return values;
    }

    /// <summary>A new registry reference to the value at <paramref name="index"/>.</summary>
    internal int RefValue(nint L, int index)
    {
        DrainReleased();
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal static byte[] ReadResource(string fileName)
    {
        var assembly = typeof(LuaHost).Assembly;
        using var stream = assembly.GetManifestResourceStream("Waystone.Scripting.Lua." + fileName)
            ?? throw new InvalidOperationException($"Missing embedded script {fileName}.");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Loads a chunk and leaves its function on the stack; throws a <see cref="ScriptException"/> on a syntax error.</summary>
    internal void LoadChunk(ReadOnlySpan<byte> code, string chunkName, bool allowBinary) => LoadChunk(_L, code, chunkName, allowBinary);

    internal static void LoadChunk(nint L, ReadOnlySpan<byte> code, string chunkName, bool allowBinary) =>
        LoadChunk(L, code, chunkName, allowBinary ? "bt\0"u8 : "t\0"u8);

    /// <summary>Loads a script file in the mode its kind allows (source, precompiled, or either when the host allows it).</summary>
    internal static void LoadScriptFile(nint L, ScriptFile file, string chunkName, bool allowPrecompiled)
    {
        ReadOnlySpan<byte> mode = file.Kind switch
        {
            ScriptChunkKind.Source => "t\0"u8,
            ScriptChunkKind.Precompiled => "b\0"u8,
            _ => allowPrecompiled ? "bt\0"u8 : "t\0"u8,
        };
        LoadChunk(L, file.Bytes, chunkName, mode);
    }

    private static void LoadChunk(nint L, ReadOnlySpan<byte> code, string chunkName, ReadOnlySpan<byte> mode)
    {
        var nameBytes = Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = nameBytes)
        fixed (byte* m = mode)
        {
            status = luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
        }

        if (status != LUA_OK)
        {
            var message = ToStringRaw(L, -1) ?? "load failed";
            lua_settop(L, -2);
            throw new ScriptException(message, null);
        }
    }

    /// <summary>Protected call of the function below the top <paramref name="nargs"/> values, with the traceback handler.</summary>
    internal void CallRaw(int nargs, int nresults)
    {
        var functionIndex = lua_gettop(_L) - nargs;
        CallAt(functionIndex, nargs, nresults);

        // The handler sits below the results; with none it is the top.
        if (nresults != 0)
        {
            lua_rotate(_L, functionIndex, -1);
        }

        lua_settop(_L, -2);
    }

    /// <summary>
    /// Protected call of the function at <paramref name="functionIndex"/> with the <paramref name="nargs"/> values above
    /// it, for callers that put the stack back themselves: the handler stays at <paramref name="functionIndex"/> below
    /// the results. A failure leaves the stack below the function and throws.
    /// </summary>
    internal void CallAt(int functionIndex, int nargs, int nresults)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _handlerRef);
        lua_rotate(_L, functionIndex, 1);
        var status = lua_pcallk(_L, nargs, nresults, functionIndex, 0, 0);
        if (status != LUA_OK)
        {
            var error = ReadError(_L, status);
            lua_settop(_L, functionIndex - 1);
            throw error;
        }
    }

    /// <summary>Reads the error object a failed pcall left at the top (the handler's {message, traceback}, or a bare value).</summary>
    internal static ScriptException ReadError(nint L, int status)
    {
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_rawgeti(L, -1, 1);
            var message = ToStringRaw(L, -1) ?? "(no message)";
            lua_rawgeti(L, -2, 2);
            var traceback = ToStringRaw(L, -1);
            lua_settop(L, -3);
            return new ScriptException(message, traceback);
        }

        var text = ToStringRaw(L, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "error without a message");
        return new ScriptException(text, null);
    }

    /// <summary>The string at <paramref name="index"/>, or null when the value is not a string.</summary>
    internal static string? ToStringRaw(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TSTRING)
        {
            return null;
        }

        nuint length;
        var p = lua_tolstring(L, index, &length);
        return Encoding.UTF8.GetString(p, checked((int)length));
    }

    internal static string TypeName(int type) => type switch
    {
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "light userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "no value",
    };

    private const int StackStringLimit = 512;

    internal static void PushString(nint L, string value)
    {
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackStringLimit)
        {
            byte* buffer = stackalloc byte[StackStringLimit];
            int length;
            fixed (char* c = value)
            {
                length = Encoding.UTF8.GetBytes(c, value.Length, buffer, StackStringLimit);
            }

            lua_pushlstring(L, buffer, (nuint)length);
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(value);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    internal static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value)
        {
            // A null pointer with length 0 is fine for Lua; an empty span may give one.
            byte zero = 0;
            lua_pushlstring(L, p == null ? &zero : p, (nuint)value.Length);
        }
    }
}
