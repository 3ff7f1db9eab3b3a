namespace Waystone.Scripting.Modules.Pb;

internal enum PbOpKind : byte
{
    /// <summary>A scalar value: Bits holds it.</summary>
    Value,

    /// <summary>A string or bytes value: Pointer and Length.</summary>
    Bytes,

    /// <summary>The length of what follows (a message, a map entry, a packed run): Length.</summary>
    Length,

    /// <summary>Only the tag (group start and end).</summary>
    Tag,
}
