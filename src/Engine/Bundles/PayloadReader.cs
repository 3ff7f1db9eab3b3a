using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Waystone.Engine.Bundles;

/// <summary>
/// Reads the fields of a table of contents or a payload. Every count is checked against the bytes that are left
/// before anything is allocated for it, so a damaged length can never ask for more memory than the data holds.
/// </summary>
internal ref struct PayloadReader
{
    private static readonly UTF8Encoding s_strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public PayloadReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position == _data.Length;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"a flag holds {b}"),
    };

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Vector4 ReadVector4() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public Matrix4x4 ReadMatrix()
    {
        var m = default(Matrix4x4);
        for (var i = 0; i < 16; i++)
        {
            m[i / 4, i % 4] = ReadSingle();
        }

        return m;
    }

    /// <summary>A count of items of at least <paramref name="minItemBytes"/> each that must fit in what is left.</summary>
    public int ReadCount(int minItemBytes, int max = int.MaxValue)
    {
        var count = ReadInt32();
        if (count < 0 || count > max || (minItemBytes > 0 && count > Remaining / minItemBytes))
        {
            throw new InvalidDataException($"a count of {count} does not fit in the {Remaining} bytes left");
        }

        return count;
    }

    /// <summary>A text: its UTF-8 byte count as a 7-bit variable-length number, then the bytes.</summary>
    public string ReadString(int maxBytes = BundleFormat.MaxNameBytes)
    {
        var length = Read7BitLength();
        if (length > maxBytes)
        {
            throw new InvalidDataException($"a text of {length} bytes is longer than the {maxBytes} allowed");
        }

        try
        {
            return s_strict.GetString(Take(length));
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException("a text is not UTF-8", ex);
        }
    }

    /// <summary>A byte block behind an int32 length.</summary>
    public ReadOnlySpan<byte> ReadBlock() => Take(ReadCount(1));

    /// <summary>A copy of a byte block behind an int32 length.</summary>
    public byte[] ReadBlockArray() => ReadBlock().ToArray();

    /// <summary><paramref name="count"/> unmanaged values (little-endian machines only, which is every target).</summary>
    public T[] ReadArray<T>(int count)
        where T : unmanaged
    {
        var size = Marshal.SizeOf<T>();
        if (count < 0 || count > Remaining / size)
        {
            throw new InvalidDataException($"{count} values of {size} bytes do not fit in the {Remaining} bytes left");
        }

        var values = new T[count];
        Take(count * size).CopyTo(MemoryMarshal.AsBytes(values.AsSpan()));
        return values;
    }

    public readonly void ExpectEnd(string what)
    {
        if (!AtEnd)
        {
            throw new InvalidDataException($"{Remaining} bytes follow the end of the {what}");
        }
    }

    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new InvalidDataException($"{count} bytes asked for, {Remaining} left: the data is cut short");
        }

        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    private int Read7BitLength()
    {
        var value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value < 0)
                {
                    break;
                }

                return value;
            }
        }

        throw new InvalidDataException("a text length is malformed");
    }
}
