using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// The protobuf wire format read straight from the bytes being decoded: a Lua string on the stack
/// or a managed array, neither copied. Every read stays inside the current message, whose end moves
/// in and out with <see cref="EnterMessage"/> and <see cref="LeaveMessage"/>; messages and groups
/// nest at most <see cref="RecursionLimit"/> deep, as protobuf's own parsers allow. Malformed bytes
/// raise <see cref="PbDataException"/>.
/// </summary>
internal ref struct PbReader
{
    public const int RecursionLimit = 100;

    private readonly ReadOnlySpan<byte> _data;
    private int _position;
    private int _limit;
    private int _depth;
    private uint _lastTag;

    public PbReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _limit = data.Length;
    }

    public readonly int Position => _position;

    /// <summary>The bytes left in the current message.</summary>
    public readonly ReadOnlySpan<byte> Rest => _data[_position.._limit];

    /// <summary>The next field's tag, or 0 at the end of the current message.</summary>
    public uint ReadTag()
    {
        var p = _position;
        if (p >= _limit)
        {
            return _lastTag = 0;
        }

        uint tag = _data[p];
        if (tag < 0x80)
        {
            _position = p + 1;
        }
        else
        {
            var value = ReadVarintSlow();
            if (value > uint.MaxValue)
            {
                throw new PbDataException("a tag longer than 32 bits");
            }

            tag = (uint)value;
        }

        if (WireFormat.GetTagFieldNumber(tag) == 0)
        {
            throw new PbDataException("a tag with field number 0");
        }

        return _lastTag = tag;
    }

    /// <summary>Takes the next tag when it is <paramref name="tag"/> (the next element of a repeated field).</summary>
    public bool MaybeConsumeTag(uint tag)
    {
        var p = _position;
        if (p >= _limit)
        {
            return false;
        }

        if (tag < 0x80)
        {
            if (_data[p] != tag)
            {
                return false;
            }

            p++;
        }
        else if (!PbWire.TryReadVarint(_data[.._limit], ref p, out var next) || next != tag)
        {
            return false;
        }

        _position = p;
        _lastTag = tag;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        var p = _position;
        if (p < _limit)
        {
            var b = _data[p];
            if (b < 0x80)
            {
                _position = p + 1;
                return b;
            }
        }

        return ReadVarintSlow();
    }

    public uint ReadFixed32()
    {
        var p = _position;
        if (_limit - p < 4)
        {
            throw Truncated();
        }

        _position = p + 4;
        return BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(p, 4));
    }

    public ulong ReadFixed64()
    {
        var p = _position;
        if (_limit - p < 8)
        {
            throw Truncated();
        }

        _position = p + 8;
        return BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(p, 8));
    }

    /// <summary>A length prefix, checked against the bytes left in the current message.</summary>
    public int ReadLength()
    {
        var length = ReadVarint();
        if (length > (ulong)(_limit - _position))
        {
            throw new PbDataException("a length runs past the end of the data");
        }

        return (int)length;
    }

    /// <summary>A string or bytes value as a view of the input.</summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        var length = ReadLength();
        var bytes = _data.Slice(_position, length);
        _position += length;
        return bytes;
    }

    /// <summary>Reads a message's length and makes its end the reader's; returns the end to restore.</summary>
    public int EnterMessage()
    {
        var length = ReadLength();
        Deeper();
        var outer = _limit;
        _limit = _position + length;
        return outer;
    }

    /// <summary>Back to the enclosing message once the nested one has been read to its end.</summary>
    public void LeaveMessage(int outer)
    {
        _limit = outer;
        _depth--;
    }

    public void EnterGroup() => Deeper();

    public void LeaveGroup() => _depth--;

    /// <summary>Skips the value of the tag just read, a whole group included.</summary>
    public void SkipLastField()
    {
        var tag = _lastTag;
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint:
                ReadVarint();
                break;
            case WireFormat.WireType.Fixed64:
                ReadFixed64();
                break;
            case WireFormat.WireType.Fixed32:
                ReadFixed32();
                break;
            case WireFormat.WireType.LengthDelimited:
            {
                // Not "_position += ReadLength()": that adds to the position from before the length.
                var length = ReadLength();
                _position += length;
                break;
            }
            case WireFormat.WireType.StartGroup:
                SkipGroup(tag);
                break;
            case WireFormat.WireType.EndGroup:
                throw new PbException("an end-group tag without its start");
            default:
                throw new PbException($"invalid wire type {(int)WireFormat.GetTagWireType(tag)}");
        }
    }

    private void SkipGroup(uint startTag)
    {
        Deeper();
        var endTag = WireFormat.MakeTag(WireFormat.GetTagFieldNumber(startTag), WireFormat.WireType.EndGroup);
        uint tag;
        while ((tag = ReadTag()) != endTag)
        {
            if (tag == 0)
            {
                throw new PbException("the data ended inside a group");
            }

            SkipLastField();
        }

        _depth--;
    }

    private void Deeper()
    {
        if (++_depth > RecursionLimit)
        {
            throw new PbDataException($"messages nested more than {RecursionLimit} levels deep");
        }
    }

    private ulong ReadVarintSlow()
    {
        var p = _position;
        if (!PbWire.TryReadVarint(_data[.._limit], ref p, out var value))
        {
            throw p - _position >= 10 ? new PbDataException("a varint longer than 10 bytes") : Truncated();
        }

        _position = p;
        return value;
    }

    private static PbDataException Truncated() => new("the data ends in the middle of a field");
}
