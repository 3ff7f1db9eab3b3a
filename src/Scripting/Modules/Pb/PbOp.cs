using Google.Protobuf.Reflection;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>One write that encode's first pass records and its second pass replays; Tag 0 writes no tag.</summary>
internal struct PbOp
{
    public PbOpKind Kind;
    public FieldType Type;
    public uint Tag;
    public int Length;
    public long Bits;
    public nint Pointer;
}
