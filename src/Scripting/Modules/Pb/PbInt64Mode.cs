namespace Waystone.Scripting.Modules.Pb;

/// <summary>How decode hands 64-bit integers to scripts (pb.option "int64_as_*").</summary>
internal enum PbInt64Mode
{
    /// <summary>Lua integers (uint64 above 2^63 wrap to negative, as in Lua itself).</summary>
    Number,

    /// <summary>Integers when they fit uint32, else "#" and the decimal digits.</summary>
    String,

    /// <summary>Integers when they fit uint32, else "#0x" and hex digits.</summary>
    HexString,
}
