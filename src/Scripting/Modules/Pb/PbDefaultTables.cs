using Google.Protobuf.Reflection;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>Default values as Lua values: single fields, and the per-type tables of pb.defaults.</summary>
internal static unsafe class PbDefaultTables
{
    /// <summary>Whether decode fills <paramref name="field"/> in when it is absent.</summary>
    public static bool Fills(PbField field, PbDefaultsMode mode) => mode switch
    {
        PbDefaultsMode.Auto => field.ImplicitPresence,
        // Declared defaults (proto2), and the zero values of fields without presence (proto3).
        PbDefaultsMode.Use => !field.IsRepeated && field.Type is not (FieldType.Message or FieldType.Group) && field.Oneof is null
            && (field.DefaultText is not null || field.ImplicitPresence),
        _ => false,
    };

    public static void PushDefault(nint L, PbField field, PbOptions options)
    {
        switch (field.Default)
        {
            case double d:
                lua_pushnumber(L, d);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case byte[] bytes:
                LuaHost.PushBytes(L, bytes);
                break;
            case long number when field.Type == FieldType.Enum:
                if (options.EnumAsName && field.EnumType?.NameOf((int)number) is { } name)
                {
                    LuaHost.PushString(L, name);
                }
                else
                {
                    lua_pushinteger(L, number);
                }

                break;
            case long number:
                var unsigned = field.Type is FieldType.UInt64 or FieldType.Fixed64;
                PbInteger.Push(L, number, unsigned, options.Int64);
                break;
        }
    }

    /// <summary>The registry slot of the type's defaults table (declared defaults, proto3 zero values), made on first use.</summary>
    public static int Table(nint L, PbState state, PbMessageType type)
    {
        if (type.DefaultsRef != LUA_NOREF)
        {
            return type.DefaultsRef;
        }

        lua_createtable(L, 0, type.Fields.Length);
        lua_rawgeti(L, LUA_REGISTRYINDEX, type.KeysRef);
        foreach (var field in type.Fields)
        {
            if (Fills(field, PbDefaultsMode.Use))
            {
                lua_rawgeti(L, -1, field.Ordinal);
                PushDefault(L, field, state.Options);
                lua_rawset(L, -4);
            }
        }

        lua_settop(L, -2);
        type.DefaultsRef = state.Keep(luaL_ref(L, LUA_REGISTRYINDEX));
        return type.DefaultsRef;
    }

    /// <summary>
    /// For use_default_metatable: the defaults table itself, so getmetatable(t) == pb.defaults(T);
    /// it gets an __index that is itself the first time it serves.
    /// </summary>
    public static int Metatable(nint L, PbState state, PbMessageType type)
    {
        if (type.DefaultsMetatableRef != LUA_NOREF)
        {
            return type.DefaultsMetatableRef;
        }

        var defaults = Table(L, state, type);
        lua_rawgeti(L, LUA_REGISTRYINDEX, defaults);
        LuaHost.PushString(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        type.DefaultsMetatableRef = defaults;
        return defaults;
    }

    /// <summary>pb.defaults(type, table): the script's table replaces the computed one (nil goes back to computed).</summary>
    public static void Replace(nint L, PbState state, PbMessageType type, int tableIndex)
    {
        if (lua_type(L, tableIndex) == LUA_TTABLE)
        {
            lua_pushvalue(L, tableIndex);
            type.DefaultsRef = state.Keep(luaL_ref(L, LUA_REGISTRYINDEX));
        }
        else
        {
            type.DefaultsRef = LUA_NOREF;
        }

        type.DefaultsMetatableRef = LUA_NOREF;
    }
}
