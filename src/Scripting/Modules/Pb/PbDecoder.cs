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
        try
        {
            var input = new CodedInputStream(data, 0, length);
            Fields(input, type, lua_absindex(L, table), 0, fresh);
        }
        finally
        {
            Busy = false;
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

            try
            {
                if (field.WireType != wireType && (int)wireType > (int)WireFormat.WireType.Fixed32)
                {
                    Skip(input, wireType);
                }

                if (!Field(input, field, wireType, table, keys))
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

            var ordinal = field.Ordinal - 1;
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

        if (fields.Length > 0)
        {
            Defaults(type, table, keys, seen, seenMore, fresh);
        }

        lua_settop(L, keys - 1);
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
    private bool Field(CodedInputStream input, PbField field, WireFormat.WireType wireType, int table, int keys)
    {
        var L = _L;
        if (field.IsMap)
        {
            if (wireType != WireFormat.WireType.LengthDelimited)
            {
                return false;
            }

            PushContainer(field, table, keys, _state.MapMetatableRef);
            var map = lua_gettop(L);
            Nested(input, field.MessageType!, map, PbDecodeMode.MapEntry, field);
            lua_settop(L, map - 1);
            return true;
        }

        if (field.IsRepeated)
        {
            if (field.IsPackable && wireType == WireFormat.WireType.LengthDelimited)
            {
                Packed(input, field, table, keys);
                return true;
            }

            if (wireType != field.WireType)
            {
                return false;
            }

            PushContainer(field, table, keys, _state.ArrayMetatableRef);
            var array = lua_gettop(L);
            var next = (long)lua_rawlen(L, array) + 1;
            Value(input, field, field.Type);
            lua_rawseti(L, array, next);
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
            lua_pushvalue(L, -1);
            var fresh = lua_rawget(L, table) != LUA_TTABLE;
            if (fresh)
            {
                lua_settop(L, -2);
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

    private void Packed(CodedInputStream input, PbField field, int table, int keys)
    {
        var L = _L;
        var length = input.ReadLength();
        if (length == 0)
        {
            return;
        }

        var end = input.Position + length;
        PushContainer(field, table, keys, _state.ArrayMetatableRef);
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
    private void PushContainer(PbField field, int table, int keys, int metatableRef)
    {
        var L = _L;
        Room(4);
        lua_rawgeti(L, keys, field.Ordinal);
        lua_pushvalue(L, -1);
        if (lua_rawget(L, table) == LUA_TTABLE)
        {
            lua_copy(L, -1, -2);
            lua_settop(L, -2);
            return;
        }

        lua_settop(L, -2);
        lua_createtable(L, 0, 0);
        if (metatableRef != LUA_NOREF)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
            lua_setmetatable(L, -2);
        }

        lua_pushvalue(L, -1);
        lua_rotate(L, -3, 1);
        lua_rawset(L, table);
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
                var bytes = input.ReadBytes().Span;
                if (!Utf8.IsValid(bytes))
                {
                    throw new PbException("invalid UTF-8 in a string field");
                }

                LuaHost.PushBytes(L, bytes);
                break;
            }

            case FieldType.Bytes:
                LuaHost.PushBytes(L, input.ReadBytes().Span);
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
        var mode = _options.Defaults;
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

            if (field.IsRepeated)
            {
                if (_options.DecodeDefaultArray && !field.IsMap)
                {
                    lua_rawgeti(_L, keys, field.Ordinal);
                    lua_createtable(_L, 0, 0);
                    if (_state.ArrayMetatableRef != LUA_NOREF)
                    {
                        lua_rawgeti(_L, LUA_REGISTRYINDEX, _state.ArrayMetatableRef);
                        lua_setmetatable(_L, -2);
                    }

                    lua_rawset(_L, table);
                }

                continue;
            }

            if (field.Type is FieldType.Message or FieldType.Group)
            {
                if (_options.DecodeDefaultMessage && field.Oneof is null)
                {
                    lua_rawgeti(_L, keys, field.Ordinal);
                    NewMessageTable(field.MessageType!);
                    ApplyDefaultsOnly(field.MessageType!, lua_gettop(_L));
                    lua_rawset(_L, table);
                }

                continue;
            }

            if (PbDefaultTables.Fills(field, mode))
            {
                lua_rawgeti(_L, keys, field.Ordinal);
                PushDefault(field);
                lua_rawset(_L, table);
            }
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
