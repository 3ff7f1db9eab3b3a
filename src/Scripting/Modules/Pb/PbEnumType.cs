using Google.Protobuf.Reflection;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>A loaded enum. Its Lua lookup table maps names to numbers and numbers to (first) names.</summary>
internal sealed class PbEnumType
{
    public PbEnumType(EnumDescriptor descriptor)
    {
        Descriptor = descriptor;
        FullName = "." + descriptor.FullName;
        // Proto3 and open enums start at 0; the first value is the default everywhere.
        DefaultNumber = descriptor.Values.Count > 0 ? descriptor.Values[0].Number : 0;
    }

    public EnumDescriptor Descriptor { get; }

    /// <summary>".pkg.Name", as scripts see type names.</summary>
    public string FullName { get; }

    public string BaseName => Descriptor.Name;

    public int DefaultNumber { get; }

    public int LookupRef { get; private set; } = LUA_NOREF;

    public string? NameOf(int number) => Descriptor.FindValueByNumber(number)?.Name;

    /// <summary>Builds the lookup table; its registry slot goes to <paramref name="refs"/> to be freed with the state.</summary>
    public void CreateLookup(nint L, List<int> refs)
    {
        lua_createtable(L, Descriptor.Values.Count, Descriptor.Values.Count);
        foreach (var value in Descriptor.Values)
        {
            LuaHost.PushString(L, value.Name);
            lua_pushinteger(L, value.Number);
            lua_rawset(L, -3);
        }

        // Aliases: the first name of a number wins.
        for (var i = Descriptor.Values.Count - 1; i >= 0; i--)
        {
            var value = Descriptor.Values[i];
            lua_pushinteger(L, value.Number);
            LuaHost.PushString(L, value.Name);
            lua_rawset(L, -3);
        }

        LookupRef = luaL_ref(L, LUA_REGISTRYINDEX);
        refs.Add(LookupRef);
    }
}
