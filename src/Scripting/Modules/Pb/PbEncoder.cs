using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Waystone.Scripting.Modules.ModuleNative;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Lua table to protobuf bytes against a loaded type, in one pass: the table is walked with raw
/// reads (the type's field-name table gives the keys, in field-number order) and each value is
/// written as it is read. A nested message, map entry or packed run gets one byte for its length
/// before its body is written; a body of 128 bytes or more moves up to make room for a longer one.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>Nesting limit, as protobuf's parsers have: deeper is a table that contains itself, or a mistake.</summary>
    public const int MaxDepth = 100;

    /// <summary>Field values a message keeps on the Lua stack before dropping them together.</summary>
    private const int ValueBatch = 32;

    private byte[] _output = new byte[256];
    private int _position;
    private nint _L;
    private PbOptions _options = new();

    /// <summary>True while an encode runs; a nested use (from a finalizer, say) takes a fresh encoder.</summary>
    public bool Busy { get; private set; }

    /// <summary>Encodes the table at <paramref name="table"/>; the bytes are valid until the next encode.</summary>
    public ReadOnlySpan<byte> Encode(nint L, PbMessageType type, int table, PbOptions options)
    {
        Busy = true;
        _L = L;
        _options = options;
        _position = 0;
        try
        {
            Message(type, lua_absindex(L, table), 1);
            return _output.AsSpan(0, _position);
        }
        finally
        {
            Busy = false;
            if (_output.Length > ByteBuilder.KeepLimit)
            {
                _output = new byte[256];
            }
        }
    }

    private void Message(PbMessageType type, int table, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new PbException($"nested more than {MaxDepth} levels deep (does a table contain itself?)");
        }

        RuntimeHelpers.EnsureSufficientExecutionStack();
        var L = _L;
        if (lua_checkstack(L, ValueBatch + 6) == 0)
        {
            throw new PbException("Lua stack overflow");
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, type.KeysRef);
        var keys = lua_gettop(L);
        var fields = type.Fields;
        // Each value stays where its key was pushed until a batch is full: one settop per batch, not per field.
        var pending = 0;
        for (var i = 0; i < fields.Length; i++)
        {
            lua_rawgeti(L, keys, i + 1);
            var valueType = lua_rawget(L, table);
            if (valueType != LUA_TNIL)
            {
                var field = fields[i];
                try
                {
                    Field(field, keys + 1 + pending, valueType, depth);
                }
                catch (PbException exception)
                {
                    exception.Prepend(field.Name);
                    throw;
                }
            }

            if (++pending == ValueBatch)
            {
                lua_settop(L, keys);
                pending = 0;
            }
        }

        lua_settop(L, keys - 1);
    }

    private void Field(PbField field, int value, int valueType, int depth)
    {
        if (field.IsMap)
        {
            Map(field, value, valueType, depth);
        }
        else if (field.IsRepeated)
        {
            Repeated(field, value, valueType, depth);
        }
        else
        {
            Single(field.Type, field.MessageType, field.EnumType, value, valueType, field.Tag,
                field.ImplicitPresence && !_options.EncodeDefaultValues, depth, field.EndGroupTag);
        }
    }

    private void Repeated(PbField field, int array, int arrayType, int depth)
    {
        if (arrayType != LUA_TTABLE)
        {
            throw new PbException("table expected for a repeated field, got " + Describe(array));
        }

        var L = _L;
        var count = (long)lua_rawlen(L, array);
        if (count == 0)
        {
            return;
        }

        var packed = field.IsPacked;
        var body = packed ? BeginLength(field.PackedTag) : 0;
        var element = lua_gettop(L) + 1;
        for (long i = 1; i <= count; i++)
        {
            var elementType = lua_rawgeti(L, array, i);
            try
            {
                if (elementType == LUA_TNIL)
                {
                    throw new PbException("nil in the middle of the array");
                }

                if (packed)
                {
                    Single(field.Type, null, field.EnumType, element, elementType, 0, false, depth, 0);
                }
                else
                {
                    Single(field.Type, field.MessageType, field.EnumType, element, elementType, field.Tag, false, depth, field.EndGroupTag);
                }
            }
            catch (PbException exception)
            {
                exception.PrependIndex(i);
                throw;
            }

            lua_settop(L, -2);
        }

        if (packed)
        {
            EndLength(body);
        }
    }

    private void Map(PbField field, int map, int mapType, int depth)
    {
        if (mapType != LUA_TTABLE)
        {
            throw new PbException("table expected for a map field, got " + Describe(map));
        }

        var entry = field.MessageType!;
        var key = entry.Fields[0];
        var value = entry.Fields[1];
        var L = _L;
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var top = lua_gettop(L);
            var body = BeginLength(field.Tag);
            try
            {
                // Map entries carry both key and value even when they are zero, as protobuf's own writers do.
                Single(key.Type, null, null, top - 1, lua_type(L, top - 1), key.Tag, false, depth, 0);
                Single(value.Type, value.MessageType, value.EnumType, top, lua_type(L, top), value.Tag, false, depth, value.EndGroupTag);
            }
            catch (PbException exception)
            {
                exception.Prepend("[" + DescribeKey(top - 1) + "]");
                throw;
            }

            EndLength(body);
            lua_settop(L, top - 1);
        }
    }

    /// <summary>One value of a field; tag 0 writes the bare value (a packed element).</summary>
    private void Single(FieldType type, PbMessageType? messageType, PbEnumType? enumType, int value, int valueType,
        uint tag, bool skipDefault, int depth, uint endGroupTag)
    {
        switch (type)
        {
            case FieldType.Message:
            {
                if (valueType != LUA_TTABLE)
                {
                    throw new PbException($"table expected for {messageType!.FullName}, got {Describe(value)}");
                }

                var body = BeginLength(tag);
                Message(messageType!, value, depth + 1);
                EndLength(body);
                return;
            }

            case FieldType.Group:
            {
                if (valueType != LUA_TTABLE)
                {
                    throw new PbException($"table expected for {messageType!.FullName}, got {Describe(value)}");
                }

                WriteVarint(tag);
                Message(messageType!, value, depth + 1);
                WriteVarint(endGroupTag);
                return;
            }

            case FieldType.String:
            case FieldType.Bytes:
            {
                if (valueType != LUA_TSTRING)
                {
                    throw new PbException($"string expected, got {Describe(value)}");
                }

                nuint length;
                var p = lua_tolstring(_L, value, &length);
                var count = checked((int)length);
                if (type == FieldType.String && !Utf8.IsValid(new ReadOnlySpan<byte>(p, count)))
                {
                    throw new PbException("invalid UTF-8 in a string field (use bytes for binary data)");
                }

                if (skipDefault && count == 0)
                {
                    return;
                }

                WriteTag(tag);
                WriteVarint((uint)count);
                new ReadOnlySpan<byte>(p, count).CopyTo(Room(count));
                _position += count;
                return;
            }

            case FieldType.Bool:
            {
                if (valueType != LUA_TBOOLEAN)
                {
                    throw new PbException($"boolean expected, got {Describe(value)}");
                }

                var b = lua_toboolean(_L, value) != 0;
                if (skipDefault && !b)
                {
                    return;
                }

                WriteTag(tag);
                WriteVarint(b ? 1UL : 0UL);
                return;
            }

            case FieldType.Double:
            case FieldType.Float:
            {
                // A numeric string passes, as Lua's own arithmetic takes it.
                int isNumber;
                var d = lua_tonumberx(_L, value, &isNumber);
                if (isNumber == 0 || valueType is not (LUA_TNUMBER or LUA_TSTRING))
                {
                    throw new PbException($"number expected, got {Describe(value)}");
                }
                if (skipDefault && d == 0)
                {
                    return;
                }

                WriteTag(tag);
                if (type == FieldType.Double)
                {
                    WriteFixed64(BitConverter.DoubleToUInt64Bits(d));
                }
                else
                {
                    WriteFixed32(BitConverter.SingleToUInt32Bits((float)d));
                }

                return;
            }

            case FieldType.Enum:
            {
                var number = EnumNumber(enumType!, value, valueType);
                if (skipDefault && number == 0)
                {
                    return;
                }

                // As int32: a negative number takes ten bytes.
                WriteTag(tag);
                WriteVarint((ulong)(long)number);
                return;
            }

            default:
            {
                var x = Integer(type, value, valueType);
                if (skipDefault && x == 0)
                {
                    return;
                }

                WriteTag(tag);
                Wire(type, x);
                return;
            }
        }
    }

    /// <summary>Writes an integer of a field of <paramref name="type"/> in its wire form.</summary>
    private void Wire(FieldType type, long x)
    {
        switch (type)
        {
            case FieldType.Fixed32:
            case FieldType.SFixed32:
                WriteFixed32((uint)x);
                return;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                WriteFixed64((ulong)x);
                return;
            case FieldType.SInt32:
                x = (uint)(((int)x << 1) ^ ((int)x >> 31));
                break;
            case FieldType.SInt64:
                x = (x << 1) ^ (x >> 63);
                break;
        }

        // Int32 comes sign-extended (ten bytes when negative), UInt32 zero-extended, as protobuf writes them.
        WriteVarint((ulong)x);
    }

    /// <summary>
    /// An integer for a field of <paramref name="type"/>. 32-bit fields take any value that fits 32
    /// bits signed or unsigned (the bit pattern is kept); wider values are refused, not cut.
    /// </summary>
    private long Integer(FieldType type, int value, int valueType)
    {
        if (!PbInteger.TryRead(_L, value, valueType, out var x))
        {
            throw new PbException($"integer expected for {PbField.ScalarName(type)}, got {Describe(value)}");
        }

        if (type is FieldType.Int32 or FieldType.UInt32 or FieldType.SInt32 or FieldType.Fixed32 or FieldType.SFixed32
            && (x < int.MinValue || x > uint.MaxValue))
        {
            throw new PbException($"{x} does not fit {PbField.ScalarName(type)}");
        }

        // Keep the 32-bit pattern: 4294967295 for an int32 is -1.
        return type is FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 ? (int)x
            : type is FieldType.UInt32 or FieldType.Fixed32 ? (uint)x
            : x;
    }

    private int EnumNumber(PbEnumType enumType, int value, int valueType)
    {
        var L = _L;
        if (valueType == LUA_TSTRING)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, enumType.LookupRef);
            lua_pushvalue(L, value);
            var found = lua_rawget(L, -2);
            var number = lua_tointegerx(L, -1, null);
            lua_settop(L, -3);
            if (found == LUA_TNUMBER)
            {
                return (int)number;
            }

            // Not a name: a number in a string ("1") still names a value.
            if (!PbInteger.TryRead(L, value, valueType, out var parsed))
            {
                throw new PbException($"'{LuaHost.ToStringRaw(L, value)}' is not a value of {enumType.FullName}");
            }

            return parsed is >= int.MinValue and <= int.MaxValue ? (int)parsed : throw new PbException($"{parsed} does not fit an enum (int32)");
        }

        if (valueType != LUA_TNUMBER || !PbInteger.TryRead(L, value, valueType, out var x))
        {
            throw new PbException($"{enumType.FullName} name or number expected, got {Describe(value)}");
        }

        if (x < int.MinValue || x > int.MaxValue)
        {
            throw new PbException($"{x} does not fit an enum (int32)");
        }

        return (int)x;
    }

    /// <summary>Writes <paramref name="tag"/> and keeps one byte for the length of what follows; returns where that follows.</summary>
    private int BeginLength(uint tag)
    {
        WriteVarint(tag);
        Room(1);
        return ++_position;
    }

    /// <summary>Writes the length of what was written since <paramref name="body"/> into the byte kept before it.</summary>
    private void EndLength(int body)
    {
        var length = _position - body;
        var extra = CodedOutputStream.ComputeLengthSize(length) - 1;
        if (extra > 0)
        {
            // Rare: a body of 128 bytes or more moves up to make room for its longer length.
            Room(extra);
            _output.AsSpan(body, length).CopyTo(_output.AsSpan(body + extra));
            _position += extra;
        }

        PbWire.EncodeVarint(_output.AsSpan(body - 1), (uint)length);
    }

    private void WriteTag(uint tag)
    {
        // Tag 0: a packed element, written bare.
        if (tag != 0)
        {
            WriteVarint(tag);
        }
    }

    private void WriteVarint(ulong value) => _position += PbWire.EncodeVarint(Room(10), value);

    private void WriteFixed32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Room(4), value);
        _position += 4;
    }

    private void WriteFixed64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Room(8), value);
        _position += 8;
    }

    /// <summary>The output from the current position, with room for at least <paramref name="count"/> more bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Room(int count)
    {
        if (_output.Length - _position < count)
        {
            Grow(count);
        }

        return _output.AsSpan(_position);
    }

    private void Grow(int count)
    {
        var needed = (long)_position + count;
        if (needed > Array.MaxLength)
        {
            throw new PbException("the encoded message would pass 2 GB");
        }

        Array.Resize(ref _output, (int)Math.Min(Math.Max(needed, _output.Length * 2L), Array.MaxLength));
    }

    private string Describe(int index) => PbValues.Describe(_L, index);

    private string DescribeKey(int index) => PbValues.DescribeKey(_L, index);
}
