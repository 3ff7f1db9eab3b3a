namespace Waystone.Scripting.Modules.Struct;

/// <summary>One conversion element of a struct format: its option letter, byte size and the padding before it.</summary>
internal readonly record struct StructItem(byte Option, int Size, int Padding, bool BigEndian)
{
    /// <summary>"s" and "c0" take their length from the data.</summary>
    public bool IsVariable => Option == (byte)'s' || (Option == (byte)'c' && Size == 0);

    public bool IsSigned => Option is (byte)'b' or (byte)'h' or (byte)'l' or (byte)'i';
}
