namespace Waystone.Scripting.Modules.Pb;

internal enum PbOpKind : byte
{
    /// <summary>A varint: Bits holds it, already zigzagged or extended to 64 bits.</summary>
    Varint,

    /// <summary>Four bytes: the low half of Bits.</summary>
    Fixed32,

    /// <summary>Eight bytes: Bits.</summary>
    Fixed64,

    /// <summary>A string or bytes value: its address in Bits, and Length.</summary>
    Bytes,

    /// <summary>The length of what follows (a message, a map entry, a packed run): Length.</summary>
    Length,

    /// <summary>Only the tag (group start and end).</summary>
    Tag,
}
