/*
 * Appends fields to a growing byte buffer in the layout PayloadReader expects. Numbers are
 * little-endian, and texts and blocks carry their length in front, while arrays and raw bytes do
 * not, so the caller must store their count separately. The other write methods end in the same
 * two steps: get a span of the needed size, fill it, then advance by exactly that many bytes.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Waystone.Engine.Bundles;

/// <summary>Writes the fields <see cref="PayloadReader"/> reads.</summary>
internal sealed class PayloadWriter
{
    private readonly ArrayBufferWriter<byte> _buffer;

    public PayloadWriter(int initialCapacity = 256)
    {
        // ArrayBufferWriter refuses a capacity of zero or less, so small requests are raised to
        // 16.
        _buffer = new ArrayBufferWriter<byte>(Math.Max(16, initialCapacity));
    }

    public int Length => _buffer.WrittenCount;

    /// <summary>
    /// A view of the buffer, not a copy. Take it after the last write, because growth moves the
    /// bytes to a new array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.WrittenSpan;

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();

    public void WriteByte(byte value)
    {
        _buffer.GetSpan(1)[0] = value;
        _buffer.Advance(1);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.GetSpan(2), value);
        _buffer.Advance(2);
    }

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
    }

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteVector4(Vector4 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
        WriteSingle(v.W);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    public void WriteMatrix(in Matrix4x4 m)
    {
        // Goes row by row: i = 6 is row 1, column 2. ReadMatrix uses the same formula.
        for (var i = 0; i < 16; i++)
        {
            WriteSingle(m[i / 4, i % 4]);
        }
    }

    public void WriteString(string value, int maxBytes = BundleFormat.MaxNameBytes)
    {
        ArgumentNullException.ThrowIfNull(value);
        // The limit and the stored length count UTF-8 bytes, not characters: "é" is one character
        // but two bytes.
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > maxBytes)
        {
            throw new ArgumentException($"'{value[..Math.Min(40, value.Length)]}…' is {count} bytes; at most {maxBytes}", nameof(value));
        }

        var length = (uint)count;
        // Seven bits per byte, lowest first, with the high bit set while more follow. A length of
        // 300 becomes 0xAC, 0x02.
        while (length >= 0x80)
        {
            WriteByte((byte)(length | 0x80));
            length >>= 7;
        }

        WriteByte((byte)length);
        Encoding.UTF8.GetBytes(value, _buffer.GetSpan(count));
        _buffer.Advance(count);
    }

    /// <summary>
    /// The int32 length in front is what ReadBlock reads first.
    /// </summary>
    public void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        WriteInt32(bytes.Length);
        WriteBytes(bytes);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer.GetSpan(bytes.Length));
        _buffer.Advance(bytes.Length);
    }

    /// <summary>
    /// Copies the values as they lie in memory, without a count; ReadArray has to be given the same
    /// type and number.
    /// </summary>
    public void WriteArray<T>(ReadOnlySpan<T> values)
        where T : unmanaged => WriteBytes(MemoryMarshal.AsBytes(values));
}
