using static Waystone.Scripting.Modules.ModuleNative;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>
/// Lua value to JSON text, walking tables with raw access only (no metamethods), the way scripts
/// expect of cjson: tables whose keys are all positive integers are arrays, others objects.
/// </summary>
internal sealed unsafe class CjsonEncoder(CjsonShared shared)
{
    /// <summary>Per byte: 0 to copy as is, else the letter after the backslash ('u' for \u00XX).</summary>
    private static readonly byte[] s_escapes = BuildEscapes();

    private static readonly byte[] s_hex = "0123456789abcdef"u8.ToArray();

    /// <summary>Above this many frames the walk's stack is dropped after a call, so one deep document does not pin it.</summary>
    private const int MaxKeptFrames = 4096;

    private struct Frame
    {
        public int Table;
        public long Length;
        public long Next;
        public bool IsArray;
    }

    private Frame[] _frames = new Frame[16];

    /// <summary>
    /// Writes the JSON text of the value at <paramref name="index"/> into the config's buffer.
    /// Tables are walked with an explicit stack: each open table costs a frame here and its table
    /// (and, for an object, the current key) on the Lua stack, never process stack.
    /// </summary>
    public void Encode(nint L, int index, CjsonConfig config)
    {
        var output = config.Buffer;
        output.Clear();
        index = lua_absindex(L, index);
        var rootType = lua_type(L, index);
        if (rootType != LUA_TTABLE)
        {
            Scalar(L, index, rootType, config);
            return;
        }

        var top = lua_gettop(L);
        try
        {
            Walk(L, index, config);
        }
        finally
        {
            lua_settop(L, top);
            if (_frames.Length > MaxKeptFrames)
            {
                _frames = new Frame[16];
            }
        }
    }

    /// <summary>The walk itself, outside any try region: the JIT calls native code from one through a slower stub.</summary>
    private void Walk(nint L, int index, CjsonConfig config)
    {
        var output = config.Buffer;
        var depth = 0;
        lua_pushvalue(L, index);
        Open(L, config, ref depth);
        while (depth > 0)
        {
            ref var frame = ref _frames[depth - 1];
            if (frame.IsArray)
            {
                if (frame.Next > frame.Length)
                {
                    output.Add((byte)']');
                    Close(L, ref depth);
                    continue;
                }

                if (frame.Next > 1)
                {
                    output.Add((byte)',');
                }

                lua_rawgeti(L, frame.Table, frame.Next++);
            }
            else
            {
                if (lua_next(L, frame.Table) == 0)
                {
                    output.Add((byte)'}');
                    Close(L, ref depth);
                    continue;
                }

                if (frame.Next++ > 0)
                {
                    output.Add((byte)',');
                }

                Key(L, config);
                output.Add((byte)':');
            }

            var type = lua_type(L, -1);
            if (type == LUA_TTABLE)
            {
                Open(L, config, ref depth);
            }
            else
            {
                Scalar(L, -1, type, config);
                lua_settop(L, -2);
            }
        }
    }

    /// <summary>Starts the table on top of the stack: writes '[' or '{' and pushes its frame (and, for an object, the first key).</summary>
    private void Open(nint L, CjsonConfig config, ref int depth)
    {
        if (depth + 1 > config.EncodeMaxDepth)
        {
            throw new ScriptBindingException($"Cannot serialise, excessive nesting ({depth + 1})");
        }

        // The table sits on the stack already; room for its key and value, and for the checks below.
        if (lua_checkstack(L, 4) == 0)
        {
            throw new ScriptBindingException("Cannot serialise, Lua stack overflow");
        }

        var table = lua_gettop(L);
        var marked = MarkedAsArray(L, table, out var emptyAsArray);
        var length = ArrayLength(L, table, config, marked);
        if (depth == _frames.Length)
        {
            Array.Resize(ref _frames, depth * 2);
        }

        var isArray = length > 0 || (length == 0 && (marked || emptyAsArray || !config.EmptyTableAsObject));
        _frames[depth++] = new Frame { Table = table, Length = length, Next = isArray ? 1 : 0, IsArray = isArray };
        if (isArray)
        {
            config.Buffer.Add((byte)'[');
        }
        else
        {
            config.Buffer.Add((byte)'{');
            lua_pushnil(L);
        }
    }

    /// <summary>Ends the innermost table: drops it from the stack, which leaves its parent's key (if any) on top.</summary>
    private void Close(nint L, ref int depth)
    {
        var table = _frames[--depth].Table;
        lua_settop(L, table - 1);
    }

    private void Key(nint L, CjsonConfig config)
    {
        var output = config.Buffer;
        var keyType = lua_type(L, -2);
        if (keyType == LUA_TSTRING)
        {
            String(L, -2, output, config.EscapeForwardSlash);
        }
        else if (keyType == LUA_TNUMBER)
        {
            // Read without converting: a key turned into a string in place would break the traversal.
            output.Add((byte)'"');
            Number(L, -2, config);
            output.Add((byte)'"');
        }
        else
        {
            throw new ScriptBindingException($"Cannot serialise {LuaHost.TypeName(keyType)}: table key must be a number or string");
        }
    }

    /// <summary>Writes a value that is not a table; <paramref name="type"/> is its Lua type, already read.</summary>
    private static void Scalar(nint L, int index, int type, CjsonConfig config)
    {
        var output = config.Buffer;
        switch (type)
        {
            case LUA_TNIL:
                output.Add("null"u8);
                break;
            case LUA_TBOOLEAN:
                output.Add(lua_toboolean(L, index) != 0 ? "true"u8 : "false"u8);
                break;
            case LUA_TNUMBER:
                Number(L, index, config);
                break;
            case LUA_TSTRING:
                String(L, index, output, config.EscapeForwardSlash);
                break;
            case LUA_TLIGHTUSERDATA:
            {
                var p = lua_touserdata(L, index);
                if (p == null)
                {
                    output.Add("null"u8);
                }
                else if (p == CjsonShared.EmptyArray)
                {
                    output.Add("[]"u8);
                }
                else
                {
                    throw Unsupported("lightuserdata");
                }

                break;
            }

            default:
                throw Unsupported(LuaHost.TypeName(type));
        }
    }

    private static ScriptBindingException Unsupported(string type) => new($"Cannot serialise {type}: type not supported");

    private static void Number(nint L, int index, CjsonConfig config)
    {
        var output = config.Buffer;
        if (lua_isinteger(L, index) != 0)
        {
            CjsonNumber.AddInteger(output, lua_tointegerx(L, index, null));
            return;
        }

        var value = lua_tonumberx(L, index, null);
        if (double.IsFinite(value))
        {
            CjsonNumber.Write(output, value, config.Precision);
            return;
        }

        switch (config.EncodeInvalidNumbers)
        {
            case CjsonInvalidNumbers.AsNull:
                output.Add("null"u8);
                break;
            case CjsonInvalidNumbers.Allow:
                // As C's printf writes them, NaN without its sign.
                output.Add(double.IsNaN(value) ? "nan"u8 : value > 0 ? "inf"u8 : "-inf"u8);
                break;
            default:
                throw new ScriptBindingException("Cannot serialise number: must not be NaN or Infinity");
        }
    }

    private static void String(nint L, int index, ByteBuilder output, bool escapeSlash)
    {
        nuint length;
        var p = lua_tolstring(L, index, &length);
        WriteString(output, new ReadOnlySpan<byte>(p, checked((int)length)), escapeSlash);
    }

    internal static void WriteString(ByteBuilder output, ReadOnlySpan<byte> text, bool escapeSlash)
    {
        output.Add((byte)'"');
        var escapes = s_escapes;
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var b = text[i];
            var escape = escapes[b];
            if (escape == 0 || (b == (byte)'/' && !escapeSlash))
            {
                continue;
            }

            output.Add(text[start..i]);
            output.Add((byte)'\\');
            output.Add(escape);
            if (escape == (byte)'u')
            {
                var hex = output.Reserve(4);
                hex[0] = (byte)'0';
                hex[1] = (byte)'0';
                hex[2] = s_hex[b >> 4];
                hex[3] = s_hex[b & 0xF];
            }

            start = i + 1;
        }

        output.Add(text[start..]);
        output.Add((byte)'"');
    }

    /// <summary>
    /// The array length to write: -1 for an object, 0 for an empty table, else the largest index
    /// (missing ones become null). Excessively sparse arrays raise or become objects.
    /// </summary>
    private static long ArrayLength(nint L, int table, CjsonConfig config, bool marked)
    {
        if (marked)
        {
            return (long)lua_rawlen(L, table);
        }

        long max = 0;
        long items = 0;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) != LUA_TNUMBER || lua_isinteger(L, -2) == 0)
            {
                lua_settop(L, -3);
                return -1;
            }

            var key = lua_tointegerx(L, -2, null);
            if (key < 1)
            {
                lua_settop(L, -3);
                return -1;
            }

            max = Math.Max(max, key);
            items++;
            lua_settop(L, -2);
        }

        if (config.SparseRatio > 0 && max > items * config.SparseRatio && max > config.SparseSafe)
        {
            if (!config.SparseConvert)
            {
                throw new ScriptBindingException("Cannot serialise table: excessively sparse array");
            }

            return -1;
        }

        return max;
    }

    private bool MarkedAsArray(nint L, int table, out bool emptyAsArray)
    {
        emptyAsArray = false;
        if (lua_getmetatable(L, table) == 0)
        {
            return false;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, shared.ArrayMetatableRef);
        var array = lua_rawequal(L, -1, -2) != 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, shared.EmptyArrayMetatableRef);
        emptyAsArray = lua_rawequal(L, -1, -3) != 0;
        lua_settop(L, -4);
        return array;
    }

    private static byte[] BuildEscapes()
    {
        var table = new byte[256];
        for (var c = 0; c < 0x20; c++)
        {
            table[c] = (byte)'u';
        }

        table['\b'] = (byte)'b';
        table['\f'] = (byte)'f';
        table['\n'] = (byte)'n';
        table['\r'] = (byte)'r';
        table['\t'] = (byte)'t';
        table['"'] = (byte)'"';
        table['\\'] = (byte)'\\';
        table['/'] = (byte)'/';
        table[0x7F] = (byte)'u';
        return table;
    }
}
