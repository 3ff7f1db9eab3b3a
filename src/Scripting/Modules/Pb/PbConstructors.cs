using System.Text;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Per-type Lua functions that make a decoded message's table from its field values given in field
/// order: a table constructor sizes the table once and stores each value with a constant key
/// (a nil stores nothing), one opcode per field where the native side would make three API calls.
/// </summary>
internal static class PbConstructors
{
    /// <summary>
    /// Fields a constructor takes, one parameter each. Lua allows a function 200 locals; larger
    /// types keep decoding straight into the table.
    /// </summary>
    public const int MaxFields = 150;

    /// <summary>The registry slot of the type's constructor, made on first use; LUA_REFNIL when the type has none.</summary>
    public static int For(nint L, PbState state, PbMessageType type)
    {
        if (type.ConstructorRef == LUA_NOREF)
        {
            var reference = Make(L, type);
            type.ConstructorRef = reference == LUA_REFNIL ? LUA_REFNIL : state.Keep(reference);
        }

        return type.ConstructorRef;
    }

    private static unsafe int Make(nint L, PbMessageType type)
    {
        // The fields' values, then each oneof's (the name of its member that came).
        var names = type.Fields.Select(f => f.Name).Concat(type.Oneofs).ToArray();
        if (names.Length > MaxFields || !names.All(IsName))
        {
            return LUA_REFNIL;
        }

        // Called with what the native decode returned: the values, or the error sentinel and a message.
        var source = new StringBuilder("local E = ... return function(");
        for (var i = 1; i <= Math.Max(names.Length, 2); i++)
        {
            source.Append(i == 1 ? "a" : ",a").Append(i);
        }

        source.Append(") if a1 == E then error(a2, 2) end return {");
        for (var i = 1; i <= names.Length; i++)
        {
            source.Append(i == 1 ? "[\"" : ",[\"").Append(names[i - 1]).Append("\"]=a").Append(i);
        }

        source.Append("} end");
        var top = lua_gettop(L);
        try
        {
            LuaHost.LoadChunk(L, Encoding.ASCII.GetBytes(source.ToString()), "=pb.decode", allowBinary: false);
            // Protected: the chunk only makes a closure, but nothing may unwind through this frame.
            lua_pushlightuserdata(L, LuaHost.ErrorSentinel);
            if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK || lua_type(L, -1) != LUA_TFUNCTION)
            {
                return LUA_REFNIL;
            }

            return luaL_ref(L, LUA_REGISTRYINDEX);
        }
        catch (ScriptException)
        {
            return LUA_REFNIL;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Field names go into the source as they are: letters, digits and underscores only.</summary>
    private static bool IsName(string name) =>
        name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_');
}
