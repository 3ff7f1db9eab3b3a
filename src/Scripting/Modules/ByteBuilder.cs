using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Waystone.Scripting.Modules;

/// <summary>A growable byte buffer that modules reuse between calls (main thread only).</summary>
internal sealed class ByteBuilder
{
    private const int InitialCapacity = 256;

    /// <summary>Above this a kept buffer is dropped after use, so one huge call does not pin memory.</summary>
    public const int KeepLimit = 1 << 20;

    private byte[] _buffer;

    public ByteBuilder(int capacity = InitialCapacity)
    {
        _buffer = new byte[Math.Max(capacity, 16)];
    }

    public int Length { get; private set; }

    public Span<byte> Written => _buffer.AsSpan(0, Length);

    public byte[] Buffer => _buffer;

    public void Clear() => Length = 0;

    /// <summary>Drops what was written past <paramref name="length"/>.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    /// <summary>Clears, and drops the storage when it grew past <see cref="KeepLimit"/>.</summary>
    public void Reset()
    {
        Length = 0;
        if (_buffer.Length > KeepLimit)
        {
            _buffer = new byte[InitialCapacity];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> Reserve(int count)
    {
        if (_buffer.Length - Length < count)
        {
            Grow(count);
        }

        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte value)
    {
        if (Length == _buffer.Length)
        {
            Grow(1);
        }

        _buffer[Length++] = value;
    }

    public void Add(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    public void AddZeros(int count) => Reserve(count).Clear();

    /// <summary>Writes the low <paramref name="size"/> bytes of <paramref name="value"/>.</summary>
    public void AddInteger(ulong value, int size, bool bigEndian)
    {
        var span = Reserve(size);
        for (var i = 0; i < size; i++)
        {
            var b = (byte)(value >> (8 * i));
            span[bigEndian ? size - 1 - i : i] = b;
        }
    }

    public void AddVarint(ulong value)
    {
        var span = Reserve(10);
        var n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }

        span[n++] = (byte)value;
        Length -= 10 - n;
    }

    public void AddFixed32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void AddFixed64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    /// <summary>Inserts <paramref name="bytes"/> at <paramref name="offset"/>, moving what follows.</summary>
    public void Insert(int offset, ReadOnlySpan<byte> bytes)
    {
        var tail = Length - offset;
        Reserve(bytes.Length);
        _buffer.AsSpan(offset, tail).CopyTo(_buffer.AsSpan(offset + bytes.Length));
        bytes.CopyTo(_buffer.AsSpan(offset));
    }

    private void Grow(int extra)
    {
        var needed = (long)Length + extra;
        if (needed > Array.MaxLength)
        {
            throw new ScriptBindingException("the result would be larger than 2 GB");
        }

        var size = Math.Max(needed, Math.Min((long)_buffer.Length * 2, Array.MaxLength));
        Array.Resize(ref _buffer, (int)size);
    }
}
