/*
 * Moves Color and Rect values across the Lua stack as four-field tables. InstallEngineValueTypes
 * runs from the constructor and stores registry references to the field names and the two
 * metatables, which the other methods here rely on. Pushing goes through PushFields and leaves one
 * new table on the stack; reading goes through ReadField one field at a time and leaves the stack
 * as it was. Reading ignores the metatable, so a plain table written by a script is accepted when
 * its fields are numbers.
 */
using Waystone.Engine.Mathematics;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// The engine's small value structs as script tables, like the vectors: Color {r, g, b, a} and
// Rect {x, y, width, height}, with the script classes of vectors.lua as metatables.
internal sealed unsafe partial class ValueMarshaller
{
    private const int ColorComponents = 4;
    private const int AlphaIndex = 3;
    private const float OpaqueAlpha = 1f;

    private static readonly string[] s_colorKeys = ["r", "g", "b", "a"];
    private static readonly string[] s_rectKeys = ["x", "y", "width", "height"];

    private readonly int[] _colorKeyRefs = new int[4];
    private readonly int[] _rectKeyRefs = new int[4];
    private int _colorMetatableRef = LUA_NOREF;
    private int _rectMetatableRef = LUA_NOREF;

    /// <summary>Takes the Color and Rect classes from the value-type table at <paramref name="classes"/>.</summary>
    private void InstallEngineValueTypes(nint L, int classes)
    {
        // One loop fills both reference arrays, so the two key lists must keep the same length,
        // and their order must match the argument order in PushColor and PushRect.
        for (var i = 0; i < s_colorKeys.Length; i++)
        {
            LuaHost.PushString(L, s_colorKeys[i]);
            _colorKeyRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
            LuaHost.PushString(L, s_rectKeys[i]);
            _rectKeyRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        // The key now sits on top of the stack, so classes has to be an absolute index; a relative
        // one would point at the wrong slot. A class missing from the table gives the nil
        // reference, and values of that type then get no metatable.
        LuaHost.PushString(L, "Color");
        lua_rawget(L, classes);
        _colorMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        LuaHost.PushString(L, "Rect");
        lua_rawget(L, classes);
        _rectMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public void PushColor(nint L, Color value) => PushFields(L, _colorKeyRefs, value.R, value.G, value.B, value.A, _colorMetatableRef);

    public void PushRect(nint L, Rect value) => PushFields(L, _rectKeyRefs, value.X, value.Y, value.Width, value.Height, _rectMetatableRef);

    /// <summary>Any table with numeric r, g, b (and a, which defaults to opaque as in Color.New).</summary>
    public Color ToColor(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TTABLE)
        {
            throw new ScriptArgumentException(index, "Color", DescribeValue(L, index));
        }

        // ReadField pushes onto the stack before it reads the table, which would shift a negative
        // index.
        index = lua_absindex(L, index);
        Span<float> c = stackalloc float[ColorComponents];
        for (var i = 0; i < ColorComponents; i++)
        {
            var type = ReadField(L, index, _colorKeyRefs[i], out c[i]);
            // Only an absent alpha is filled in: {r=1, g=0, b=0} reads as (1, 0, 0, 1), while a =
            // "1" or a missing g throws.
            if (type == LUA_TNIL && i == AlphaIndex)
            {
                c[i] = OpaqueAlpha;
            }
            else if (type != LUA_TNUMBER)
            {
                throw new ScriptArgumentException(index, "Color", "a table without a number " + s_colorKeys[i]);
            }
        }

        return new Color(c[0], c[1], c[2], c[3]);
    }

    public Rect ToRect(nint L, int index)
    {
        if (lua_type(L, index) != LUA_TTABLE)
        {
            throw new ScriptArgumentException(index, "Rect", DescribeValue(L, index));
        }

        index = lua_absindex(L, index);
        Span<float> r = stackalloc float[4];
        for (var i = 0; i < r.Length; i++)
        {
            if (ReadField(L, index, _rectKeyRefs[i], out r[i]) != LUA_TNUMBER)
            {
                throw new ScriptArgumentException(index, "Rect", "a table without a number " + s_rectKeys[i]);
            }
        }

        return new Rect(r[0], r[1], r[2], r[3]);
    }

    /// <summary>Reads a raw field as a number when it is one; returns the field's Lua type.</summary>
    private static int ReadField(nint L, int table, int keyRef, out float value)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRef);
        var type = lua_rawget(L, table);
        // The type is tested first because lua_tonumberx would also convert a numeric string such
        // as "5".
        value = type == LUA_TNUMBER ? (float)lua_tonumberx(L, -1, null) : 0f;
        lua_settop(L, -2);
        return type;
    }

    private static void PushFields(nint L, int[] keyRefs, float a, float b, float c, float d, int metatableRef)
    {
        lua_createtable(L, 0, 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRefs[0]);
        lua_pushnumber(L, a);
        lua_rawset(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRefs[1]);
        lua_pushnumber(L, b);
        lua_rawset(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRefs[2]);
        lua_pushnumber(L, c);
        lua_rawset(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRefs[3]);
        lua_pushnumber(L, d);
        lua_rawset(L, -3);
        // Each rawset above popped its key and value, so the table is on top again; setting the
        // metatable pops it and leaves only the table.
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(L, -2);
    }
}
