using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Waystone.Scripting.Native;

/// <summary>
/// The raw Lua 5.4 C API, bound to the native library that the KeraLua package ships.
/// Calls marked <see cref="SuppressGCTransitionAttribute"/> never run any Lua code nor a step of
/// Lua's collector (so they cannot reach a finalizer, which may call back into managed code) and
/// raise no error for valid arguments; keep it that way when adding one.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>LUAI_MAXSTACK of the shipped build (1,000,000) plus the 1000 that lua.h adds.</summary>
    public const int LUA_REGISTRYINDEX = -1_000_000 - 1000;

    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCGEN = 10;
    public const int LUA_GCINC = 11;

    /// <summary>The slots a C function may use without asking (LUA_MINSTACK).</summary>
    public const int LUA_MINSTACK = 20;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [LibraryImport(Library)]
    public static partial nint luaL_newstate();

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(nint L);

    [LibraryImport(Library)]
    public static partial void lua_close(nint L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    // No to-be-closed variables are ever created by this host, so settop runs no code.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_absindex(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rotate(nint L, int idx, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_copy(nint L, int fromidx, int toidx);

    // Growing the stack reallocates it and reports failure as 0; it never steps the collector.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_isinteger(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    // Only ever called on values that are already strings, where it converts nothing.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial nuint lua_rawlen(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_touserdata(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial nint lua_tothread(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void* lua_topointer(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, void* p);

    [LibraryImport(Library)]
    public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Library)]
    public static partial int lua_pushthread(nint L);

    [LibraryImport(Library)]
    public static partial int lua_gettable(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawget(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    // A raw store may grow the table, but a table insert never steps the collector (only an
    // emergency collection on a failed allocation, which runs no finalizers). Keys must be neither
    // nil nor NaN: that error would unwind through managed frames whatever the transition.
    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rawset(nint L, int idx);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void lua_rawseti(nint L, int idx, long n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(nint L, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdatauv(nint L, nuint sz, int nuvalue);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int lua_getmetatable(nint L, int objindex);

    [LibraryImport(Library)]
    public static partial int lua_setmetatable(nint L, int objindex);

    [LibraryImport(Library)]
    public static partial int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);

    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Library)]
    public static partial int luaL_ref(nint L, int t);

    [LibraryImport(Library)]
    public static partial void luaL_unref(nint L, int t, int r);

    [LibraryImport(Library)]
    public static partial int lua_gc(nint L, int what, int data);

    /// <summary>lua_gc for the modes, which take two parameters (0 keeps Lua's default for each).</summary>
    [LibraryImport(Library, EntryPoint = "lua_gc")]
    public static partial int lua_gc(nint L, int what, int first, int second);
}
