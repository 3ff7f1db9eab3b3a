namespace Waystone.Scripting.Modules.Pb;

/// <summary>One write that encode's first pass records and its second pass replays; Tag 0 writes no tag.</summary>
internal struct PbOp
{
    public PbOpKind Kind;
    public uint Tag;
    public int Length;

    /// <summary>A scalar in its wire form, or the address of a string's bytes.</summary>
    public long Bits;
}
