using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// Native functions: every one is the same C closure (Invoke) whose upvalue names the host slot and
// the function's index. Invoke catches everything; a failure returns (ErrorSentinel, message) and
// the Lua wrapper raises it, so no Lua error ever unwinds through managed frames.
public sealed unsafe partial class LuaHost
{
    private const int MaxHosts = 1 << 16;

    private static readonly object s_hostsLock = new();
    private static LuaHost?[] s_hosts = new LuaHost?[16];

    /// <summary>Unique address: no other light userdata can equal it.</summary>
    internal static readonly void* ErrorSentinel = NativeMemory.Alloc(1);

    private readonly int _slot;
    private NativeFunction[] _functions = new NativeFunction[64];
    private int _functionCount;

    private sealed class NativeFunction(string name, ScriptCallback callback, bool isMethod, IReadOnlyList<string>? parameterNames)
    {
        public readonly string Name = name;
        public readonly ScriptCallback Callback = callback;
        public readonly bool IsMethod = isMethod;
        public readonly IReadOnlyList<string>? ParameterNames = parameterNames;
    }

    private static int Attach(LuaHost host)
    {
        lock (s_hostsLock)
        {
            var hosts = s_hosts;
            for (var i = 1; i < hosts.Length; i++)
            {
                if (hosts[i] is null)
                {
                    hosts[i] = host;
                    return i;
                }
            }

            if (hosts.Length >= MaxHosts)
            {
                throw new InvalidOperationException("Too many Lua hosts are open at once.");
            }

            var grown = new LuaHost?[hosts.Length * 2];
            Array.Copy(hosts, grown, hosts.Length);
            var slot = hosts.Length;
            grown[slot] = host;
            s_hosts = grown;
            return slot;
        }
    }

    /// <summary>The open host in <paramref name="slot"/>, for native callbacks that carry only the slot.</summary>
    internal static LuaHost? AttachedAt(int slot)
    {
        var hosts = s_hosts;
        return (uint)slot < (uint)hosts.Length ? hosts[slot] : null;
    }

    private static void Detach(int slot)
    {
        lock (s_hostsLock)
        {
            s_hosts[slot] = null;
        }
    }

    /// <summary>Pushes a raw native closure (not wrapped: it returns the sentinel on failure).</summary>
    internal void PushRawFunction(string name, ScriptCallback callback, bool isMethod = false, IReadOnlyList<string>? parameterNames = null)
    {
        if (_functionCount == _functions.Length)
        {
            Array.Resize(ref _functions, _functions.Length * 2);
        }

        var index = _functionCount++;
        _functions[index] = new NativeFunction(name, callback, isMethod, parameterNames);
        lua_pushlightuserdata(_L, (void*)(((ulong)(uint)_slot << 32) | (uint)index));
        lua_pushcclosure(_L, &Invoke, 1);
    }

    /// <summary>Pushes a native function wrapped so that its failures raise Lua errors at the caller's line.</summary>
    /// <param name="resultCount">Results it always returns (0 to 3), or -1 when that varies.</param>
    internal void PushFunction(string name, ScriptCallback callback, int resultCount, bool isMethod = false, IReadOnlyList<string>? parameterNames = null)
    {
        PushHelper("wrap");
        lua_rawgeti(_L, -1, resultCount is >= 0 and <= 3 ? resultCount : -1);
        lua_rotate(_L, -2, 1);
        lua_settop(_L, -2);
        PushRawFunction(name, callback, isMethod, parameterNames);
        CallRaw(1, 1);
    }

    /// <summary>Makes a script function out of a native one.</summary>
    public ScriptFunction CreateFunction(string name, ScriptCallback callback, int resultCount = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(callback);
        EnsureOpen();
        DrainReleased();
        PushFunction(name, callback, resultCount);
        return new ScriptFunction(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    /// <summary>Sets a global (possibly dotted) name to a native function.</summary>
    public void RegisterFunction(string name, ScriptCallback callback, int resultCount = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(callback);
        EnsureOpen();
        var top = lua_gettop(_L);
        try
        {
            PushHelper("place");
            PushString(_L, name);
            PushFunction(name, callback, resultCount);
            CallRaw(2, 0);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Invoke(nint L)
    {
        LuaHost? host = null;
        NativeFunction? function = null;
        // Outside the try: the JIT makes native calls in a try region through a stub.
        var tag = (ulong)lua_touserdata(L, UpvalueIndex(1));
        try
        {
            host = s_hosts[(int)(tag >> 32)]!;
            function = host._functions[(int)(uint)tag];
            return function.Callback(new LuaStack(L, host));
        }
        catch (Exception exception)
        {
            return Fail(L, function, exception);
        }
    }

    /// <summary>
    /// Sees each exception a native function let out that is none of the script exceptions: scripts get it as an
    /// error message, so without this a harness could not tell a fault from a refusal. Fuzzing sets it.
    /// </summary>
    internal static Action<Exception>? UnexpectedNativeFailure { get; set; }

    private static int Fail(nint L, NativeFunction? function, Exception exception)
    {
        if (exception is not (ScriptArgumentException or ScriptBindingException or ScriptException))
        {
            UnexpectedNativeFailure?.Invoke(exception);
        }

        try
        {
            var message = DescribeFailure(function, exception);
            if (lua_checkstack(L, 2) == 0)
            {
                // No room for even two slots: drop the function's own values to make some.
                lua_settop(L, 0);
            }

            lua_pushlightuserdata(L, ErrorSentinel);
            PushString(L, message);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(L, ErrorSentinel);
            lua_pushnil(L);
            return 2;
        }
    }

    private static string DescribeFailure(NativeFunction? function, Exception exception)
    {
        var name = function?.Name ?? "native function";
        switch (exception)
        {
            case ScriptArgumentException argument:
            {
                var position = argument.StackIndex - (function?.IsMethod == true ? 1 : 0);
                if (position == 0)
                {
                    return $"{name}: bad self ({argument.Message}; call it with ':')";
                }

                var names = function?.ParameterNames;
                var label = string.Empty;
                if (names is { Count: > 0 } && position >= 1)
                {
                    // A last name "...rest" is a params array: it names every argument from there on.
                    var last = names[^1];
                    var parameter = position <= names.Count ? names[position - 1] : last.StartsWith("...", StringComparison.Ordinal) ? last : null;
                    label = parameter is null ? string.Empty : $" '{(parameter.StartsWith("...", StringComparison.Ordinal) ? parameter[3..] : parameter)}'";
                }

                return $"{name}: bad argument #{position}{label} ({argument.Message})";
            }

            case ScriptBindingException binding:
                return $"{name}: {binding.Message}";

            case ScriptException script:
                // A script error that passed through native code keeps its own message and traceback.
                return script.Message;

            default:
                return $"{name}: {exception.GetType().FullName}: {exception.Message}";
        }
    }
}
