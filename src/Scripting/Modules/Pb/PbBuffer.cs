namespace Waystone.Scripting.Modules.Pb;

/// <summary>pb.Buffer: bytes that scripts build value by value in the wire format.</summary>
internal sealed class PbBuffer
{
    public ByteBuilder Bytes { get; } = new();
}
