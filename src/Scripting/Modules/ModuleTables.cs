using System.Text;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules;

/// <summary>Registration helpers for modules built from more than a flat list of functions.</summary>
internal static class ModuleTables
{
    /// <summary>
    /// Pushes a table of the module's wrapped native functions, each named prefix.name in errors and
    /// guarded (<see cref="Guard"/>) unless named in <paramref name="unguarded"/> (hot paths that
    /// turn unexpected exceptions into plain messages in a try of their own).
    /// </summary>
    public static void PushFunctions(LuaHost host, string prefix, ScriptModule module, params string[] unguarded)
    {
        var L = host.L;
        lua_createtable(L, 0, module.Entries.Count);
        foreach (var entry in module.Entries)
        {
            LuaHost.PushString(L, entry.Name);
            host.PushFunction(prefix + "." + entry.Name, unguarded.Contains(entry.Name) ? entry.Callback : Guard(entry.Callback), entry.Results);
            lua_rawset(L, -3);
        }
    }

    /// <summary>An exception the modules do not describe themselves: a script sees only its message.</summary>
    public static bool IsUnexpected(Exception exception) =>
        exception is not (ScriptArgumentException or ScriptBindingException or ScriptException);

    /// <summary>
    /// The callback, with any failure the modules do not describe themselves reported by its message
    /// alone: scripts see what went wrong, never a .NET exception type.
    /// </summary>
    public static ScriptCallback Guard(ScriptCallback callback) => stack =>
    {
        try
        {
            return callback(stack);
        }
        catch (Exception exception) when (IsUnexpected(exception))
        {
            LuaHost.UnexpectedNativeFailure?.Invoke(exception);
            throw new ScriptBindingException(exception.Message);
        }
    };

    /// <summary>The module with every function guarded (<see cref="Guard"/>).</summary>
    public static ScriptModule Guarded(ScriptModule module)
    {
        var guarded = new ScriptModule();
        foreach (var entry in module.Entries)
        {
            guarded.Add(entry.Name, Guard(entry.Callback), entry.Results);
        }

        return guarded;
    }

    /// <summary>
    /// Makes the table in the registry slot <paramref name="tableRef"/> what require returns for
    /// <paramref name="name"/> (package.preload), and with <paramref name="loaded"/> puts it in package.loaded at once.
    /// </summary>
    public static void Publish(LuaHost host, string name, int tableRef, bool loaded)
    {
        var L = host.L;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaHost.PushString(L, "package");
            lua_rawget(L, -2);
            var package = lua_gettop(L);

            LuaHost.PushString(L, "preload");
            lua_rawget(L, package);
            LuaHost.PushString(L, name);
            host.PushHelper("constant");
            lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
            host.CallRaw(1, 1);
            lua_rawset(L, -3);

            if (loaded)
            {
                LuaHost.PushString(L, "loaded");
                lua_rawget(L, package);
                LuaHost.PushString(L, name);
                lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
                lua_rawset(L, -3);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Makes the module table in <paramref name="tableRef"/> callable: calling it calls its function <paramref name="constructor"/>.</summary>
    public static void MakeCallable(LuaHost host, int tableRef, string constructor)
    {
        var L = host.L;
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
            lua_createtable(L, 0, 1);
            LuaHost.PushString(L, "__call");
            LuaHost.PushString(L, constructor);
            lua_rawget(L, -4);
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs a module's Lua glue with <paramref name="arguments"/> values already pushed; leaves its one result.</summary>
    public static void RunGlue(LuaHost host, string source, string chunkName, int arguments)
    {
        var L = host.L;
        host.LoadChunk(Encoding.UTF8.GetBytes(source), "=" + chunkName, allowBinary: false);
        lua_rotate(L, -1 - arguments, 1);
        host.CallRaw(arguments, 1);
    }
}
