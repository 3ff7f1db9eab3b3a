using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>
/// "cjson" and "cjson.safe": JSON encode and decode with the settings scripts know. Each module
/// table (and each one cjson.new() makes) has its own settings; its functions are small Lua closures
/// over a configuration userdata that call the native functions here.
/// </summary>
internal sealed unsafe class CjsonModule
{
    /// <summary>
    /// The Lua side: builds a module table around one configuration. Calls are tail calls, so an
    /// error is reported at the script line that called cjson.
    /// </summary>
    private const string Glue = """
        local N, null, empty_array, array_mt, empty_array_mt = ...
        local config, encode, decode = N.config, N.encode, N.decode
        local settings = { "encode_max_depth", "decode_max_depth", "encode_number_precision",
          "encode_sparse_array", "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers",
          "encode_escape_forward_slash", "encode_empty_table_as_object", "decode_array_with_array_mt" }
        local function instance(safe)
          local cfg = config(safe)
          local M = { _NAME = safe and "cjson.safe" or "cjson", _VERSION = "2.1.0", null = null,
            empty_array = empty_array, array_mt = array_mt, empty_array_mt = empty_array_mt }
          M.encode = function(...) return encode(cfg, ...) end
          M.decode = function(...) return decode(cfg, ...) end
          for _, name in ipairs(settings) do
            local f = N[name]
            M[name] = function(...) return f(cfg, ...) end
          end
          M.new = function() return instance(safe) end
          return M
        end
        return instance
        """;

    private const ulong ConfigMagic = 0x57A7_C150_4E00_0001;

    private readonly NativeObjectKind<CjsonConfig> _configs = new("cjson.config", ConfigMagic);
    private readonly CjsonShared _shared = new();
    private readonly CjsonEncoder _encoder;

    public CjsonModule()
    {
        _encoder = new CjsonEncoder(_shared);
    }

    public void Register(LuaHost host)
    {
        var L = host.L;
        var top = lua_gettop(L);
        try
        {
            _configs.Install(host, "cjson.config", [], []);
            _shared.ArrayMetatableRef = NewMarkerMetatable(L, "array_mt");
            _shared.EmptyArrayMetatableRef = NewMarkerMetatable(L, "empty_array_mt");

            ModuleTables.PushFunctions(host, "cjson", new ScriptModule
            {
                { "config", Config, 1 },
                { "encode", Encode },
                { "decode", Decode },
                { "encode_max_depth", s => Depth(s, c => c.EncodeMaxDepth, (c, v) => c.EncodeMaxDepth = v), 1 },
                { "decode_max_depth", s => Depth(s, c => c.DecodeMaxDepth, (c, v) => c.DecodeMaxDepth = v), 1 },
                { "encode_number_precision", Precision, 1 },
                { "encode_sparse_array", SparseArray, 3 },
                { "encode_keep_buffer", s => Flag(s, c => c.KeepBuffer, (c, v) => c.KeepBuffer = v), 1 },
                { "encode_invalid_numbers", InvalidNumbers, 1 },
                { "decode_invalid_numbers", s => Flag(s, c => c.DecodeInvalidNumbers, (c, v) => c.DecodeInvalidNumbers = v), 1 },
                { "encode_escape_forward_slash", s => Flag(s, c => c.EscapeForwardSlash, (c, v) => c.EscapeForwardSlash = v), 1 },
                { "encode_empty_table_as_object", s => Flag(s, c => c.EmptyTableAsObject, (c, v) => c.EmptyTableAsObject = v), 1 },
                { "decode_array_with_array_mt", s => Flag(s, c => c.DecodeArrayWithArrayMetatable, (c, v) => c.DecodeArrayWithArrayMetatable = v), 1 },
            });
            lua_pushlightuserdata(L, null);
            lua_pushlightuserdata(L, CjsonShared.EmptyArray);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _shared.ArrayMetatableRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _shared.EmptyArrayMetatableRef);
            ModuleTables.RunGlue(host, Glue, "cjson", 5);
            var instance = lua_gettop(L);

            foreach (var (name, safe) in new[] { ("cjson", false), ("cjson.safe", true) })
            {
                lua_pushvalue(L, instance);
                lua_pushboolean(L, safe ? 1 : 0);
                host.CallRaw(1, 1);
                var moduleRef = luaL_ref(L, LUA_REGISTRYINDEX);
                ModuleTables.Publish(host, name, moduleRef, loaded: true);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static int NewMarkerMetatable(nint L, string name)
    {
        lua_createtable(L, 0, 1);
        LuaHost.PushString(L, "__name");
        LuaHost.PushString(L, name);
        lua_rawset(L, -3);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int Config(LuaStack stack)
    {
        _configs.Push(stack.Handle, new CjsonConfig(stack.IsBoolean(1) && stack.ToBoolean(1)));
        return 1;
    }

    private int Encode(LuaStack stack)
    {
        var config = _configs.Check(stack, 1);
        // A wrong number of arguments is a bad call, raised even by cjson.safe.
        ExpectOneValue(stack);
        try
        {
            _encoder.Encode(stack.Handle, 2, config);
            stack.PushBytes(config.Buffer.Written);
            return 1;
        }
        catch (Exception exception) when (config.Safe)
        {
            return Failure(stack, exception);
        }
        finally
        {
            if (config.KeepBuffer)
            {
                config.Buffer.Clear();
            }
            else
            {
                config.Buffer.Reset();
            }
        }
    }

    private int Decode(LuaStack stack)
    {
        var config = _configs.Check(stack, 1);
        ExpectOneValue(stack);
        try
        {
            // A number is read as its text, as Lua's string functions take it.
            if (!stack.IsString(2) && !stack.IsNumber(2))
            {
                throw BadArgument(stack, 2, "string");
            }

            CjsonDecoder.Decode(stack.Handle, ModuleArguments.Bytes(stack, 2), config, _shared);
            return 1;
        }
        catch (Exception exception) when (config.Safe)
        {
            return Failure(stack, exception);
        }
    }

    private static int Failure(LuaStack stack, Exception exception)
    {
        stack.EnsureSpace(2);
        stack.PushNil();
        stack.PushString(exception.Message);
        return 2;
    }

    private int Depth(LuaStack stack, Func<CjsonConfig, int> get, Action<CjsonConfig, int> set)
    {
        var config = _configs.Check(stack, 1);
        ExpectAtMost(stack, 1);
        if (!stack.IsNil(2))
        {
            set(config, (int)Integer(stack, 2, 1, int.MaxValue));
        }

        stack.PushInteger(get(config));
        return 1;
    }

    private int Precision(LuaStack stack)
    {
        var config = _configs.Check(stack, 1);
        ExpectAtMost(stack, 1);
        if (!stack.IsNil(2))
        {
            config.Precision = (int)Integer(stack, 2, 1, CjsonConfig.MaxPrecision);
        }

        stack.PushInteger(config.Precision);
        return 1;
    }

    private int SparseArray(LuaStack stack)
    {
        var config = _configs.Check(stack, 1);
        ExpectAtMost(stack, 3);
        if (!stack.IsNil(2))
        {
            config.SparseConvert = Boolean(stack, 2);
        }

        if (!stack.IsNil(3))
        {
            config.SparseRatio = (int)Integer(stack, 3, 0, int.MaxValue);
        }

        if (!stack.IsNil(4))
        {
            config.SparseSafe = (int)Integer(stack, 4, 0, int.MaxValue);
        }

        stack.PushBoolean(config.SparseConvert);
        stack.PushInteger(config.SparseRatio);
        stack.PushInteger(config.SparseSafe);
        return 3;
    }

    private int InvalidNumbers(LuaStack stack)
    {
        var config = _configs.Check(stack, 1);
        ExpectAtMost(stack, 1);
        if (!stack.IsNil(2))
        {
            config.EncodeInvalidNumbers = stack.IsString(2) && stack.ToString(2) == "null"
                ? CjsonInvalidNumbers.AsNull
                : Boolean(stack, 2) ? CjsonInvalidNumbers.Allow : CjsonInvalidNumbers.Refuse;
        }

        switch (config.EncodeInvalidNumbers)
        {
            case CjsonInvalidNumbers.AsNull:
                stack.PushString("null");
                break;
            default:
                stack.PushBoolean(config.EncodeInvalidNumbers == CjsonInvalidNumbers.Allow);
                break;
        }

        return 1;
    }

    private int Flag(LuaStack stack, Func<CjsonConfig, bool> get, Action<CjsonConfig, bool> set)
    {
        var config = _configs.Check(stack, 1);
        ExpectAtMost(stack, 1);
        if (!stack.IsNil(2))
        {
            set(config, Boolean(stack, 2));
        }

        stack.PushBoolean(get(config));
        return 1;
    }

    /// <summary>A boolean setting: true, false, or the words "on" and "off".</summary>
    private static bool Boolean(LuaStack stack, int index)
    {
        if (stack.IsBoolean(index))
        {
            return stack.ToBoolean(index);
        }

        if (stack.IsString(index))
        {
            switch (stack.ToString(index))
            {
                case "on":
                    return true;
                case "off":
                    return false;
            }
        }

        throw BadArgument(stack, index, "boolean");
    }

    /// <summary>An integer setting; numeric strings pass ("10"), as with Lua's own functions.</summary>
    private static long Integer(LuaStack stack, int index, long min, long max)
    {
        long value;
        try
        {
            value = ModuleArguments.Integer(stack, index);
        }
        catch (ScriptArgumentException exception)
        {
            throw new ScriptBindingException($"bad argument #{index - 1} ({exception.Message})");
        }

        if (value < min || value > max)
        {
            throw new ScriptBindingException($"bad argument #{index - 1} (integer from {min} to {max} expected, got {value})");
        }

        return value;
    }

    /// <summary>Argument positions as the script sees them: the configuration the glue passes first is not counted.</summary>
    private static ScriptBindingException BadArgument(LuaStack stack, int index, string expected) =>
        new($"bad argument #{index - 1} ({expected} expected, got {stack.Describe(index)})");

    private static void ExpectOneValue(LuaStack stack)
    {
        if (stack.Count - 1 != 1)
        {
            throw new ScriptBindingException("bad argument #1 (expected 1 argument)");
        }
    }

    /// <summary>A setting takes at most <paramref name="count"/> values; more is a mistake worth raising.</summary>
    private static void ExpectAtMost(LuaStack stack, int count)
    {
        if (stack.Count - 1 > count)
        {
            throw new ScriptBindingException($"bad argument #{count + 1} (found too many arguments)");
        }
    }
}
