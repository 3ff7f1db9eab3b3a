using Waystone.Engine;
using Waystone.Scripting.Binding;
using Waystone.Scripting.Loading;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// What the host installs in every state: helpers for scripts, the searcher, native modules and the
// per-frame step.
public sealed unsafe partial class LuaHost
{
    /// <summary>Index of the host's searcher in package.searchers; index 1 stays the preload searcher.</summary>
    private const int SearcherIndex = 2;

    private void InstallRuntime()
    {
        // IsNull(v): nil, a released object userdata or a destroyed engine object; other userdata are values.
        RegisterFunction("IsNull", stack =>
        {
            var type = stack.TypeOf(1);
            var isNull = type is ScriptType.Nil or ScriptType.None;
            if (type == ScriptType.Userdata && ObjectRegistry.IsObjectUserdata(stack.Handle, 1))
            {
                var value = stack.Host.Objects.Get(stack.Handle, 1);
                isNull = value is null || ScriptLifetime.IsDestroyed(value);
            }

            stack.PushBoolean(isNull);
            return 1;
        }, 1);
    }

    private void InstallSearcher()
    {
        var top = lua_gettop(_L);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(_L, "package");
        lua_rawget(_L, -2);
        PushString(_L, "searchers");
        lua_rawget(_L, -2);
        var searchers = lua_gettop(_L);
        // Keep the preload searcher; the file and C-library searchers give way to the host's loader.
        var count = (long)lua_rawlen(_L, searchers);
        for (var i = count; i > SearcherIndex; i--)
        {
            lua_pushnil(_L);
            lua_rawseti(_L, searchers, i);
        }

        PushFunction("searcher", Search, -1);
        lua_rawseti(_L, searchers, SearcherIndex);
        lua_settop(_L, top);
    }

    private static int Search(LuaStack stack)
    {
        var host = stack.Host;
        var requested = stack.ToString(1) ?? string.Empty;
        if (!ScriptName.TryNormalize(requested, out var name))
        {
            stack.PushString($"'{requested}' is not a valid script name");
            return 1;
        }

        var chunkName = ScriptName.ChunkName(name);
        var loader = host.Loader;
        if (loader?.LoadFile(name) is not { } file)
        {
            stack.PushString($"no script '{chunkName}' in {loader?.Describe(name) ?? "(no script loader)"}");
            return 1;
        }

        try
        {
            LoadScriptFile(stack.Handle, file, "@" + chunkName, host.Options.AllowPrecompiledChunks);
        }
        catch (ScriptException exception)
        {
            throw new ScriptBindingException($"error loading module '{requested}' from {chunkName}:\n\t{exception.LuaMessage}");
        }

        stack.PushString(chunkName);
        return 2;
    }

    /// <summary>
    /// Makes <paramref name="module"/> loadable with require under <paramref name="name"/> (through
    /// package.preload); with <paramref name="loaded"/> it is also put among the loaded modules at once.
    /// </summary>
    public void RegisterModule(string name, ScriptModule module, bool loaded = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(module);
        EnsureOpen();
        var top = lua_gettop(_L);
        try
        {
            lua_createtable(_L, 0, module.Entries.Count);
            var table = lua_gettop(_L);
            foreach (var entry in module.Entries)
            {
                PushString(_L, entry.Name);
                PushFunction(name + "." + entry.Name, entry.Callback, entry.Results);
                lua_rawset(_L, table);
            }

            lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(_L, "package");
            lua_rawget(_L, -2);
            var package = lua_gettop(_L);

            PushString(_L, "preload");
            lua_rawget(_L, package);
            PushString(_L, name);
            PushHelper("constant");
            lua_pushvalue(_L, table);
            CallRaw(1, 1);
            lua_rawset(_L, -3);

            if (loaded)
            {
                PushString(_L, "loaded");
                lua_rawget(_L, package);
                PushString(_L, name);
                lua_pushvalue(_L, table);
                lua_rawset(_L, -3);
            }
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    private int InstallScheduler()
    {
        LoadChunk(ReadResource("scheduler.lua"), "=waystone.scheduler", allowBinary: false);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _handlerRef);
        CallRaw(1, 1);
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// The binding layer's per-frame step: per-frame listeners, due timers and waiting coroutines of
    /// the script-side <c>Scheduler</c>. Errors they raise go to <see cref="LuaHostOptions.StepErrorSink"/>
    /// (the engine log by default) and the step goes on.
    /// </summary>
    public void Step(double deltaTime, double unscaledDeltaTime)
    {
        EnsureOpen();
        DrainReleased();
        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        List<ScriptException>? errors = null;
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _stepRef);
            lua_pushnumber(_L, deltaTime);
            lua_pushnumber(_L, unscaledDeltaTime);
            CallRaw(2, 1);
            if (lua_type(_L, -1) == LUA_TTABLE)
            {
                var count = (long)lua_rawlen(_L, -1);
                errors = new List<ScriptException>((int)count);
                for (var i = 1; i <= count; i++)
                {
                    lua_rawgeti(_L, -1, i);
                    errors.Add(ReadError(_L, LUA_ERRRUN));
                    lua_settop(_L, -2);
                }
            }
        }
        finally
        {
            lua_settop(_L, top);
        }

        if (errors is null)
        {
            return;
        }

        var sink = Options.StepErrorSink ?? (error => Log.Exception(error));
        foreach (var error in errors)
        {
            sink(error);
        }
    }
}
