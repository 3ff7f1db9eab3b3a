using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Waystone.Scripting.Modules.ModuleNative;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Lua table to protobuf bytes against a loaded type. The first pass walks the table with raw
/// reads (the type's field-name table gives the keys, in field-number order) and records each write
/// with the sizes of nested messages; the second replays them into an output of exactly that size.
/// String contents are copied straight from Lua's memory: nothing runs Lua code between the passes,
/// so every string stays reachable from the table being encoded.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>Nesting limit, as protobuf's parsers have: deeper is a table that contains itself, or a mistake.</summary>
    public const int MaxDepth = 100;

    /// <summary>Field values a message keeps on the Lua stack before dropping them together.</summary>
    private const int ValueBatch = 32;

    private PbOp[] _ops = new PbOp[64];
    private int _count;
    private byte[] _output = new byte[256];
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
        _count = 0;
        try
        {
            var size = Message(type, lua_absindex(L, table), 1);
            if (_output.Length < size)
            {
                _output = new byte[Math.Max(size, Math.Min(_output.Length * 2L, Array.MaxLength))];
            }

            var output = _output.AsSpan(0, size);
            Replay(output);
            return output;
        }
        finally
        {
            Busy = false;
            if (_ops.Length > ByteBuilder.KeepLimit / 16)
            {
                _ops = new PbOp[64];
            }

            if (_output.Length > ByteBuilder.KeepLimit)
            {
                _output = new byte[256];
            }
        }
    }

    private int Message(PbMessageType type, int table, int depth)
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
        var size = 0;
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
                    size = checked(size + Field(field, keys + 1 + pending, valueType, depth));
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
        return size;
    }

    private int Field(PbField field, int value, int valueType, int depth)
    {
        if (field.IsMap)
        {
            return Map(field, value, valueType, depth);
        }

        if (field.IsRepeated)
        {
            return Repeated(field, value, valueType, depth);
        }

        return Single(field.Type, field.MessageType, field.EnumType, value, valueType, field.Tag, field.TagSize,
            field.ImplicitPresence && !_options.EncodeDefaultValues, depth, field.EndGroupTag);
    }

    private int Repeated(PbField field, int array, int arrayType, int depth)
    {
        if (arrayType != LUA_TTABLE)
        {
            throw new PbException("table expected for a repeated field, got " + Describe(array));
        }

        var L = _L;
        var count = (long)lua_rawlen(L, array);
        if (count == 0)
        {
            return 0;
        }

        var packed = field.IsPacked;
        var begin = packed ? Add(PbOpKind.Length, field.PackedTag) : -1;
        var size = 0;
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

                size = checked(size + (packed
                    ? Single(field.Type, null, field.EnumType, element, elementType, 0, 0, false, depth, 0)
                    : Single(field.Type, field.MessageType, field.EnumType, element, elementType, field.Tag, field.TagSize, false, depth, field.EndGroupTag)));
            }
            catch (PbException exception)
            {
                exception.PrependIndex(i);
                throw;
            }

            lua_settop(L, -2);
        }

        if (!packed)
        {
            return size;
        }

        _ops[begin].Length = size;
        return checked(field.TagSize + CodedOutputStream.ComputeLengthSize(size) + size);
    }

    private int Map(PbField field, int map, int mapType, int depth)
    {
        if (mapType != LUA_TTABLE)
        {
            throw new PbException("table expected for a map field, got " + Describe(map));
        }

        var entry = field.MessageType!;
        var key = entry.Fields[0];
        var value = entry.Fields[1];
        var L = _L;
        var size = 0;
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var top = lua_gettop(L);
            var begin = Add(PbOpKind.Length, field.Tag);
            int body;
            try
            {
                // Map entries carry both key and value even when they are zero, as protobuf's own writers do.
                body = Single(key.Type, null, null, top - 1, lua_type(L, top - 1), key.Tag, key.TagSize, false, depth, 0);
                body = checked(body + Single(value.Type, value.MessageType, value.EnumType, top, lua_type(L, top), value.Tag, value.TagSize, false, depth, value.EndGroupTag));
            }
            catch (PbException exception)
            {
                exception.Prepend("[" + DescribeKey(top - 1) + "]");
                throw;
            }

            _ops[begin].Length = body;
            size = checked(size + field.TagSize + CodedOutputStream.ComputeLengthSize(body) + body);
            lua_settop(L, top - 1);
        }

        return size;
    }

    /// <summary>One value of a field; tag 0 writes the bare value (a packed element). Returns the bytes it takes.</summary>
    private int Single(FieldType type, PbMessageType? messageType, PbEnumType? enumType, int value, int valueType,
        uint tag, int tagSize, bool skipDefault, int depth, uint endGroupTag)
    {
        switch (type)
        {
            case FieldType.Message:
            {
                if (valueType != LUA_TTABLE)
                {
                    throw new PbException($"table expected for {messageType!.FullName}, got {Describe(value)}");
                }

                var begin = Add(PbOpKind.Length, tag);
                var body = Message(messageType!, value, depth + 1);
                _ops[begin].Length = body;
                return checked(tagSize + CodedOutputStream.ComputeLengthSize(body) + body);
            }

            case FieldType.Group:
            {
                if (valueType != LUA_TTABLE)
                {
                    throw new PbException($"table expected for {messageType!.FullName}, got {Describe(value)}");
                }

                Add(PbOpKind.Tag, tag);
                var body = Message(messageType!, value, depth + 1);
                Add(PbOpKind.Tag, endGroupTag);
                return checked((2 * tagSize) + body);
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
                    return 0;
                }

                var index = Add(PbOpKind.Bytes, tag);
                ref var op = ref _ops[index];
                op.Bits = (nint)p;
                op.Length = count;
                return checked(tagSize + CodedOutputStream.ComputeLengthSize(count) + count);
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
                    return 0;
                }

                SetBits(Add(PbOpKind.Varint, tag), b ? 1 : 0);
                return tagSize + 1;
            }

            case FieldType.Double:
            case FieldType.Float:
            {
                if (valueType != LUA_TNUMBER)
                {
                    throw new PbException($"number expected, got {Describe(value)}");
                }

                var d = lua_tonumberx(_L, value, null);
                if (skipDefault && d == 0)
                {
                    return 0;
                }

                if (type == FieldType.Double)
                {
                    SetBits(Add(PbOpKind.Fixed64, tag), BitConverter.DoubleToInt64Bits(d));
                    return tagSize + 8;
                }

                SetBits(Add(PbOpKind.Fixed32, tag), (uint)BitConverter.SingleToInt32Bits((float)d));
                return tagSize + 4;
            }

            case FieldType.Enum:
            {
                var number = EnumNumber(enumType!, value, valueType);
                if (skipDefault && number == 0)
                {
                    return 0;
                }

                // As int32: a negative number takes ten bytes.
                SetBits(Add(PbOpKind.Varint, tag), number);
                return tagSize + CodedOutputStream.ComputeUInt64Size((ulong)(long)number);
            }

            default:
            {
                var x = Integer(type, value, valueType);
                if (skipDefault && x == 0)
                {
                    return 0;
                }

                return tagSize + Wire(type, tag, x);
            }
        }
    }

    /// <summary>Records an integer of a field of <paramref name="type"/> in its wire form; returns its size without the tag.</summary>
    private int Wire(FieldType type, uint tag, long x)
    {
        switch (type)
        {
            case FieldType.Fixed32:
            case FieldType.SFixed32:
                SetBits(Add(PbOpKind.Fixed32, tag), (uint)x);
                return 4;
            case FieldType.Fixed64:
            case FieldType.SFixed64:
                SetBits(Add(PbOpKind.Fixed64, tag), x);
                return 8;
            case FieldType.SInt32:
                x = (uint)(((int)x << 1) ^ ((int)x >> 31));
                break;
            case FieldType.SInt64:
                x = (x << 1) ^ (x >> 63);
                break;
        }

        // Int32 comes sign-extended (ten bytes when negative), UInt32 zero-extended, as protobuf writes them.
        SetBits(Add(PbOpKind.Varint, tag), x);
        return CodedOutputStream.ComputeUInt64Size((ulong)x);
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
            if (found != LUA_TNUMBER)
            {
                throw new PbException($"'{LuaHost.ToStringRaw(L, value)}' is not a value of {enumType.FullName}");
            }

            return (int)number;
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

    // The index comes first: Add may replace the array, so "_ops[Add(...)]" would write to the old one.
    private void SetBits(int index, long bits) => _ops[index].Bits = bits;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Add(PbOpKind kind, uint tag)
    {
        if (_count == _ops.Length)
        {
            Array.Resize(ref _ops, _ops.Length * 2);
        }

        ref var op = ref _ops[_count];
        op.Kind = kind;
        op.Tag = tag;
        return _count++;
    }

    /// <summary>Writes the recorded ops; they fill <paramref name="output"/> exactly, or the first pass miscounted.</summary>
    private void Replay(Span<byte> output)
    {
        var ops = _ops;
        var position = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var op = ref ops[i];
            if (op.Tag != 0)
            {
                position += PbWire.EncodeVarint(output[position..], op.Tag);
            }

            switch (op.Kind)
            {
                case PbOpKind.Length:
                    position += PbWire.EncodeVarint(output[position..], (uint)op.Length);
                    break;
                case PbOpKind.Bytes:
                    position += PbWire.EncodeVarint(output[position..], (uint)op.Length);
                    new ReadOnlySpan<byte>((void*)op.Bits, op.Length).CopyTo(output[position..]);
                    position += op.Length;
                    break;
                case PbOpKind.Varint:
                    position += PbWire.EncodeVarint(output[position..], (ulong)op.Bits);
                    break;
                case PbOpKind.Fixed32:
                    BinaryPrimitives.WriteUInt32LittleEndian(output[position..], (uint)op.Bits);
                    position += 4;
                    break;
                case PbOpKind.Fixed64:
                    BinaryPrimitives.WriteInt64LittleEndian(output[position..], op.Bits);
                    position += 8;
                    break;
            }
        }

        if (position != output.Length)
        {
            throw new InvalidOperationException($"pb.encode computed {output.Length} bytes but wrote {position}");
        }
    }

    private string Describe(int index) => PbValues.Describe(_L, index);

    private string DescribeKey(int index) => PbValues.DescribeKey(_L, index);
}
