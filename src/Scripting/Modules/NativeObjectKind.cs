using System.Runtime.InteropServices;
using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules;

/// <summary>
/// One kind of module object (a pb.Slice, a pb.Buffer, a cjson configuration) as full userdata of
/// its own layout: a magic number, a slot and the slot's stamp into this kind's object table. The
/// metatable's __index is the methods table, which doubles as the module table; __gc frees the slot.
/// </summary>
internal sealed unsafe class NativeObjectKind<T> where T : class
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Handle
    {
        public ulong Magic;
        public int Slot;
        public int Stamp;
    }

    private readonly ObjectTable _objects = new();
    private readonly ulong _magic;
    private int _metatableRef = LUA_NOREF;

    public NativeObjectKind(string name, ulong magic)
    {
        Name = name;
        _magic = magic;
    }

    /// <summary>The type name scripts see: "pb.Slice".</summary>
    public string Name { get; }

    /// <summary>Registry reference of the methods table (also the module table).</summary>
    public int MethodsRef { get; private set; } = LUA_NOREF;

    public int LiveCount => _objects.Count;

    /// <summary>Called after Lua collected the userdata of an object.</summary>
    public Action<T>? Collected { get; set; }

    /// <summary>
    /// Builds the methods table and the metatable. <paramref name="prefix"/> names the functions in
    /// error messages ("pb.slice" gives "pb.slice.unpack: ...").
    /// </summary>
    public void Install(LuaHost host, string prefix, ScriptModule methods, ScriptModule metamethods)
    {
        var L = host.L;
        var top = lua_gettop(L);
        try
        {
            lua_createtable(L, 0, methods.Entries.Count);
            var methodsIndex = lua_gettop(L);
            foreach (var entry in methods.Entries)
            {
                LuaHost.PushString(L, entry.Name);
                host.PushFunction(prefix + "." + entry.Name, ModuleTables.Guard(entry.Callback), entry.Results);
                lua_rawset(L, methodsIndex);
            }

            lua_createtable(L, 0, metamethods.Entries.Count + 4);
            var meta = lua_gettop(L);
            SetField(L, meta, "__index", methodsIndex);
            LuaHost.PushString(L, "__name");
            LuaHost.PushString(L, Name);
            lua_rawset(L, meta);
            LuaHost.PushString(L, "__metatable");
            LuaHost.PushString(L, Name);
            lua_rawset(L, meta);
            LuaHost.PushString(L, "__gc");
            host.PushFunction(prefix + ".__gc", Collect, 0);
            lua_rawset(L, meta);
            foreach (var entry in metamethods.Entries)
            {
                LuaHost.PushString(L, entry.Name);
                host.PushFunction(prefix + "." + entry.Name, ModuleTables.Guard(entry.Callback), entry.Results);
                lua_rawset(L, meta);
            }

            _metatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
            MethodsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes a new userdata for <paramref name="value"/>; it lives until Lua collects the userdata.</summary>
    public void Push(nint L, T value)
    {
        var slot = _objects.Add(value, out var stamp);
        var handle = (Handle*)lua_newuserdatauv(L, (nuint)sizeof(Handle), 0);
        handle->Magic = _magic;
        handle->Slot = slot;
        handle->Stamp = stamp;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metatableRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object of the value at <paramref name="index"/>, or null when it is not one of this kind.</summary>
    public T? Get(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_rawlen(L, index) != (nuint)sizeof(Handle))
        {
            return null;
        }

        var handle = (Handle*)lua_touserdata(L, index);
        return handle->Magic == _magic ? _objects.Get(handle->Slot, handle->Stamp) as T : null;
    }

    /// <summary>The object at <paramref name="index"/>; throws a bad-argument error naming this kind otherwise.</summary>
    public T Check(LuaStack stack, int index) =>
        Get(stack.Handle, index) ?? throw new ScriptArgumentException(index, Name, stack.Describe(index));

    private int Collect(LuaStack stack)
    {
        var L = stack.Handle;
        if (lua_type(L, 1) == LUA_TUSERDATA && lua_rawlen(L, 1) == (nuint)sizeof(Handle))
        {
            var handle = (Handle*)lua_touserdata(L, 1);
            if (handle->Magic == _magic)
            {
                var value = _objects.Get(handle->Slot, handle->Stamp) as T;
                _objects.Release(handle->Slot, handle->Stamp);
                if (value is not null)
                {
                    Collected?.Invoke(value);
                }
            }
        }

        return 0;
    }

    private static void SetField(nint L, int table, string name, int valueIndex)
    {
        LuaHost.PushString(L, name);
        lua_pushvalue(L, valueIndex);
        lua_rawset(L, table);
    }
}
