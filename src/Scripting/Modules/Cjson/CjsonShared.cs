using System.Runtime.InteropServices;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>What all cjson tables of one host share: the marker values and metatables scripts compare with.</summary>
internal sealed unsafe class CjsonShared
{
    /// <summary>cjson.empty_array: a light userdata no other value equals; it encodes as [].</summary>
    public static readonly void* EmptyArray = NativeMemory.Alloc(1);

    /// <summary>cjson.array_mt: a table with it as metatable always encodes as an array.</summary>
    public int ArrayMetatableRef { get; set; } = LUA_NOREF;

    /// <summary>cjson.empty_array_mt: an empty table with it encodes as [] instead of {}.</summary>
    public int EmptyArrayMetatableRef { get; set; } = LUA_NOREF;
}
