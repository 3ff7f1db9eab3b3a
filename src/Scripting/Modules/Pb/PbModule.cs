using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// "pb" and its submodules for one host: the current pb state (schemas, options) and the functions
/// scripts call. Everything runs on the host's thread.
/// </summary>
internal sealed unsafe class PbModule
{
    private const ulong StateMagic = 0x57A7_0B57_A7E0_0001;

    /// <summary>Lua side of pb: the iterators over types and fields, and decode's table constructors.</summary>
    private const string Glue = """
        local M, N, E, K = ...
        local typelist, fieldlist, decode, values = N.typelist, N.fieldlist, N.decode, N.values
        -- The native decode returns the type's constructor and the field values, or false and the
        -- table it filled, or E and a message. Tail calls: the error points at the script's line.
        local function build(f, ...)
          if f == E then error((...), 2) end
          if f then return f(...) end
          return (...)
        end
        -- K[1]: constructors by type name as scripts pass it, once a decode has used one; the
        -- native side replaces the table whenever schemas, states or options change.
        function M.decode(type, data, t)
          if t == nil then
            local c = K[1][type]
            if c then return c(values(type, data)) end
          end
          return build(decode(type, data, t))
        end
        -- Like next(): the control value is the first value of the row before; an unknown one ends the walk.
        local function iterate(list)
          local index = {}
          for i, row in ipairs(list) do index[row[1]] = i end
          return function(_, previous)
            local i = 1
            if previous ~= nil then
              i = index[previous]
              if not i then return nil end
              i = i + 1
            end
            local row = list[i]
            if row then return table.unpack(row, 1, row.n) end
          end
        end
        function M.types() return iterate(typelist()) end
        function M.fields(type) return iterate(fieldlist(type)) end
        return M
        """;

    private readonly PbData _data = new();
    private readonly NativeObjectKind<PbState> _states = new("pb.State", StateMagic);
    private readonly PbSliceModule _slices;
    private readonly PbBufferModule _buffers;
    private readonly ScriptModulesOptions _options;
    private PbEncoder _encoder = new();
    private PbDecoder _decoder = new();
    private LuaHost _host = null!;
    private PbState? _current;
    private int _constructorCacheRef = LUA_NOREF;

    public PbModule(ScriptModulesOptions options)
    {
        _options = options;
        _slices = new PbSliceModule(_data);
        _buffers = new PbBufferModule(_data);
        _data.Slices = _slices.Kind;
        _data.Buffers = _buffers.Kind;
        _states.Collected = state =>
        {
            state.Handles--;
            Drop(state);
        };
    }

    private PbState Current => _current ??= new PbState(_host);

    public void Register(LuaHost host)
    {
        _host = host;
        var L = host.L;
        var top = lua_gettop(L);
        try
        {
            _states.Install(host, "pb.state", new ScriptModule { { "setdefault", SetDefault, 0 } }, []);
            _slices.Register(host);
            _buffers.Register(host);
            host.RegisterModule("pb.conv", ModuleTables.Guarded(PbConvModule.Create(() => Current.Options)));
            host.RegisterModule("pb.io", ModuleTables.Guarded(new PbIoModule(_data, _options).Create()));

            ModuleTables.PushFunctions(host, "pb", new ScriptModule
            {
                { "load", Load },
                { "loadfile", LoadFile },
                { "encode", Encode, 1 },
                { "clear", Clear, 0 },
                { "type", Type },
                { "field", Field },
                { "enum", Enum, 1 },
                { "defaults", Defaults, 1 },
                { "option", Option, 1 },
                { "state", State, 1 },
                { "typefmt", TypeFormat, 1 },
                { "tohex", ToHex, 1 },
                { "fromhex", FromHex, 1 },
            }, unguarded: "encode");
            ModuleTables.PushFunctions(host, "pb", new ScriptModule
            {
                { "typelist", TypeList, 1 },
                { "fieldlist", FieldList, 1 },
            });
            LuaHost.PushString(L, "decode");
            host.PushRawFunction("pb.decode", Decode);
            lua_rawset(L, -3);
            LuaHost.PushString(L, "values");
            host.PushRawFunction("pb.decode", Values);
            lua_rawset(L, -3);
            lua_pushlightuserdata(L, LuaHost.ErrorSentinel);
            lua_createtable(L, 1, 0);
            lua_pushvalue(L, -1);
            _constructorCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
            ForgetConstructors(L);
            ModuleTables.RunGlue(host, Glue, "pb", 4);
            ModuleTables.Publish(host, "pb", luaL_ref(L, LUA_REGISTRYINDEX), loaded: false);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>pb.load(data) → true, bytes read + 1 (the position after them) | false, 0, reason. A failed load changes nothing.</summary>
    private int Load(LuaStack stack) => LoadBytes(stack, _data.Bytes(stack, 1));

    private int LoadFile(LuaStack stack)
    {
        var path = stack.ToString(1) ?? throw new ScriptArgumentException(1, "file name", "nil");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stack.PushBoolean(false);
            stack.PushInteger(0);
            stack.PushString(exception.Message);
            return 3;
        }

        return LoadBytes(stack, bytes);
    }

    private int LoadBytes(LuaStack stack, ReadOnlySpan<byte> bytes)
    {
        ForgetConstructors(stack.Handle);
        if (Current.Load(bytes, out var error))
        {
            stack.PushBoolean(true);
            stack.PushInteger(bytes.Length + 1L);
            return 2;
        }

        stack.PushBoolean(false);
        stack.PushInteger(0);
        stack.PushString(error);
        return 3;
    }

    /// <summary>pb.encode(type, table[, buffer]) → the bytes, or the buffer they were appended to.</summary>
    private int Encode(LuaStack stack)
    {
        var type = MessageArgument(stack, 1);
        if (!stack.IsTable(2))
        {
            throw new ScriptArgumentException(2, "table", stack.Describe(2));
        }

        var buffer = stack.IsNil(3) ? null : _buffers.Kind.Check(stack, 3);
        var encoder = _encoder.Busy ? new PbEncoder() : _encoder;
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = encoder.Encode(stack.Handle, type, 2, Current.Options);
        }
        catch (PbException exception)
        {
            throw Failed(type, exception);
        }
        catch (Exception exception) when (ModuleTables.IsUnexpected(exception))
        {
            // In the try that is there anyway: encode and decode skip the guard's extra call.
            throw new ScriptBindingException(exception.Message);
        }

        if (buffer is null)
        {
            stack.PushBytes(bytes);
        }
        else
        {
            buffer.Bytes.Add(bytes);
            lua_pushvalue(stack.Handle, 3);
        }

        return 1;
    }

    /// <summary>
    /// pb.decode(type, data[, table]) → the table (a new one, or the one given, filled in). Raw: the
    /// Lua side gets the type's constructor and one value per field when it can make the table
    /// from them (a new table without a defaults metatable), else false and the table.
    /// </summary>
    private int Decode(LuaStack stack)
    {
        var type = MessageArgument(stack, 1);
        var L = stack.Handle;
        var data = OptionalData(stack, 2);
        var state = Current;
        var fresh = stack.IsNil(3);
        if (!fresh && !stack.IsTable(3))
        {
            throw new ScriptArgumentException(3, "table", stack.Describe(3));
        }

        var constructor = fresh && state.Options.Defaults != PbDefaultsMode.Metatable ? PbConstructors.For(L, state, type) : LUA_REFNIL;
        int table;
        if (constructor != LUA_REFNIL)
        {
            table = 0;
            // Later decodes of this name call the constructor straight away (see the glue).
            lua_rawgeti(L, LUA_REGISTRYINDEX, _constructorCacheRef);
            lua_rawgeti(L, -1, 1);
            lua_pushvalue(L, 1);
            lua_rawgeti(L, LUA_REGISTRYINDEX, constructor);
            lua_rawset(L, -3);
            lua_settop(L, -3);
            lua_rawgeti(L, LUA_REGISTRYINDEX, constructor);
        }
        else if (fresh)
        {
            lua_pushboolean(L, 0);
            lua_createtable(L, 0, Math.Min(type.Fields.Length, 64));
            if (state.Options.Defaults == PbDefaultsMode.Metatable)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, PbDefaultTables.Metatable(L, state, type));
                lua_setmetatable(L, -2);
            }

            table = lua_gettop(L);
        }
        else
        {
            table = 3;
        }

        if (table == 0)
        {
            DecodeValues(L, state, type, data);
            return 1 + type.ValueCount;
        }

        var decoder = _decoder.Busy ? new PbDecoder() : _decoder;
        try
        {
            decoder.Decode(L, state, type, data, table, fresh);
        }
        catch (PbException exception)
        {
            throw Failed(type, exception);
        }
        catch (PbDataException exception)
        {
            throw BadData(type, exception);
        }
        catch (Exception exception) when (ModuleTables.IsUnexpected(exception))
        {
            // In the try that is there anyway: encode and decode skip the guard's extra call.
            throw new ScriptBindingException(exception.Message);
        }

        // A new table already sits above its false.
        if (!fresh)
        {
            lua_pushboolean(L, 0);
            lua_pushvalue(L, table);
        }

        return 2;
    }

    /// <summary>
    /// pb.decode(type, data) once the glue has the type's constructor for this name: only the field
    /// values. Every change that could make the constructor wrong forgets the glue's cache first.
    /// </summary>
    private int Values(LuaStack stack)
    {
        var type = MessageArgument(stack, 1);
        DecodeValues(stack.Handle, Current, type, OptionalData(stack, 2));
        return type.ValueCount;
    }

    /// <summary>Decode's data: nil decodes an empty message, as a message with every field absent.</summary>
    private ReadOnlySpan<byte> OptionalData(LuaStack stack, int index) => stack.IsNil(index) ? [] : _data.Bytes(stack, index);

    private void DecodeValues(nint L, PbState state, PbMessageType type, ReadOnlySpan<byte> data)
    {
        var decoder = _decoder.Busy ? new PbDecoder() : _decoder;
        try
        {
            decoder.DecodeValues(L, state, type, data);
        }
        catch (PbException exception)
        {
            throw Failed(type, exception);
        }
        catch (PbDataException exception)
        {
            throw BadData(type, exception);
        }
        catch (Exception exception) when (ModuleTables.IsUnexpected(exception))
        {
            // In the try that is there anyway: encode and decode skip the guard's extra call.
            throw new ScriptBindingException(exception.Message);
        }
    }

    /// <summary>Gives the glue an empty constructor cache.</summary>
    private void ForgetConstructors(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _constructorCacheRef);
        lua_createtable(L, 0, 8);
        lua_rawseti(L, -2, 1);
        lua_settop(L, -2);
    }

    private static ScriptBindingException BadData(PbMessageType type, PbDataException exception) =>
        new($"{type.FullName}: bad data ({exception.Message})");

    private static ScriptBindingException Failed(PbMessageType type, PbException exception)
    {
        var path = exception.Path;
        return new ScriptBindingException($"{type.FullName}{(path.Length == 0 ? "" : path.StartsWith('[') ? path : "." + path)}: {exception.Reason}");
    }

    private int Clear(LuaStack stack)
    {
        ForgetConstructors(stack.Handle);
        if (stack.IsNil(1))
        {
            Current.Clear();
        }
        else if (stack.IsNil(2))
        {
            Current.Remove(PbState.Normalize(stack.ToString(1)!));
        }
        else
        {
            Current.RemoveField(PbState.Normalize(stack.ToString(1)!), stack.ToString(2)!);
        }

        return 0;
    }

    /// <summary>pb.type(name) → full name, base name, "message" | "map" | "enum"; nothing for an unknown name.</summary>
    private int Type(LuaStack stack)
    {
        var name = stack.ToString(1) ?? throw new ScriptArgumentException(1, "type name", "nil");
        if (Current.FindMessage(name) is { } message)
        {
            return PushType(stack, message.FullName, message.BaseName, message.Kind);
        }

        if (Current.FindEnum(name) is { } enumType)
        {
            return PushType(stack, enumType.FullName, enumType.BaseName, PbTypeKind.Enum);
        }

        stack.PushNil();
        return 1;
    }

    private static int PushType(LuaStack stack, string fullName, string baseName, PbTypeKind kind)
    {
        stack.PushString(fullName);
        stack.PushString(baseName);
        stack.PushString(kind switch { PbTypeKind.Map => "map", PbTypeKind.Enum => "enum", _ => "message" });
        return 3;
    }

    /// <summary>
    /// pb.field(type, name or number) → name, number, type, default, label[, oneof name, oneof index
    /// from 0]; for an enum type, the value's name and number.
    /// </summary>
    private int Field(LuaStack stack)
    {
        if (stack.IsString(1) && Current.FindMessage(stack.Handle, 1) is null && Current.FindEnum(stack.ToString(1)!) is { } enumType)
        {
            var value = stack.IsNumber(2) ? enumType.Descriptor.FindValueByNumber(stack.ToInt32(2)) : enumType.Descriptor.FindValueByName(stack.ToString(2) ?? "");
            if (value is null)
            {
                stack.PushNil();
                return 1;
            }

            stack.PushString(value.Name);
            stack.PushInteger(value.Number);
            return 2;
        }

        var type = MessageArgument(stack, 1);
        var field = stack.IsNumber(2)
            ? type.FieldNumbered(stack.ToInt32(2))
            : type.FieldNamed(stack.ToString(2) ?? throw new ScriptArgumentException(2, "field name or number", "nil"));
        if (field is null)
        {
            stack.PushNil();
            return 1;
        }

        return PushField(stack, field);
    }

    private static int PushField(LuaStack stack, PbField field)
    {
        stack.EnsureSpace(8);
        stack.PushString(field.Name);
        stack.PushInteger(field.Number);
        stack.PushString(field.TypeName);
        stack.PushString(field.DefaultText);
        stack.PushString(field.Label);
        if (field.Descriptor.ContainingOneof is not { } oneof)
        {
            return 5;
        }

        stack.PushString(oneof.Name);
        stack.PushInteger(oneof.Index);
        return 7;
    }

    /// <summary>pb.enum(type, name) → number; pb.enum(type, number) → name; nil when the enum has neither.</summary>
    private int Enum(LuaStack stack)
    {
        var name = stack.ToString(1) ?? throw new ScriptArgumentException(1, "enum type name", "nil");
        var enumType = Current.FindEnum(name) ?? throw new ScriptBindingException($"no enum type '{name}' is loaded");
        if (stack.IsString(2))
        {
            var value = enumType.Descriptor.FindValueByName(stack.ToString(2)!);
            if (value is null)
            {
                stack.PushNil();
            }
            else
            {
                stack.PushInteger(value.Number);
            }

            return 1;
        }

        stack.PushString(enumType.NameOf(stack.ToInt32(2)));
        return 1;
    }

    /// <summary>pb.defaults(type[, table|nil]) → the defaults table; "*map" and "*array" name the metatables of decoded maps and arrays.</summary>
    private int Defaults(LuaStack stack)
    {
        var L = stack.Handle;
        var name = stack.ToString(1) ?? throw new ScriptArgumentException(1, "type name", "nil");
        var setting = stack.Count >= 2;
        if (name is "*map" or "*array" or "*arr")
        {
            var state = Current;
            var old = name == "*map" ? state.MapMetatableRef : state.ArrayMetatableRef;
            if (setting)
            {
                var reference = stack.IsTable(2) ? state.Keep(RefValue(L, 2)) : LUA_NOREF;
                if (name == "*map")
                {
                    state.MapMetatableRef = reference;
                }
                else
                {
                    state.ArrayMetatableRef = reference;
                }
            }

            lua_rawgeti(L, LUA_REGISTRYINDEX, old);
            return 1;
        }

        var type = MessageArgument(stack, 1);
        if (setting)
        {
            var previous = type.DefaultsRef;
            PbDefaultTables.Replace(L, Current, type, 2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, previous);
            return 1;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, PbDefaultTables.Table(L, Current, type));
        return 1;
    }

    private static int RefValue(nint L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>pb.option(name): switches decode and encode behaviour for the current state.</summary>
    private int Option(LuaStack stack)
    {
        var name = stack.ToString(1) ?? throw new ScriptArgumentException(1, "option name", "nil");
        ForgetConstructors(stack.Handle);
        if (!Current.Options.Apply(name))
        {
            throw new ScriptBindingException($"unknown option '{name}'");
        }

        stack.PushBoolean(true);
        return 1;
    }

    /// <summary>pb.state() → the current state; pb.state(s) makes s current, pb.state(nil) starts afresh; both return the old one.</summary>
    private int State(LuaStack stack)
    {
        var L = stack.Handle;
        var old = _current;
        if (stack.Count == 0)
        {
            PushState(L, Current);
            return 1;
        }

        var replacement = stack.IsNil(1) ? null : _states.Check(stack, 1);
        ForgetConstructors(L);
        _current = replacement;
        if (old is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushState(L, old);
            Drop(old);
        }

        return 1;
    }

    /// <summary>s:setdefault(): makes the state the one pb works on, as pb.state(s) does.</summary>
    private int SetDefault(LuaStack stack)
    {
        var state = _states.Check(stack, 1);
        ForgetConstructors(stack.Handle);
        var old = _current;
        _current = state;
        if (old is not null && old != state)
        {
            Drop(old);
        }

        return 0;
    }

    private void PushState(nint L, PbState state)
    {
        state.Handles++;
        _states.Push(L, state);
    }

    /// <summary>A state that is neither current nor held by a script frees its tables.</summary>
    private void Drop(PbState state)
    {
        if (state != _current && state.Handles <= 0)
        {
            state.ReleaseTables();
        }
    }

    /// <summary>pb.typefmt(type name) → the pack letter; pb.typefmt(letter) → the type name.</summary>
    private static int TypeFormat(LuaStack stack)
    {
        var name = stack.ToString(1) ?? throw new ScriptArgumentException(1, "type name or format letter", "nil");
        string? result = name switch
        {
            "int32" => "i",
            "uint32" => "u",
            "sint32" => "j",
            "fixed32" => "x",
            "sfixed32" => "y",
            "int64" => "I",
            "uint64" => "U",
            "sint64" => "J",
            "fixed64" => "X",
            "sfixed64" => "Y",
            "float" => "f",
            "double" => "F",
            "bool" => "b",
            "enum" => "v",
            "string" or "bytes" or "message" => "s",
            "i" => "int32",
            "u" => "uint32",
            "j" => "sint32",
            "x" => "fixed32",
            "y" => "sfixed32",
            "I" => "int64",
            "U" => "uint64",
            "J" => "sint64",
            "X" => "fixed64",
            "Y" => "sfixed64",
            "f" => "float",
            "F" => "double",
            "b" => "bool",
            "v" => "enum",
            "s" => "bytes",
            _ => name.StartsWith('.') ? "s" : null,
        };
        stack.PushString(result);
        return 1;
    }

    private int ToHex(LuaStack stack)
    {
        var bytes = _data.Bytes(stack, 1);
        var (start, end) = PbRange.Resolve(stack.IsNil(2) ? 1 : ModuleArguments.Integer(stack, 2), stack.IsNil(3) ? -1 : ModuleArguments.Integer(stack, 3), bytes.Length);
        stack.PushString(PbHex.Format(bytes[start..end]));
        return 1;
    }

    private static int FromHex(LuaStack stack)
    {
        stack.PushBytes(PbHex.Parse(stack.ToSpan(1)));
        return 1;
    }

    /// <summary>Rows for pb.types(): { name, basename, kind, n = 3 } per loaded type, sorted by name.</summary>
    private int TypeList(LuaStack stack)
    {
        var L = stack.Handle;
        var state = Current;
        var rows = state.Messages.Values.Select(m => (m.FullName, m.BaseName, m.Kind))
            .Concat(state.Enums.Values.Select(e => (e.FullName, e.BaseName, Kind: PbTypeKind.Enum)))
            .OrderBy(r => r.FullName, StringComparer.Ordinal).ToList();
        lua_createtable(L, rows.Count, 0);
        var index = 1;
        foreach (var (fullName, baseName, kind) in rows)
        {
            lua_createtable(L, 3, 1);
            LuaHost.PushString(L, fullName);
            lua_rawseti(L, -2, 1);
            LuaHost.PushString(L, baseName);
            lua_rawseti(L, -2, 2);
            LuaHost.PushString(L, kind switch { PbTypeKind.Map => "map", PbTypeKind.Enum => "enum", _ => "message" });
            lua_rawseti(L, -2, 3);
            SetCount(L, 3);
            lua_rawseti(L, -2, index++);
        }

        return 1;
    }

    /// <summary>Rows for pb.fields(type), in field-number order, each as pb.field returns it; an enum's values in their order.</summary>
    private int FieldList(LuaStack stack)
    {
        var L = stack.Handle;
        if (stack.IsString(1) && Current.FindMessage(L, 1) is null && Current.FindEnum(stack.ToString(1)!) is { } enumType)
        {
            var values = enumType.Descriptor.Values;
            lua_createtable(L, values.Count, 0);
            for (var i = 0; i < values.Count; i++)
            {
                lua_createtable(L, 2, 1);
                LuaHost.PushString(L, values[i].Name);
                lua_rawseti(L, -2, 1);
                lua_pushinteger(L, values[i].Number);
                lua_rawseti(L, -2, 2);
                SetCount(L, 2);
                lua_rawseti(L, -2, i + 1);
            }

            return 1;
        }

        var type = MessageArgument(stack, 1);
        lua_createtable(L, type.Fields.Length, 0);
        var list = lua_gettop(L);
        foreach (var field in type.Fields)
        {
            lua_createtable(L, 7, 1);
            var row = lua_gettop(L);
            var count = PushField(stack, field);
            for (var i = count; i >= 1; i--)
            {
                lua_rawseti(L, row, i);
            }

            SetCount(L, count);
            lua_rawseti(L, list, field.Ordinal);
        }

        return 1;
    }

    private static void SetCount(nint L, int count)
    {
        LuaHost.PushString(L, "n");
        lua_pushinteger(L, count);
        lua_rawset(L, -3);
    }

    private PbMessageType MessageArgument(LuaStack stack, int index)
    {
        if (!stack.IsString(index))
        {
            throw new ScriptArgumentException(index, "message type name", stack.Describe(index));
        }

        if (Current.FindMessage(stack.Handle, index) is { } type)
        {
            return type;
        }

        var name = stack.ToString(index)!;
        throw new ScriptBindingException(Current.FindEnum(name) is null
            ? $"no message type '{name}' is loaded"
            : $"'{name}' is an enum, not a message type");
    }
}
