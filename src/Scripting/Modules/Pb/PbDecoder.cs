using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Protobuf bytes to a Lua table against a loaded type, reading with CodedInputStream. Nested
/// messages go through <see cref="CodedInputStream.ReadMessage"/> with this decoder as the message,
/// so the stream keeps the length limits and its recursion limit (100) guards against deep nesting.
/// Fields of other wire types than the schema says, and unknown fields, are skipped as protobuf does.
/// </summary>
internal sealed unsafe class PbDecoder : IMessage
{
    private nint _L;
    private byte[] _buffer = [];
    private int _length;
    private PbState _state = null!;
    private PbOptions _options = null!;

    // What the next MergeFrom reads; taken into locals at once, since nested reads overwrite them.
    private PbMessageType? _nextType;
    private int _nextTable;
    private PbDecodeMode _nextMode;
    private PbField? _nextField;
    private bool _nextFresh;

    public bool Busy { get; private set; }

    MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();

    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="table"/>.</summary>
    public void Decode(nint L, PbState state, PbMessageType type, byte[] data, int length, int table, bool fresh)
    {
        Busy = true;
        _L = L;
        _state = state;
        _options = state.Options;
        _buffer = data;
        _length = length;
        try
        {
            var input = new CodedInputStream(data, 0, length);
            Fields(input, type, lua_absindex(L, table), 0, fresh);
        }
        finally
        {
            Busy = false;
            _buffer = [];
        }
    }

    /// <summary>
    /// Decodes <paramref name="data"/> into one new stack slot per field of <paramref name="type"/>,
    /// in field order, for the type's Lua constructor to make the table from (one API call per field
    /// instead of a key fetch and a store). Absent fields get what the defaults would store, or nil.
    /// </summary>
    public void DecodeValues(nint L, PbState state, PbMessageType type, byte[] data, int length)
    {
        Busy = true;
        _L = L;
        _state = state;
        _options = state.Options;
        _buffer = data;
        _length = length;
        try
        {
            Values(new CodedInputStream(data, 0, length), type);
        }
        finally
        {
            Busy = false;
            _buffer = [];
        }
    }

    void IMessage.MergeFrom(CodedInputStream input)
    {
        var type = _nextType!;
        var table = _nextTable;
        var fresh = _nextFresh;
        switch (_nextMode)
        {
            case PbDecodeMode.Message:
                Fields(input, type, table, 0, fresh);
                break;
            case PbDecodeMode.Group:
                Fields(input, type, table, _nextField!.EndGroupTag, fresh);
                break;
            default:
                MapEntry(input, _nextField!, table);
                break;
        }
    }

    void IMessage.WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    int IMessage.CalculateSize() => throw new NotSupportedException();

    private void Fields(CodedInputStream input, PbMessageType type, int table, uint endTag, bool fresh)
    {
        var L = _L;
        Room(8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, type.KeysRef);
        var keys = lua_gettop(L);
        var fields = type.Fields;
        // Which fields arrived, for the defaults: a bit per field up to 64, a flag array past that.
        ulong seen = 0;
        var seenMore = fields.Length > 64 ? new bool[fields.Length] : null;
        var ended = endTag == 0;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == endTag)
            {
                ended = true;
                break;
            }

            var wireType = WireFormat.GetTagWireType(tag);
            var field = type.FieldFor(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                Skip(input, wireType);
                continue;
            }

            var ordinal = field.Ordinal - 1;
            // A field that has not come yet is not in a table this decode made: no need to look.
            var absent = fresh && (ordinal < 64 ? (seen & (1UL << ordinal)) == 0 : !seenMore![ordinal]);
            try
            {
                if (field.WireType != wireType && (int)wireType > (int)WireFormat.WireType.Fixed32)
                {
                    Skip(input, wireType);
                }

                if (!Field(input, field, wireType, table, keys, absent))
                {
                    Skip(input, wireType);
                    continue;
                }
            }
            catch (PbException exception)
            {
                exception.Prepend(field.Name);
                throw;
            }

            if (ordinal < 64)
            {
                seen |= 1UL << ordinal;
            }
            else
            {
                seenMore![ordinal] = true;
            }
        }

        if (!ended)
        {
            throw new PbException("the data ended inside a group");
        }

        // Nothing to fill in when every field arrived.
        if (fields.Length > 0 && (seenMore is not null || seen != ulong.MaxValue >> (64 - fields.Length)))
        {
            Defaults(type, table, keys, seen, seenMore, fresh);
        }

        lua_settop(L, keys - 1);
    }

    private void Values(CodedInputStream input, PbMessageType type)
    {
        var L = _L;
        var fields = type.Fields;
        Room(fields.Length + 8);
        // Field i (0-based) lives at first + i once i < pushed; the top is always first + pushed - 1.
        var first = lua_gettop(L) + 1;
        var pushed = 0;
        // A bit per field; no stackalloc, which would keep the method out of the JIT's tiering.
        var seenBits = 0UL;
        var seen = fields.Length <= 64 ? new Span<ulong>(ref seenBits) : new ulong[(fields.Length + 63) >> 6];
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wireType = WireFormat.GetTagWireType(tag);
            var field = type.FieldFor(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                Skip(input, wireType);
                continue;
            }

            var ordinal = field.Ordinal - 1;
            var absent = (seen[ordinal >> 6] & (1UL << ordinal)) == 0;
            try
            {
                if (field.WireType != wireType && (int)wireType > (int)WireFormat.WireType.Fixed32)
                {
                    Skip(input, wireType);
                }

                if (!FieldValue(input, fields, field, wireType, first, ref pushed, absent, seen))
                {
                    Skip(input, wireType);
                    continue;
                }
            }
            catch (PbException exception)
            {
                exception.Prepend(field.Name);
                throw;
            }

            seen[ordinal >> 6] |= 1UL << ordinal;
        }

        FillTo(fields, fields.Length, ref pushed, seen);
    }

    /// <summary>
    /// Pushes the values of fields pushed..ordinal-1, which have not come (yet): their defaults, or
    /// nil. A field that comes later replaces its slot as it would be replaced in a table.
    /// </summary>
    private void FillTo(PbField[] fields, int ordinal, ref int pushed, ReadOnlySpan<ulong> seen)
    {
        for (var i = pushed; i < ordinal; i++)
        {
            // Seen but without a value: an empty packed run, which leaves the field out.
            if ((seen[i >> 6] & (1UL << i)) == 0 && Fills(fields[i]))
            {
                PushFill(fields[i]);
            }
            else
            {
                lua_pushnil(_L);
            }
        }

        pushed = Math.Max(pushed, ordinal);
    }

    /// <summary>
    /// Gets the slot of field <paramref name="ordinal"/> (0-based) ready for a new value: true when
    /// the value is to be pushed onto the top (the field comes in order), false when it is to be
    /// copied into <paramref name="slot"/> (an earlier slot) and popped.
    /// </summary>
    private bool Prepare(PbField[] fields, int ordinal, int first, ref int pushed, ReadOnlySpan<ulong> seen, out int slot)
    {
        slot = first + ordinal;
        if (ordinal < pushed)
        {
            return false;
        }

        FillTo(fields, ordinal, ref pushed, seen);
        pushed = ordinal + 1;
        return true;
    }

    private void Commit(bool direct, int slot)
    {
        if (!direct)
        {
            lua_copy(_L, -1, slot);
            lua_settop(_L, -2);
        }
    }

    /// <summary><see cref="Field"/> for a field whose value goes to its stack slot.</summary>
    private bool FieldValue(CodedInputStream input, PbField[] fields, PbField field, WireFormat.WireType wireType, int first, ref int pushed, bool absent, ReadOnlySpan<ulong> seen)
    {
        var L = _L;
        var ordinal = field.Ordinal - 1;
        int slot;
        bool direct;
        if (field.IsMap)
        {
            if (wireType != WireFormat.WireType.LengthDelimited)
            {
                return false;
            }

            var map = SlotContainer(input, fields, field, first, ref pushed, -1, absent, seen);
            do
            {
                Nested(input, field.MessageType!, map, PbDecodeMode.MapEntry, field);
            }
            while (input.MaybeConsumeTag(field.Tag));

            return true;
        }

        if (field.IsRepeated)
        {
            var packed = field.IsPackable && wireType == WireFormat.WireType.LengthDelimited;
            var packedLength = -1;
            if (packed)
            {
                // A length past int.MaxValue reads as negative: the check below the loop reports it.
                packedLength = input.ReadLength();
                if (packedLength == 0)
                {
                    return true;
                }
            }
            else if (wireType != field.WireType)
            {
                return false;
            }

            var array = SlotContainer(input, fields, field, first, ref pushed, packedLength, absent, seen);
            var next = (long)lua_rawlen(L, array) + 1;
            if (packed)
            {
                var end = input.Position + packedLength;
                while (input.Position < end)
                {
                    Value(input, field, field.Type);
                    lua_rawseti(L, array, next++);
                }

                if (input.Position != end)
                {
                    throw new PbException("a packed value runs past the end of its field");
                }

                return true;
            }

            do
            {
                Value(input, field, field.Type);
                lua_rawseti(L, array, next++);
            }
            while (input.MaybeConsumeTag(field.Tag));

            return true;
        }

        if (wireType != field.WireType)
        {
            return false;
        }

        if (field.Type is FieldType.Message or FieldType.Group)
        {
            var mode = field.Type == FieldType.Group ? PbDecodeMode.Group : PbDecodeMode.Message;
            // A message field that comes twice merges into the same table.
            if (!absent && ordinal < pushed && lua_type(L, first + ordinal) == LUA_TTABLE)
            {
                Nested(input, field.MessageType!, first + ordinal, mode, field, fresh: false);
                return true;
            }

            direct = Prepare(fields, ordinal, first, ref pushed, seen, out slot);
            NewMessageTable(field.MessageType!);
            Commit(direct, slot);
            Nested(input, field.MessageType!, slot, mode, field);
            return true;
        }

        direct = Prepare(fields, ordinal, first, ref pushed, seen, out slot);
        Value(input, field, field.Type);
        Commit(direct, slot);
        return true;
    }

    /// <summary>The stack slot of a repeated or map field's table, made at the size of the elements that follow when it has none yet.</summary>
    private int SlotContainer(CodedInputStream input, PbField[] fields, PbField field, int first, ref int pushed, int packedLength, bool absent, ReadOnlySpan<ulong> seen)
    {
        var ordinal = field.Ordinal - 1;
        if (!absent && ordinal < pushed && lua_type(_L, first + ordinal) == LUA_TTABLE)
        {
            return first + ordinal;
        }

        var direct = Prepare(fields, ordinal, first, ref pushed, seen, out var slot);
        NewContainer(input, field, packedLength);
        Commit(direct, slot);
        return slot;
    }

    private static void Skip(CodedInputStream input, WireFormat.WireType wireType)
    {
        if (wireType == WireFormat.WireType.EndGroup)
        {
            throw new PbException("an end-group tag without its start");
        }

        // Wire types 6 and 7 do not exist; skipping would silently take garbage for a message.
        if ((int)wireType > (int)WireFormat.WireType.Fixed32)
        {
            throw new PbException($"invalid wire type {(int)wireType}");
        }

        input.SkipLastField();
    }

    /// <summary>Reads one occurrence of a field; false when its wire type does not fit (then it is skipped as unknown).</summary>
    private bool Field(CodedInputStream input, PbField field, WireFormat.WireType wireType, int table, int keys, bool absent)
    {
        var L = _L;
        if (field.IsMap)
        {
            if (wireType != WireFormat.WireType.LengthDelimited)
            {
                return false;
            }

            PushContainer(input, field, table, keys, -1, absent);
            var map = lua_gettop(L);
            // Entries come side by side: read them all while the map is at hand.
            do
            {
                Nested(input, field.MessageType!, map, PbDecodeMode.MapEntry, field);
            }
            while (input.MaybeConsumeTag(field.Tag));

            lua_settop(L, map - 1);
            return true;
        }

        if (field.IsRepeated)
        {
            if (field.IsPackable && wireType == WireFormat.WireType.LengthDelimited)
            {
                Packed(input, field, table, keys, absent);
                return true;
            }

            if (wireType != field.WireType)
            {
                return false;
            }

            PushContainer(input, field, table, keys, -1, absent);
            var array = lua_gettop(L);
            var next = (long)lua_rawlen(L, array) + 1;
            do
            {
                Value(input, field, field.Type);
                lua_rawseti(L, array, next++);
            }
            while (input.MaybeConsumeTag(field.Tag));

            lua_settop(L, array - 1);
            return true;
        }

        if (wireType != field.WireType)
        {
            return false;
        }

        lua_rawgeti(L, keys, field.Ordinal);
        if (field.Type is FieldType.Message or FieldType.Group)
        {
            // A message field that comes twice merges into the same table.
            var fresh = absent;
            if (!absent)
            {
                lua_pushvalue(L, -1);
                fresh = lua_rawget(L, table) != LUA_TTABLE;
                if (fresh)
                {
                    lua_settop(L, -2);
                }
            }

            if (fresh)
            {
                NewMessageTable(field.MessageType!);
            }

            Nested(input, field.MessageType!, lua_gettop(L), field.Type == FieldType.Group ? PbDecodeMode.Group : PbDecodeMode.Message, field, fresh);
        }
        else
        {
            Value(input, field, field.Type);
        }

        lua_rawset(L, table);
        return true;
    }

    private void Packed(CodedInputStream input, PbField field, int table, int keys, bool absent)
    {
        var L = _L;
        var length = input.ReadLength();
        if (length == 0)
        {
            return;
        }

        var end = input.Position + length;
        PushContainer(input, field, table, keys, length, absent);
        var array = lua_gettop(L);
        var next = (long)lua_rawlen(L, array) + 1;
        while (input.Position < end)
        {
            Value(input, field, field.Type);
            lua_rawseti(L, array, next++);
        }

        if (input.Position != end)
        {
            throw new PbException("a packed value runs past the end of its field");
        }

        lua_settop(L, array - 1);
    }

    private void MapEntry(CodedInputStream input, PbField mapField, int map)
    {
        var L = _L;
        Room(6);
        var entry = mapField.MessageType!;
        var keyField = entry.Fields[0];
        var valueField = entry.Fields[1];
        lua_pushnil(L);
        var key = lua_gettop(L);
        lua_pushnil(L);
        var value = key + 1;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wireType = WireFormat.GetTagWireType(tag);
            var number = WireFormat.GetTagFieldNumber(tag);
            if (number == keyField.Number && wireType == keyField.WireType)
            {
                Value(input, keyField, keyField.Type);
                lua_copy(L, -1, key);
                lua_settop(L, value);
            }
            else if (number == valueField.Number && wireType == valueField.WireType)
            {
                if (valueField.Type == FieldType.Message)
                {
                    var fresh = lua_type(L, value) != LUA_TTABLE;
                    if (fresh)
                    {
                        NewMessageTable(valueField.MessageType!);
                        lua_copy(L, -1, value);
                        lua_settop(L, value);
                    }

                    Nested(input, valueField.MessageType!, value, PbDecodeMode.Message, valueField, fresh);
                }
                else
                {
                    Value(input, valueField, valueField.Type);
                    lua_copy(L, -1, value);
                    lua_settop(L, value);
                }
            }
            else
            {
                Skip(input, wireType);
            }
        }

        // An entry may leave out its key or value: they take their zero values.
        if (lua_type(L, key) == LUA_TNIL)
        {
            PushDefault(keyField);
            lua_copy(L, -1, key);
            lua_settop(L, value);
        }

        if (lua_type(L, value) == LUA_TNIL)
        {
            if (valueField.Type == FieldType.Message)
            {
                NewMessageTable(valueField.MessageType!);
                ApplyDefaultsOnly(valueField.MessageType!, lua_gettop(L));
            }
            else
            {
                PushDefault(valueField);
            }

            lua_copy(L, -1, value);
            lua_settop(L, value);
        }

        lua_rawset(L, map);
    }

    private void Nested(CodedInputStream input, PbMessageType type, int table, PbDecodeMode mode, PbField field, bool fresh = true)
    {
        _nextFresh = fresh;
        _nextType = type;
        _nextTable = table;
        _nextMode = mode;
        _nextField = field;
        if (mode == PbDecodeMode.Group)
        {
            input.ReadGroup(this);
        }
        else
        {
            input.ReadMessage(this);
        }
    }

    /// <summary>Pushes the field's array (or map) table, making it when the message has none yet.</summary>
    private void PushContainer(CodedInputStream input, PbField field, int table, int keys, int packedLength, bool absent)
    {
        var L = _L;
        Room(4);
        lua_rawgeti(L, keys, field.Ordinal);
        if (!absent)
        {
            lua_pushvalue(L, -1);
            if (lua_rawget(L, table) == LUA_TTABLE)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }

            lua_settop(L, -2);
        }

        NewContainer(input, field, packedLength);
        lua_pushvalue(L, -1);
        lua_rotate(L, -3, 1);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Pushes a new array (or map) table with room for the elements that follow
    /// (<paramref name="packedLength"/>: the bytes of a packed run, or -1): growing a table one
    /// element at a time rehashes it at every power of two.
    /// </summary>
    private void NewContainer(CodedInputStream input, PbField field, int packedLength)
    {
        var L = _L;
        int metatableRef;
        if (field.IsMap)
        {
            lua_createtable(L, 0, RunLength(input, field.Tag));
            metatableRef = _state.MapMetatableRef;
        }
        else
        {
            lua_createtable(L, packedLength >= 0 ? PackedCount(field.Type, (int)input.Position, packedLength) : RunLength(input, field.Tag), 0);
            metatableRef = _state.ArrayMetatableRef;
        }

        if (metatableRef != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
            lua_setmetatable(L, -2);
        }
    }

    private void NewMessageTable(PbMessageType type)
    {
        var L = _L;
        lua_createtable(L, 0, Math.Min(type.Fields.Length, 64));
        if (_options.Defaults == PbDefaultsMode.Metatable)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, PbDefaultTables.Metatable(L, _state, type));
            lua_setmetatable(L, -2);
        }
    }

    /// <summary>Pushes one scalar value read from the stream.</summary>
    private void Value(CodedInputStream input, PbField field, FieldType type)
    {
        var L = _L;
        switch (type)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: PbInteger.Push(L, input.ReadInt64(), false, _options.Int64); break;
            case FieldType.UInt64: PbInteger.Push(L, (long)input.ReadUInt64(), true, _options.Int64); break;
            case FieldType.SInt64: PbInteger.Push(L, input.ReadSInt64(), false, _options.Int64); break;
            case FieldType.Fixed64: PbInteger.Push(L, (long)input.ReadFixed64(), true, _options.Int64); break;
            case FieldType.SFixed64: PbInteger.Push(L, input.ReadSFixed64(), false, _options.Int64); break;
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.UInt32: lua_pushinteger(L, input.ReadUInt32()); break;
            case FieldType.SInt32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.Enum: PushEnum(field.EnumType!, input.ReadEnum()); break;
            case FieldType.String:
            {
                var bytes = LengthDelimited(input);
                if (!Utf8.IsValid(bytes))
                {
                    throw new PbException("invalid UTF-8 in a string field");
                }

                LuaHost.PushBytes(L, bytes);
                break;
            }

            case FieldType.Bytes:
                LuaHost.PushBytes(L, LengthDelimited(input));
                break;
            case FieldType.Message:
            {
                NewMessageTable(field.MessageType!);
                Nested(input, field.MessageType!, lua_gettop(L), PbDecodeMode.Message, field);
                break;
            }

            case FieldType.Group:
            {
                NewMessageTable(field.MessageType!);
                Nested(input, field.MessageType!, lua_gettop(L), PbDecodeMode.Group, field);
                break;
            }

            default:
                throw new PbException($"no reader for {type}");
        }
    }

    /// <summary>
    /// The string or bytes value whose tag was just read, as a view of the input: no ByteString and
    /// no copy before Lua interns it. The stream skips it, which checks the length against the data
    /// and the enclosing message.
    /// </summary>
    private ReadOnlySpan<byte> LengthDelimited(CodedInputStream input)
    {
        var start = (int)input.Position;
        input.SkipLastField();
        var end = (int)input.Position;
        var buffer = _buffer;
        while ((buffer[start] & 0x80) != 0)
        {
            start++;
        }

        return buffer.AsSpan(start + 1, end - start - 1);
    }

    /// <summary>Elements in a packed run of <paramref name="length"/> bytes at <paramref name="start"/> (a sizing hint).</summary>
    private int PackedCount(FieldType type, int start, int length)
    {
        var bytes = _buffer.AsSpan(start, Math.Clamp(length, 0, _length - start));
        switch (PbField.WireTypeOf(type))
        {
            case WireFormat.WireType.Fixed32: return bytes.Length / 4;
            case WireFormat.WireType.Fixed64: return bytes.Length / 8;
        }

        // A varint ends at each byte without the continuation bit.
        var count = 0;
        foreach (var b in bytes)
        {
            count += ~b >> 7 & 1;
        }

        return count;
    }

    /// <summary>
    /// How many values of <paramref name="tag"/> follow one another from the one whose tag was just
    /// read: writers put a repeated field's elements side by side, so this sizes its table. A hint
    /// only: it stops at the first other tag, and at anything it cannot read.
    /// </summary>
    private int RunLength(CodedInputStream input, uint tag)
    {
        var position = (int)input.Position;
        var wireType = WireFormat.GetTagWireType(tag);
        var count = 0;
        while (SkipValue(ref position, wireType))
        {
            count++;
            if (!ReadVarint(ref position, out var next) || next != tag)
            {
                break;
            }
        }

        return count;
    }

    private bool SkipValue(ref int position, WireFormat.WireType wireType)
    {
        ulong size;
        switch (wireType)
        {
            case WireFormat.WireType.Varint:
                return ReadVarint(ref position, out _);
            case WireFormat.WireType.Fixed32:
                size = 4;
                break;
            case WireFormat.WireType.Fixed64:
                size = 8;
                break;
            case WireFormat.WireType.LengthDelimited:
                if (!ReadVarint(ref position, out size))
                {
                    return false;
                }

                break;
            default:
                return false;
        }

        if (size > (ulong)(_length - position))
        {
            return false;
        }

        position += (int)size;
        return true;
    }

    private bool ReadVarint(ref int position, out ulong value)
    {
        value = 0;
        var buffer = _buffer;
        for (var shift = 0; shift < 64 && position < _length; shift += 7)
        {
            var b = buffer[position++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return true;
            }
        }

        return false;
    }

    private void PushEnum(PbEnumType enumType, int number)
    {
        var L = _L;
        if (!_options.EnumAsName)
        {
            lua_pushinteger(L, number);
            return;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, enumType.LookupRef);
        if (lua_rawgeti(L, -1, number) == LUA_TSTRING)
        {
            lua_copy(L, -1, -2);
            lua_settop(L, -2);
            return;
        }

        // A number the schema does not name (newer peer): it stays a number.
        lua_settop(L, -3);
        lua_pushinteger(L, number);
    }

    private void PushDefault(PbField field) => PbDefaultTables.PushDefault(_L, field, _options);

    private void Defaults(PbMessageType type, int table, int keys, ulong seen, bool[]? seenMore, bool fresh)
    {
        var fields = type.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            if (i < 64 ? (seen & (1UL << i)) != 0 : seenMore![i])
            {
                continue;
            }

            var field = fields[i];
            if (!fresh)
            {
                // Merging into a table that has values: defaults fill gaps only.
                lua_rawgeti(_L, keys, field.Ordinal);
                var present = lua_rawget(_L, table) != LUA_TNIL;
                lua_settop(_L, -2);
                if (present)
                {
                    continue;
                }
            }

            if (Fills(field))
            {
                lua_rawgeti(_L, keys, field.Ordinal);
                PushFill(field);
                lua_rawset(_L, table);
            }
        }
    }

    /// <summary>Whether an absent field gets a value in a decoded table (a default, an empty array or message).</summary>
    private bool Fills(PbField field)
    {
        if (field.IsRepeated)
        {
            return _options.DecodeDefaultArray && !field.IsMap;
        }

        if (field.Type is FieldType.Message or FieldType.Group)
        {
            return _options.DecodeDefaultMessage && field.Oneof is null;
        }

        return PbDefaultTables.Fills(field, _options.Defaults);
    }

    /// <summary>Pushes the value an absent field gets when <see cref="Fills(PbField)"/> says it gets one.</summary>
    private void PushFill(PbField field)
    {
        if (field.IsRepeated)
        {
            lua_createtable(_L, 0, 0);
            if (_state.ArrayMetatableRef != LUA_NOREF)
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, _state.ArrayMetatableRef);
                lua_setmetatable(_L, -2);
            }
        }
        else if (field.Type is FieldType.Message or FieldType.Group)
        {
            NewMessageTable(field.MessageType!);
            ApplyDefaultsOnly(field.MessageType!, lua_gettop(_L));
        }
        else
        {
            PushDefault(field);
        }
    }

    /// <summary>The scalar defaults of an absent message (one level: recursive types would never end).</summary>
    private void ApplyDefaultsOnly(PbMessageType type, int table)
    {
        var L = _L;
        Room(4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, type.KeysRef);
        var keys = lua_gettop(L);
        foreach (var field in type.Fields)
        {
            if (!field.IsRepeated && field.Type is not (FieldType.Message or FieldType.Group) && PbDefaultTables.Fills(field, _options.Defaults))
            {
                lua_rawgeti(L, keys, field.Ordinal);
                PushDefault(field);
                lua_rawset(L, table);
            }
        }

        lua_settop(L, keys - 1);
    }

    private void Room(int slots)
    {
        if (lua_checkstack(_L, slots) == 0)
        {
            throw new PbException("Lua stack overflow");
        }
    }
}
