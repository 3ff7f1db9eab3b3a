using System.Buffers;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Memory over bytes that Lua owns (a string's contents), so CodedOutputStream can write them
/// without a copy. Valid only while the string stays reachable, which encode guarantees.
/// </summary>
internal sealed unsafe class PointerMemory : MemoryManager<byte>
{
    private byte* _pointer;
    private int _length;

    public void Set(nint pointer, int length)
    {
        _pointer = (byte*)pointer;
        _length = length;
    }

    public override Span<byte> GetSpan() => new(_pointer, _length);

    public override MemoryHandle Pin(int elementIndex = 0) => new(_pointer + elementIndex);

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}
