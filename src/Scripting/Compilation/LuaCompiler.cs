using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Waystone.Scripting.Loading;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Compilation;

/// <summary>
/// Turns Lua source into a precompiled chunk (Lua 5.4 bytecode) with its debug information kept, so
/// errors and tracebacks of the loaded chunk still name the file and line. A script's chunk is named
/// "luabyte/&lt;name&gt;.lua", the name the host gives loaded scripts.
/// </summary>
/// <remarks>
/// Owns one bare Lua state (no libraries: compiling needs only the parser). Not thread-safe; use one
/// compiler per thread. The bytecode is only loadable by a Lua 5.4 build with the same integer, float
/// and pointer sizes and byte order; Lua checks that in the chunk header and refuses other chunks.
/// </remarks>
public sealed unsafe class LuaCompiler : IDisposable
{
    private static readonly byte[] s_utf8Bom = [0xEF, 0xBB, 0xBF];

    private nint _L;

    public LuaCompiler()
    {
        _L = luaL_newstate();
        if (_L == 0)
        {
            throw new InvalidOperationException("Lua could not create a state: out of memory.");
        }
    }

    /// <summary>
    /// Compiles the source of the script <paramref name="scriptName"/> ("Mgr/GameApp", as <see cref="ScriptName"/>
    /// normalises it) under the chunk name "luabyte/Mgr/GameApp.lua".
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a script name.</exception>
    /// <exception cref="LuaCompileException">The source does not compile.</exception>
    public byte[] CompileScript(ReadOnlySpan<byte> source, string scriptName)
    {
        if (!ScriptName.TryNormalize(scriptName, out var normalized))
        {
            throw new ArgumentException($"Not a script name: {scriptName}", nameof(scriptName));
        }

        return Compile(source, ScriptName.ChunkName(normalized));
    }

    /// <summary>
    /// Compiles <paramref name="source"/> as the chunk <paramref name="chunkName"/>, which errors and tracebacks
    /// show as it is. A leading UTF-8 byte-order mark is skipped (editors add one; Lua's parser would refuse it).
    /// Only source is accepted: a precompiled chunk given as source is a compile error.
    /// </summary>
    /// <exception cref="LuaCompileException">The source does not compile.</exception>
    public byte[] Compile(ReadOnlySpan<byte> source, string chunkName)
    {
        ArgumentException.ThrowIfNullOrEmpty(chunkName);
        ObjectDisposedException.ThrowIf(_L == 0, this);
        if (source.StartsWith(s_utf8Bom))
        {
            source = source[s_utf8Bom.Length..];
        }

        // "@" makes Lua show the name verbatim instead of quoting it as a source string.
        var nameBytes = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int status;
        fixed (byte* s = source)
        fixed (byte* n = nameBytes)
        fixed (byte* m = "t\0"u8)
        {
            // An empty span may give a null pointer; Lua reads nothing from it when the size is 0.
            byte empty = 0;
            status = luaL_loadbufferx(_L, s == null ? &empty : s, (nuint)source.Length, n, m);
        }

        try
        {
            if (status != LUA_OK)
            {
                throw LuaCompileException.FromLuaMessage(chunkName, ReadMessage(status));
            }

            return Dump();
        }
        finally
        {
            lua_settop(_L, 0);
        }
    }

    public void Dispose()
    {
        if (_L != 0)
        {
            lua_close(_L);
            _L = 0;
        }
    }

    private byte[] Dump()
    {
        var output = new ArrayBufferWriter<byte>();
        var handle = GCHandle.Alloc(output);
        try
        {
            var status = lua_dump(_L, &Write, (void*)GCHandle.ToIntPtr(handle), strip: 0);
            if (status != 0)
            {
                throw new InvalidOperationException($"Lua could not write the compiled chunk (status {status}).");
            }
        }
        finally
        {
            handle.Free();
        }

        return output.WrittenSpan.ToArray();
    }

    private string ReadMessage(int status)
    {
        if (lua_type(_L, -1) == LUA_TSTRING)
        {
            nuint length;
            var p = lua_tolstring(_L, -1, &length);
            return Encoding.UTF8.GetString(p, checked((int)length));
        }

        return status == LUA_ERRMEM ? "not enough memory" : $"load failed (status {status})";
    }

    // lua_Writer: called by lua_dump with each piece of the chunk. It must not throw into native code;
    // appending to a managed buffer only fails when memory runs out, which ends the process anyway.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(nint L, void* p, nuint size, void* ud)
    {
        var output = (ArrayBufferWriter<byte>)GCHandle.FromIntPtr((nint)ud).Target!;
        output.Write(new ReadOnlySpan<byte>(p, checked((int)size)));
        return 0;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_dump(nint L, delegate* unmanaged[Cdecl]<nint, void*, nuint, void*, int> writer, void* data, int strip);
}
