using System.Text.Unicode;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Protobuf bytes to a Lua table against a loaded type, read with <see cref="PbReader"/> straight
/// from the bytes given (a Lua string stays where it is while it is an argument on the stack).
/// Fields of other wire types than the schema says, and unknown fields, are skipped as protobuf does.
/// </summary>
internal sealed unsafe class PbDecoder
{
    private nint _L;
    private PbState _state = null!;
    private PbOptions _options = null!;

    // The last member of each oneof that came, by oneof index, while Values reads a top-level message.
    private int[] _oneofLast = new int[4];

    // Types whose absent messages are being filled in, so a recursive type stops at itself.
    private readonly List<PbMessageType> _filling = [];

    public bool Busy { get; private set; }

    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="table"/>.</summary>
    public void Decode(nint L, PbState state, PbMessageType type, ReadOnlySpan<byte> data, int table, bool fresh)
    {
        Begin(L, state);
        try
        {
            var input = new PbReader(data);
            Fields(ref input, type, lua_absindex(L, table), 0, fresh);
        }
        finally
        {
            Busy = false;
        }
    }

    /// <summary>
    /// Decodes <paramref name="data"/> into one new stack slot per field of <paramref name="type"/>,
    /// in field order, for the type's Lua constructor to make the table from (one API call per field
    /// instead of a key fetch and a store). Absent fields get what the defaults would store, or nil.
    /// </summary>
    public void DecodeValues(nint L, PbState state, PbMessageType type, ReadOnlySpan<byte> data)
    {
        Begin(L, state);
        try
        {
            var input = new PbReader(data);
            Values(ref input, type);
        }
        finally
        {
            Busy = false;
        }
    }

    private void Begin(nint L, PbState state)
    {
        Busy = true;
        _L = L;
        _state = state;
        _options = state.Options;
    }

    private void Fields(ref PbReader input, PbMessageType type, int table, uint endTag, bool fresh)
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
                input.SkipLastField();
                continue;
            }

            var ordinal = field.Ordinal - 1;
            // A field that has not come yet is not in a table this decode made: no need to look.
            var absent = fresh && (ordinal < 64 ? (seen & (1UL << ordinal)) == 0 : !seenMore![ordinal]);
            try
            {
                if (field.WireType != wireType && (int)wireType > (int)WireFormat.WireType.Fixed32)
                {
                    input.SkipLastField();
                }

                if (!Field(ref input, field, wireType, table, keys, absent))
                {
                    input.SkipLastField();
                    continue;
                }

                if (field.OneofSlot != 0)
                {
                    // The oneof's own key names the member that came last.
                    lua_rawgeti(L, keys, field.OneofSlot);
                    lua_rawgeti(L, keys, field.Ordinal);
                    lua_rawset(L, table);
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

    private void Values(ref PbReader input, PbMessageType type)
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
        var oneofs = type.Oneofs.Length;
        if (oneofs > 0)
        {
            if (_oneofLast.Length < oneofs)
            {
                _oneofLast = new int[oneofs];
            }

            Array.Clear(_oneofLast, 0, oneofs);
        }

        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var wireType = WireFormat.GetTagWireType(tag);
            var field = type.FieldFor(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }

            var ordinal = field.Ordinal - 1;
            var absent = (seen[ordinal >> 6] & (1UL << ordinal)) == 0;
            try
            {
                if (field.WireType != wireType && (int)wireType > (int)WireFormat.WireType.Fixed32)
                {
                    input.SkipLastField();
                }

                if (!FieldValue(ref input, fields, field, wireType, first, ref pushed, absent, seen))
                {
                    input.SkipLastField();
                    continue;
                }

                if (field.OneofSlot != 0)
                {
                    _oneofLast[field.OneofSlot - fields.Length - 1] = field.Ordinal;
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
        if (oneofs > 0)
        {
            // One more value per oneof: the name of its member that came, or nil.
            lua_rawgeti(L, LUA_REGISTRYINDEX, type.KeysRef);
            var keys = lua_gettop(L);
            for (var i = 0; i < oneofs; i++)
            {
                if (_oneofLast[i] == 0)
                {
                    lua_pushnil(L);
                }
                else
                {
                    lua_rawgeti(L, keys, _oneofLast[i]);
                }
            }

            lua_rotate(L, keys, -1);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Pushes the values of fields pushed..ordinal-1, which have not come (yet): their defaults, or
    /// nil. A field that comes later replaces its slot as it would be replaced in a table.
    /// </summary>
    private void FillTo(PbField[] fields, int ordinal, ref int pushed, scoped ReadOnlySpan<ulong> seen)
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
    private bool Prepare(PbField[] fields, int ordinal, int first, ref int pushed, scoped ReadOnlySpan<ulong> seen, out int slot)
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
    private bool FieldValue(ref PbReader input, PbField[] fields, PbField field, WireFormat.WireType wireType, int first, ref int pushed, bool absent, scoped ReadOnlySpan<ulong> seen)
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

            var map = SlotContainer(ref input, fields, field, first, ref pushed, -1, absent, seen);
            do
            {
                Nested(ref input, field.MessageType!, map, PbDecodeMode.MapEntry, field);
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
                packedLength = PackedLength(ref input);
                if (packedLength == 0)
                {
                    return true;
                }
            }
            else if (wireType != field.WireType)
            {
                return false;
            }

            var array = SlotContainer(ref input, fields, field, first, ref pushed, packedLength, absent, seen);
            var next = (long)lua_rawlen(L, array) + 1;
            if (packed)
            {
                var end = input.Position + packedLength;
                while (input.Position < end)
                {
                    Value(ref input, field, field.Type);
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
                Value(ref input, field, field.Type);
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
                Nested(ref input, field.MessageType!, first + ordinal, mode, field, fresh: false);
                return true;
            }

            direct = Prepare(fields, ordinal, first, ref pushed, seen, out slot);
            NewMessageTable(field.MessageType!);
            Commit(direct, slot);
            Nested(ref input, field.MessageType!, slot, mode, field);
            return true;
        }

        direct = Prepare(fields, ordinal, first, ref pushed, seen, out slot);
        Value(ref input, field, field.Type);
        Commit(direct, slot);
        return true;
    }

    /// <summary>The stack slot of a repeated or map field's table, made at the size of the elements that follow when it has none yet.</summary>
    private int SlotContainer(ref PbReader input, PbField[] fields, PbField field, int first, ref int pushed, int packedLength, bool absent, scoped ReadOnlySpan<ulong> seen)
    {
        var ordinal = field.Ordinal - 1;
        if (!absent && ordinal < pushed && lua_type(_L, first + ordinal) == LUA_TTABLE)
        {
            return first + ordinal;
        }

        var direct = Prepare(fields, ordinal, first, ref pushed, seen, out var slot);
        NewContainer(ref input, field, packedLength);
        Commit(direct, slot);
        return slot;
    }

    /// <summary>
    /// A packed run's length. A length beyond the message's end cuts the run's last value off (bad
    /// data); one beyond what any message can hold is a run that cannot end where it says.
    /// </summary>
    private static int PackedLength(ref PbReader input)
    {
        var length = input.ReadVarint();
        if (length > int.MaxValue)
        {
            throw new PbException("a packed value runs past the end of its field");
        }

        if (length > (ulong)input.Rest.Length)
        {
            throw new PbDataException("the data ends in the middle of a field");
        }

        return (int)length;
    }

    /// <summary>Reads one occurrence of a field; false when its wire type does not fit (then it is skipped as unknown).</summary>
    private bool Field(ref PbReader input, PbField field, WireFormat.WireType wireType, int table, int keys, bool absent)
    {
        var L = _L;
        if (field.IsMap)
        {
            if (wireType != WireFormat.WireType.LengthDelimited)
            {
                return false;
            }

            PushContainer(ref input, field, table, keys, -1, absent);
            var map = lua_gettop(L);
            // Entries come side by side: read them all while the map is at hand.
            do
            {
                Nested(ref input, field.MessageType!, map, PbDecodeMode.MapEntry, field);
            }
            while (input.MaybeConsumeTag(field.Tag));

            lua_settop(L, map - 1);
            return true;
        }

        if (field.IsRepeated)
        {
            if (field.IsPackable && wireType == WireFormat.WireType.LengthDelimited)
            {
                Packed(ref input, field, table, keys, absent);
                return true;
            }

            if (wireType != field.WireType)
            {
                return false;
            }

            PushContainer(ref input, field, table, keys, -1, absent);
            var array = lua_gettop(L);
            var next = (long)lua_rawlen(L, array) + 1;
            do
            {
                Value(ref input, field, field.Type);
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

            Nested(ref input, field.MessageType!, lua_gettop(L), field.Type == FieldType.Group ? PbDecodeMode.Group : PbDecodeMode.Message, field, fresh);
        }
        else
        {
            Value(ref input, field, field.Type);
        }

        lua_rawset(L, table);
        return true;
    }

    private void Packed(ref PbReader input, PbField field, int table, int keys, bool absent)
    {
        var L = _L;
        var length = PackedLength(ref input);
        if (length == 0)
        {
            return;
        }

        var end = input.Position + length;
        PushContainer(ref input, field, table, keys, length, absent);
        var array = lua_gettop(L);
        var next = (long)lua_rawlen(L, array) + 1;
        while (input.Position < end)
        {
            Value(ref input, field, field.Type);
            lua_rawseti(L, array, next++);
        }

        if (input.Position != end)
        {
            throw new PbException("a packed value runs past the end of its field");
        }

        lua_settop(L, array - 1);
    }

    private void MapEntry(ref PbReader input, PbField mapField, int map)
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
                Value(ref input, keyField, keyField.Type);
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

                    Nested(ref input, valueField.MessageType!, value, PbDecodeMode.Message, valueField, fresh);
                }
                else
                {
                    Value(ref input, valueField, valueField.Type);
                    lua_copy(L, -1, value);
                    lua_settop(L, value);
                }
            }
            else
            {
                input.SkipLastField();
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

    private void Nested(ref PbReader input, PbMessageType type, int table, PbDecodeMode mode, PbField field, bool fresh = true)
    {
        if (mode == PbDecodeMode.Group)
        {
            input.EnterGroup();
            Fields(ref input, type, table, field.EndGroupTag, fresh);
            input.LeaveGroup();
            return;
        }

        var outer = input.EnterMessage();
        if (mode == PbDecodeMode.Message)
        {
            Fields(ref input, type, table, 0, fresh);
        }
        else
        {
            MapEntry(ref input, field, table);
        }

        input.LeaveMessage(outer);
    }

    /// <summary>Pushes the field's array (or map) table, making it when the message has none yet.</summary>
    private void PushContainer(ref PbReader input, PbField field, int table, int keys, int packedLength, bool absent)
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

        NewContainer(ref input, field, packedLength);
        lua_pushvalue(L, -1);
        lua_rotate(L, -3, 1);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Pushes a new array (or map) table with room for the elements that follow
    /// (<paramref name="packedLength"/>: the bytes of a packed run, or -1): growing a table one
    /// element at a time rehashes it at every power of two.
    /// </summary>
    private void NewContainer(ref PbReader input, PbField field, int packedLength)
    {
        var L = _L;
        int metatableRef;
        if (field.IsMap)
        {
            lua_createtable(L, 0, RunLength(input.Rest, field.Tag));
            metatableRef = _state.MapMetatableRef;
        }
        else
        {
            lua_createtable(L, packedLength >= 0 ? PackedCount(field.Type, input.Rest[..packedLength]) : RunLength(input.Rest, field.Tag), 0);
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
    private void Value(ref PbReader input, PbField field, FieldType type)
    {
        var L = _L;
        switch (type)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(input.ReadFixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(input.ReadFixed32())); break;
            case FieldType.Int64: PbInteger.Push(L, (long)input.ReadVarint(), false, _options.Int64); break;
            case FieldType.UInt64: PbInteger.Push(L, (long)input.ReadVarint(), true, _options.Int64); break;
            case FieldType.SInt64: PbInteger.Push(L, PbWire.UnZigZag64(input.ReadVarint()), false, _options.Int64); break;
            case FieldType.Fixed64: PbInteger.Push(L, (long)input.ReadFixed64(), true, _options.Int64); break;
            case FieldType.SFixed64: PbInteger.Push(L, (long)input.ReadFixed64(), false, _options.Int64); break;
            case FieldType.Int32: lua_pushinteger(L, (int)input.ReadVarint()); break;
            case FieldType.UInt32: lua_pushinteger(L, (uint)input.ReadVarint()); break;
            case FieldType.SInt32: lua_pushinteger(L, PbWire.UnZigZag32((uint)input.ReadVarint())); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.SFixed32: lua_pushinteger(L, (int)input.ReadFixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadVarint() != 0 ? 1 : 0); break;
            case FieldType.Enum: PushEnum(field.EnumType!, (int)input.ReadVarint()); break;
            case FieldType.String:
            {
                var bytes = input.ReadBytes();
                if (!Utf8.IsValid(bytes))
                {
                    throw new PbException("invalid UTF-8 in a string field");
                }

                LuaHost.PushBytes(L, bytes);
                break;
            }

            case FieldType.Bytes:
                LuaHost.PushBytes(L, input.ReadBytes());
                break;
            case FieldType.Message:
            {
                NewMessageTable(field.MessageType!);
                Nested(ref input, field.MessageType!, lua_gettop(L), PbDecodeMode.Message, field);
                break;
            }

            case FieldType.Group:
            {
                NewMessageTable(field.MessageType!);
                Nested(ref input, field.MessageType!, lua_gettop(L), PbDecodeMode.Group, field);
                break;
            }

            default:
                throw new PbException($"no reader for {type}");
        }
    }

    /// <summary>Elements in a packed run of these bytes (a sizing hint).</summary>
    private static int PackedCount(FieldType type, ReadOnlySpan<byte> bytes)
    {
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
    /// How many values of <paramref name="tag"/> follow one another in <paramref name="rest"/>, which
    /// starts at the value of the one whose tag was just read: writers put a repeated field's elements
    /// side by side, so this sizes its table. A hint only: it stops at the first other tag, and at
    /// anything it cannot read.
    /// </summary>
    private static int RunLength(ReadOnlySpan<byte> rest, uint tag)
    {
        var position = 0;
        var wireType = WireFormat.GetTagWireType(tag);
        var count = 0;
        while (SkipValue(rest, ref position, wireType))
        {
            count++;
            if (!PbWire.TryReadVarint(rest, ref position, out var next) || next != tag)
            {
                break;
            }
        }

        return count;
    }

    private static bool SkipValue(ReadOnlySpan<byte> bytes, ref int position, WireFormat.WireType wireType)
    {
        ulong size;
        switch (wireType)
        {
            case WireFormat.WireType.Varint:
                return PbWire.TryReadVarint(bytes, ref position, out _);
            case WireFormat.WireType.Fixed32:
                size = 4;
                break;
            case WireFormat.WireType.Fixed64:
                size = 8;
                break;
            case WireFormat.WireType.LengthDelimited:
                if (!PbWire.TryReadVarint(bytes, ref position, out size))
                {
                    return false;
                }

                break;
            default:
                return false;
        }

        if (size > (ulong)(bytes.Length - position))
        {
            return false;
        }

        position += (int)size;
        return true;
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
            // Proto3 messages read with defaults have empty arrays and maps, so ipairs() works on them.
            return _options.DecodeDefaultArray
                || (field.InProto3 && _options.Defaults is PbDefaultsMode.Auto or PbDefaultsMode.Use);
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
            var metatable = field.IsMap ? _state.MapMetatableRef : _state.ArrayMetatableRef;
            if (metatable != LUA_NOREF)
            {
                lua_rawgeti(_L, LUA_REGISTRYINDEX, metatable);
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

    /// <summary>
    /// What an absent message holds: its defaults, empty arrays, and absent messages filled in the
    /// same way all the way down; a message of a type already being filled stays out, so recursive
    /// types end.
    /// </summary>
    private void ApplyDefaultsOnly(PbMessageType type, int table)
    {
        var L = _L;
        if (_filling.Count >= PbReader.RecursionLimit)
        {
            throw new PbException("messages nested more than 100 levels deep");
        }

        Room(4);
        _filling.Add(type);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, type.KeysRef);
            var keys = lua_gettop(L);
            foreach (var field in type.Fields)
            {
                if (Fills(field) && !(field.MessageType is { } nested && !field.IsMap && _filling.Contains(nested)))
                {
                    lua_rawgeti(L, keys, field.Ordinal);
                    PushFill(field);
                    lua_rawset(L, table);
                }
            }

            lua_settop(L, keys - 1);
        }
        finally
        {
            _filling.RemoveAt(_filling.Count - 1);
        }
    }

    private void Room(int slots)
    {
        if (lua_checkstack(_L, slots) == 0)
        {
            throw new PbException("Lua stack overflow");
        }
    }
}
