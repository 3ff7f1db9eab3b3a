using System.Globalization;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules;

/// <summary>
/// Argument readers with Lua's own coercions, as the C libraries' scripts rely on: a numeric string
/// passes for a number ("12" for 12) and a number for a string (12 for "12").
/// </summary>
internal static unsafe class ModuleArguments
{
    /// <summary>A number, or a string that reads as one.</summary>
    public static double Number(LuaStack stack, int index)
    {
        var type = lua_type(stack.Handle, index);
        int isNumber;
        var value = lua_tonumberx(stack.Handle, index, &isNumber);
        if (isNumber == 0 || type is not (LUA_TNUMBER or LUA_TSTRING))
        {
            throw new ScriptArgumentException(index, "number", stack.Describe(index));
        }

        return value;
    }

    /// <summary>A number or numeric string with an integer value; a fraction is refused, not cut.</summary>
    public static long Integer(LuaStack stack, int index)
    {
        var L = stack.Handle;
        var type = lua_type(L, index);
        if (type is LUA_TNUMBER or LUA_TSTRING)
        {
            int isInteger;
            var value = lua_tointegerx(L, index, &isInteger);
            if (isInteger != 0)
            {
                return value;
            }

            int isNumber;
            var number = lua_tonumberx(L, index, &isNumber);
            if (isNumber != 0)
            {
                throw new ScriptArgumentException(index, "integer", "number " + number.ToString("R", CultureInfo.InvariantCulture) + " (no integer representation)");
            }
        }

        throw new ScriptArgumentException(index, "number", stack.Describe(index));
    }

    /// <summary>The bytes of a string, or of a number written as Lua writes it (the argument slot becomes that string).</summary>
    public static ReadOnlySpan<byte> Bytes(LuaStack stack, int index)
    {
        var L = stack.Handle;
        var type = lua_type(L, index);
        if (type is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw new ScriptArgumentException(index, "string", stack.Describe(index));
        }

        nuint length;
        var p = lua_tolstring(L, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }
}
