using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// Native objects as userdata: one userdata per object while scripts can reach it (a weak-valued
// cache maps slots to userdata), the object itself kept alive by the slot until Lua finalizes it.
public sealed unsafe partial class LuaHost
{
    /// <summary>Marks our userdata apart from those of native modules (which have other layouts).</summary>
    private const ulong HandleMagic = 0x57A7_0B1E_C7A6_0001;

    private readonly Dictionary<Type, int> _metatableByType = [];
    private int _opaqueMetatableRef = LUA_NOREF;

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectHandle
    {
        public ulong Magic;
        public int Slot;
        public int Stamp;
    }

    /// <summary>The native object of the userdata at <paramref name="index"/>, or null when it is not one of ours.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToObject(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TUSERDATA || lua_rawlen(L, index) != (nuint)sizeof(ObjectHandle))
        {
            return null;
        }

        var handle = (ObjectHandle*)lua_touserdata(L, index);
        return handle->Magic == HandleMagic ? Objects.Get(handle->Slot, handle->Stamp) : null;
    }

    /// <summary>True for the host's object userdata, live or released.</summary>
    internal static bool IsObjectUserdata(nint L, int index) =>
        lua_type(L, index) == LUA_TUSERDATA && lua_rawlen(L, index) == (nuint)sizeof(ObjectHandle)
        && ((ObjectHandle*)lua_touserdata(L, index))->Magic == HandleMagic;

    internal void PushObject(nint L, object value)
    {
        if (ScriptLifetime.IsDestroyed(value))
        {
            lua_pushnil(L);
            return;
        }

        if (Objects.TryGetSlot(value, out var slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _objectCacheRef);
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }

            // The old userdata is waiting for its finalizer; the object gets a fresh one.
            lua_settop(L, -3);
        }

        slot = Objects.Add(value, out var stamp);
        var handle = (ObjectHandle*)lua_newuserdatauv(L, (nuint)sizeof(ObjectHandle), 0);
        handle->Magic = HandleMagic;
        handle->Slot = slot;
        handle->Stamp = stamp;
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(value.GetType()));
        lua_setmetatable(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _objectCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>The metatable of the nearest bound class of <paramref name="type"/>, or the opaque one.</summary>
    private int MetatableFor(Type type)
    {
        if (_metatableByType.TryGetValue(type, out var reference))
        {
            return reference;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var bound) && bound.MetatableRef != LUA_NOREF)
            {
                _metatableByType[type] = bound.MetatableRef;
                return bound.MetatableRef;
            }
        }

        if (_opaqueMetatableRef == LUA_NOREF)
        {
            _opaqueMetatableRef = BuildInstanceMetatable("object", [], [], []);
        }

        _metatableByType[type] = _opaqueMetatableRef;
        return _opaqueMetatableRef;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(nint L)
    {
        try
        {
            var tag = (ulong)lua_touserdata(L, UpvalueIndex(1));
            var host = s_hosts[(int)(tag >> 32)];
            if (host is not null && lua_rawlen(L, 1) == (nuint)sizeof(ObjectHandle))
            {
                var handle = (ObjectHandle*)lua_touserdata(L, 1);
                if (handle->Magic == HandleMagic)
                {
                    host.Objects.Release(handle->Slot, handle->Stamp);
                }
            }
        }
        catch
        {
            // A finalizer has nobody to report to; the slot stays taken.
        }

        return 0;
    }

    private void PushCollector()
    {
        lua_pushlightuserdata(_L, (void*)((ulong)(uint)_slot << 32));
        lua_pushcclosure(_L, &Collect, 1);
    }
}
