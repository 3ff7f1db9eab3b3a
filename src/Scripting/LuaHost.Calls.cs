using Waystone.Scripting.Loading;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// Native-to-script access: globals, table fields, method lookup for the self-call, chunks.
public sealed unsafe partial class LuaHost
{
    /// <summary>How many __index tables a method lookup follows itself before it hands the rest to Lua.</summary>
    private const int MaxIndexChain = 32;

    /// <summary>Slots a call from native code may need: handler, function, self, six arguments, spare.</summary>
    private const int CallStackSlots = 12;

    /// <summary>Method names recently looked up, compared by reference: callers pass literals.</summary>
    private const int NameCacheSize = 8;

    private int _indexKeyRef = LUA_NOREF;
    private readonly string?[] _nameKeys = new string?[NameCacheSize];
    private readonly int[] _nameRefs = new int[NameCacheSize];
    private int _nextNameSlot;

    /// <summary>Reads a global; nil gives default.</summary>
    public T GetGlobal<T>(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureOpen();
        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(_L, name);
            lua_rawget(_L, -2);
            return ReadResult<T>(-1);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    public void SetGlobal<T>(string name, T value)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureOpen();
        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            PushString(_L, name);
            Values.PushValue(_L, value);
            lua_rawset(_L, -3);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>The global table of that name, or null when it is missing or not a table.</summary>
    public ScriptTable? GetGlobalTable(string name)
    {
        EnsureOpen();
        DrainReleased();
        var top = lua_gettop(_L);
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(_L, name);
        var type = lua_rawget(_L, -2);
        var result = type == LUA_TTABLE ? new ScriptTable(this, luaL_ref(_L, LUA_REGISTRYINDEX)) : null;
        lua_settop(_L, top);
        return result;
    }

    public ScriptTable NewTable()
    {
        EnsureOpen();
        DrainReleased();
        lua_createtable(_L, 0, 0);
        return new ScriptTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a chunk of source text. Syntax and run-time errors throw <see cref="ScriptException"/>.</summary>
    public void DoString(string code, string chunkName = "=(native)")
    {
        ArgumentNullException.ThrowIfNull(code);
        EnsureOpen();
        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            LoadChunk(System.Text.Encoding.UTF8.GetBytes(code), chunkName, allowBinary: false);
            CallRaw(0, 0);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>Runs a chunk of source text and reads its first result.</summary>
    public T DoString<T>(string code, string chunkName = "=(native)")
    {
        ArgumentNullException.ThrowIfNull(code);
        EnsureOpen();
        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            LoadChunk(System.Text.Encoding.UTF8.GetBytes(code), chunkName, allowBinary: false);
            CallRaw(0, 1);
            return ReadResult<T>(-1);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    /// <summary>
    /// Runs the script file <paramref name="name"/> ("Mgr/GameApp", "Main.lua") read through <see cref="Loader"/>.
    /// A missing file, a syntax error or a run-time error throws <see cref="ScriptException"/>.
    /// </summary>
    public void DoFile(string name)
    {
        EnsureOpen();
        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            if (!ScriptName.TryNormalize(name, out var normalized))
            {
                throw new ScriptException($"cannot run script '{name}': not a valid script name", null);
            }

            var file = Loader?.LoadFile(normalized)
                ?? throw new ScriptException($"cannot run script '{name}': no script {ScriptName.ChunkName(normalized)} in {Loader?.Describe(normalized) ?? "(no loader)"}", null);
            LoadScriptFile(_L, file, "@" + ScriptName.ChunkName(normalized), Options.AllowPrecompiledChunks);
            CallRaw(0, 0);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    internal T ReadResult<T>(int index)
    {
        try
        {
            return Values.ReadValue<T>(_L, index);
        }
        catch (ScriptArgumentException exception)
        {
            throw new InvalidCastException($"The script value is {exception.Actual}, not {exception.Expected}.", exception);
        }
    }

    internal void PushCallee(ScriptFunction function)
    {
        EnsureMainThread();
        DrainReleased();
        EnsureStack(CallStackSlots);

        lua_rawgeti(_L, LUA_REGISTRYINDEX, function.Reference);
    }

    /// <summary>
    /// Pushes the table and then the function found under <paramref name="name"/> (ordinary lookup:
    /// __index tables are followed here, __index functions run protected). False when it is not a function.
    /// </summary>
    internal bool PushMethod(ScriptTable table, string name)
    {
        if (!PushField(table, name))
        {
            return false;
        }

        // The self-call passes the table first: function, table.
        lua_pushvalue(_L, -2);
        return true;
    }

    /// <summary>Pushes the table and t[name] (ordinary lookup); false when the value is not a function.</summary>
    internal bool PushField(ScriptTable table, string name)
    {
        EnsureMainThread();
        DrainReleased();
        EnsureStack(CallStackSlots);

        lua_rawgeti(_L, LUA_REGISTRYINDEX, table.Reference);
        var self = lua_gettop(_L);

        // Methods usually sit on the table itself: one raw read finds them, no metatable walk.
        PushName(name);
        var type = lua_rawget(_L, self);
        if (type != LUA_TNIL)
        {
            return type == LUA_TFUNCTION;
        }

        lua_settop(_L, self);
        PushLookup(self, name);
        return lua_type(_L, -1) == LUA_TFUNCTION;
    }

    /// <summary>Pushes t[name] for the value at <paramref name="tableIndex"/>, as Lua's ordinary indexing would.</summary>
    private void PushLookup(int tableIndex, string name)
    {
        PushName(name);
        var key = lua_gettop(_L);
        // One slot for the table being searched, so a long __index chain needs no more stack.
        lua_pushvalue(_L, tableIndex);
        var current = lua_gettop(_L);
        for (var depth = 0; ; depth++)
        {
            lua_pushvalue(_L, key);
            if (lua_rawget(_L, current) != LUA_TNIL)
            {
                break;
            }

            lua_settop(_L, -2);
            if (lua_getmetatable(_L, current) == 0)
            {
                lua_pushnil(_L);
                break;
            }

            if (_indexKeyRef == LUA_NOREF)
            {
                PushString(_L, "__index");
                _indexKeyRef = luaL_ref(_L, LUA_REGISTRYINDEX);
            }

            lua_rawgeti(_L, LUA_REGISTRYINDEX, _indexKeyRef);
            var indexType = lua_rawget(_L, -2);
            lua_rotate(_L, -2, 1);
            lua_settop(_L, -2);
            if (indexType == LUA_TNIL)
            {
                break;
            }

            if (indexType == LUA_TTABLE && depth < MaxIndexChain)
            {
                lua_copy(_L, -1, current);
                lua_settop(_L, -2);
                continue;
            }

            // An __index function, another indexable value or a very long chain: let Lua index
            // the original value, protected (it also reports chains that loop).
            lua_settop(_L, -2);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _getRef);
            lua_pushvalue(_L, tableIndex);
            lua_pushvalue(_L, key);
            CallRaw(2, 1);
            break;
        }

        lua_copy(_L, -1, key);
        lua_settop(_L, key);
    }

    /// <summary>Pushes a method name, from the registry when it was pushed lately (saves encoding and interning it).</summary>
    private void PushName(string name)
    {
        var keys = _nameKeys;
        for (var i = 0; i < keys.Length; i++)
        {
            if (ReferenceEquals(keys[i], name))
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, _nameRefs[i]);
                return;
            }
        }

        var slot = _nextNameSlot;
        _nextNameSlot = (slot + 1) % NameCacheSize;
        if (keys[slot] is not null)
        {
            luaL_unref(_L, LUA_REGISTRYINDEX, _nameRefs[slot]);
        }

        PushString(_L, name);
        lua_pushvalue(_L, -1);
        _nameRefs[slot] = luaL_ref(_L, LUA_REGISTRYINDEX);
        keys[slot] = name;
    }

    internal T TableGet<T, TKey>(ScriptTable table, TKey key, bool raw)
    {
        EnsureOpen();
        if (!table.IsAliveIn(this))
        {
            throw new ObjectDisposedException(nameof(ScriptTable), "The table belongs to a closed or another state.");
        }

        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }

        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            if (raw)
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, table.Reference);
                Values.PushValue(_L, key);
                lua_rawget(_L, -2);
            }
            else
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, _getRef);
                lua_rawgeti(_L, LUA_REGISTRYINDEX, table.Reference);
                Values.PushValue(_L, key);
                CallRaw(2, 1);
            }

            return ReadResult<T>(-1);
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    internal void TableSet<TKey, T>(ScriptTable table, TKey key, T value, bool raw)
    {
        EnsureOpen();
        if (!table.IsAliveIn(this))
        {
            throw new ObjectDisposedException(nameof(ScriptTable), "The table belongs to a closed or another state.");
        }

        if (key is null)
        {
            throw new ArgumentNullException(nameof(key));
        }

        EnsureStack(CallStackSlots);
        var top = lua_gettop(_L);
        try
        {
            if (raw)
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, table.Reference);
                Values.PushValue(_L, key);
                Values.PushValue(_L, value);
                lua_rawset(_L, -3);
            }
            else
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, _setRef);
                lua_rawgeti(_L, LUA_REGISTRYINDEX, table.Reference);
                Values.PushValue(_L, key);
                Values.PushValue(_L, value);
                CallRaw(3, 0);
            }
        }
        finally
        {
            lua_settop(_L, top);
        }
    }
}
