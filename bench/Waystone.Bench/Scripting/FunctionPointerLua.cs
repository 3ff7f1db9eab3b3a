using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Bench.Scripting;

/// <summary>
/// The strongest script-to-native baseline at hand: a C function that is an <see cref="UnmanagedCallersOnly"/>
/// method registered by function pointer, reading its two numbers and pushing its result with direct P/Invokes
/// that skip the GC transition (as the host's own do), in a plain Lua state. No argument checks, no error convention.
/// "fpWrappedAddStatic" is the same function behind the host's kind of Lua wrapper, which raises the error a native
/// function returns (a native function must not raise across managed frames): the floor of an error-safe binding.
/// </summary>
internal sealed unsafe class FunctionPointerLua : IDisposable
{
    // The host's wrapper for a function of one result, with a sentinel of its own.
    private const string WrapScript = """
        local E = {}
        local f = fpAddStatic
        fpWrappedAddStatic = function(...) local a, b = f(...) if a == E then error(b, 2) end return a end
        """;

    private readonly KeraLua.Lua _lua = new(openLibs: true);

    public FunctionPointerLua(string script)
    {
        var L = _lua.Handle;
        lua_pushcclosure(L, &AddStatic, 0);
        _lua.SetGlobal("fpAddStatic");
        if (_lua.DoString(WrapScript))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        if (_lua.DoString(script))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
    }

    public void Run(string function)
    {
        _lua.GetGlobal(function);
        if (_lua.PCall(0, 0, 0) != KeraLua.LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
    }

    public void Dispose() => _lua.Dispose();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddStatic(nint L)
    {
        var sum = lua_tonumberx(L, 1, null) + lua_tonumberx(L, 2, null);
        lua_pushnumber(L, sum);
        return 1;
    }
}
