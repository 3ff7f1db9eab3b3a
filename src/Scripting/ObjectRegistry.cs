using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>
/// Native objects as userdata: one userdata per object while scripts can reach it (a weak-valued cache maps
/// slots to userdata), the object itself kept alive by its slot until Lua finalizes the userdata.
/// </summary>
internal sealed unsafe class ObjectRegistry
{
    /// <summary>Marks our userdata apart from those of native modules (which have other layouts).</summary>
    private const ulong HandleMagic = 0x57A7_0B1E_C7A6_0001;

    private readonly ObjectTable _table = new();
    private readonly int _cacheRef;
    private readonly int _hostSlot;
    private readonly Func<Type, int> _metatableOf;

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectHandle
    {
        public ulong Magic;
        public int Slot;
        public int Stamp;
    }

    /// <param name="hostSlot">The host's slot among the open hosts, which the finalizer looks the registry up by.</param>
    /// <param name="metatableOf">The registry ref of the metatable a new userdata of that type gets.</param>
    public ObjectRegistry(nint L, int hostSlot, Func<Type, int> metatableOf)
    {
        _hostSlot = hostSlot;
        _metatableOf = metatableOf;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaHost.PushString(L, "__mode");
        LuaHost.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Objects scripts can still reach.</summary>
    public int Count => _table.Count;

    /// <summary>The native object of the userdata at <paramref name="index"/>, or null when it is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_rawlen(L, index) != (nuint)sizeof(ObjectHandle))
        {
            return null;
        }

        var handle = (ObjectHandle*)lua_touserdata(L, index);
        return handle->Magic == HandleMagic ? _table.Get(handle->Slot, handle->Stamp) : null;
    }

    /// <summary>True for the registry's object userdata, live or released.</summary>
    public static bool IsObjectUserdata(nint L, int index) =>
        lua_type(L, index) == LUA_TUSERDATA && lua_rawlen(L, index) == (nuint)sizeof(ObjectHandle)
        && ((ObjectHandle*)lua_touserdata(L, index))->Magic == HandleMagic;

    /// <summary>Pushes the object's userdata, the one scripts already hold when there is one; a destroyed object pushes nil.</summary>
    public void Push(nint L, object value)
    {
        if (ScriptLifetime.IsDestroyed(value))
        {
            lua_pushnil(L);
            return;
        }

        if (_table.TryGetSlot(value, out var slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }

            // The old userdata is waiting for its finalizer; the object gets a fresh one.
            lua_settop(L, -3);
        }

        slot = _table.Add(value, out var stamp);
        var handle = (ObjectHandle*)lua_newuserdatauv(L, (nuint)sizeof(ObjectHandle), 0);
        handle->Magic = HandleMagic;
        handle->Slot = slot;
        handle->Stamp = stamp;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _metatableOf(value.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>Pushes the __gc function of the registry's userdata: it frees the object's slot.</summary>
    public void PushCollector(nint L)
    {
        lua_pushlightuserdata(L, (void*)((ulong)(uint)_hostSlot << 32));
        lua_pushcclosure(L, &Collect, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(nint L)
    {
        try
        {
            var tag = (ulong)lua_touserdata(L, UpvalueIndex(1));
            var registry = LuaHost.AttachedAt((int)(tag >> 32))?.Objects;
            if (registry is not null && lua_rawlen(L, 1) == (nuint)sizeof(ObjectHandle))
            {
                var handle = (ObjectHandle*)lua_touserdata(L, 1);
                if (handle->Magic == HandleMagic)
                {
                    registry._table.Release(handle->Slot, handle->Stamp);
                }
            }
        }
        catch
        {
            // A finalizer has nobody to report to; the slot stays taken.
        }

        return 0;
    }
}
