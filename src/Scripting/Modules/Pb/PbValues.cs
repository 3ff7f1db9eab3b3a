using System.Globalization;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>How values are named in pb's error messages.</summary>
internal static unsafe class PbValues
{
    public static string Describe(nint L, int index)
    {
        var type = lua_type(L, index);
        return type switch
        {
            LUA_TNUMBER when lua_isinteger(L, index) != 0 => "number " + lua_tointegerx(L, index, null).ToString(CultureInfo.InvariantCulture),
            LUA_TNUMBER => "number " + lua_tonumberx(L, index, null).ToString("R", CultureInfo.InvariantCulture),
            LUA_TNONE => "no value",
            _ => LuaHost.TypeName(type),
        };
    }

    public static string DescribeKey(nint L, int index) => lua_type(L, index) switch
    {
        LUA_TSTRING => "\"" + LuaHost.ToStringRaw(L, index) + "\"",
        LUA_TNUMBER => Describe(L, index)["number ".Length..],
        _ => LuaHost.TypeName(lua_type(L, index)),
    };
}
