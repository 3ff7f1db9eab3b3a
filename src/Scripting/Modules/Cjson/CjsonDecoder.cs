using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>
/// JSON text to Lua values, straight from the tokens of <see cref="Utf8JsonReader"/> (strict JSON;
/// bytes inside strings pass through unchecked, as scripts that carry binary in JSON expect).
/// Nesting is walked with an explicit stack, so deep documents cost Lua stack, never the process stack.
/// </summary>
internal static unsafe class CjsonDecoder
{
    private const int MaxUtf8PerEscape = 4;

    private struct Frame
    {
        public int Table;
        public bool IsArray;
        public long NextIndex;
    }

    /// <summary>Pushes the value of <paramref name="json"/>; throws with the reason and the byte position on bad input.</summary>
    public static void Decode(nint L, ReadOnlySpan<byte> json, CjsonConfig config, CjsonShared shared)
    {
        var maxDepth = config.DecodeMaxDepth;
        var options = new JsonReaderOptions
        {
            // One more than ours, so that our own check (with its clearer message) fires first.
            MaxDepth = maxDepth == int.MaxValue ? maxDepth : maxDepth + 1,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        };
        var reader = new Utf8JsonReader(json, options);
        var frames = new Frame[16];
        var depth = 0;
        var baseTop = lua_gettop(L);
        byte[]? scratch = null;
        try
        {
            if (!reader.Read())
            {
                throw new ScriptBindingException("Expected value but found T_END at character 1");
            }

            do
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                    {
                        if (depth >= maxDepth)
                        {
                            throw new ScriptBindingException($"Found too many nested data structures ({depth + 1}) at character {reader.TokenStartIndex + 1}");
                        }

                        Room(L, 3);
                        var isArray = reader.TokenType == JsonTokenType.StartArray;
                        lua_createtable(L, 0, 0);
                        if (isArray && config.DecodeArrayWithArrayMetatable)
                        {
                            lua_rawgeti(L, LUA_REGISTRYINDEX, shared.ArrayMetatableRef);
                            lua_setmetatable(L, -2);
                        }

                        if (depth == frames.Length)
                        {
                            Array.Resize(ref frames, depth * 2);
                        }

                        frames[depth++] = new Frame { Table = lua_gettop(L), IsArray = isArray, NextIndex = 1 };
                        continue;
                    }

                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        depth--;
                        break;
                    case JsonTokenType.PropertyName:
                        Room(L, 2);
                        PushString(L, ref reader, ref scratch);
                        continue;
                    case JsonTokenType.String:
                        Room(L, 2);
                        PushString(L, ref reader, ref scratch);
                        break;
                    case JsonTokenType.Number:
                        Room(L, 2);
                        PushNumber(L, reader.ValueSpan);
                        break;
                    case JsonTokenType.True:
                        Room(L, 2);
                        lua_pushboolean(L, 1);
                        break;
                    case JsonTokenType.False:
                        Room(L, 2);
                        lua_pushboolean(L, 0);
                        break;
                    case JsonTokenType.Null:
                        Room(L, 2);
                        lua_pushlightuserdata(L, null);
                        break;
                    default:
                        throw new ScriptBindingException($"Unexpected token at character {reader.TokenStartIndex + 1}");
                }

                // A complete value is on top: store it in the open array or object, if any.
                if (depth > 0)
                {
                    ref var frame = ref frames[depth - 1];
                    if (frame.IsArray)
                    {
                        lua_rawseti(L, frame.Table, frame.NextIndex++);
                    }
                    else
                    {
                        lua_rawset(L, frame.Table);
                    }
                }
            }
            while (reader.Read());
        }
        catch (JsonException exception)
        {
            lua_settop(L, baseTop);
            throw new ScriptBindingException(Describe(exception, json));
        }
        catch (InvalidOperationException exception)
        {
            lua_settop(L, baseTop);
            throw new ScriptBindingException($"Expected string but found invalid escape ({exception.Message}) at character {reader.TokenStartIndex + 1}");
        }
        catch
        {
            lua_settop(L, baseTop);
            throw;
        }
        finally
        {
            if (scratch is not null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
    }

    private static void Room(nint L, int slots)
    {
        if (lua_checkstack(L, slots) == 0)
        {
            throw new ScriptBindingException("Lua stack overflow while decoding");
        }
    }

    private static void PushString(nint L, ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        if (!reader.ValueIsEscaped)
        {
            LuaHost.PushBytes(L, reader.ValueSpan);
            return;
        }

        var raw = reader.ValueSpan;
        if (scratch is null || scratch.Length < raw.Length)
        {
            if (scratch is not null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }

            scratch = ArrayPool<byte>.Shared.Rent(Math.Max(raw.Length, 64));
        }

        var length = Unescape(raw, scratch, reader.TokenStartIndex);
        LuaHost.PushBytes(L, scratch.AsSpan(0, length));
    }

    /// <summary>Decodes the escapes of a JSON string; other bytes are copied as they are. The result is never longer than the input.</summary>
    private static int Unescape(ReadOnlySpan<byte> raw, byte[] output, long tokenStart)
    {
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b != (byte)'\\')
            {
                output[n++] = b;
                continue;
            }

            var c = raw[++i];
            switch (c)
            {
                case (byte)'b': output[n++] = (byte)'\b'; break;
                case (byte)'f': output[n++] = (byte)'\f'; break;
                case (byte)'n': output[n++] = (byte)'\n'; break;
                case (byte)'r': output[n++] = (byte)'\r'; break;
                case (byte)'t': output[n++] = (byte)'\t'; break;
                case (byte)'u':
                {
                    var code = Hex4(raw.Slice(i + 1, 4));
                    i += 4;
                    if (code is >= 0xD800 and <= 0xDBFF)
                    {
                        // A high surrogate must be followed by an escaped low one.
                        if (i + 6 < raw.Length && raw[i + 1] == (byte)'\\' && raw[i + 2] == (byte)'u')
                        {
                            var low = Hex4(raw.Slice(i + 3, 4));
                            if (low is >= 0xDC00 and <= 0xDFFF)
                            {
                                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                                i += 6;
                            }
                            else
                            {
                                throw InvalidEscape(tokenStart);
                            }
                        }
                        else
                        {
                            throw InvalidEscape(tokenStart);
                        }
                    }
                    else if (code is >= 0xDC00 and <= 0xDFFF)
                    {
                        throw InvalidEscape(tokenStart);
                    }

                    n += new Rune(code).EncodeToUtf8(output.AsSpan(n, MaxUtf8PerEscape));
                    break;
                }

                default:
                    // \" \\ \/ stand for themselves; the reader has refused every other escape.
                    output[n++] = c;
                    break;
            }
        }

        return n;
    }

    private static ScriptBindingException InvalidEscape(long tokenStart) =>
        new($"Expected value but found invalid unicode escape code at character {tokenStart + 1}");

    private static int Hex4(ReadOnlySpan<byte> digits) =>
        int.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    /// <summary>Integers that fit 64 bits stay integers; everything else (fractions, exponents, huge values, -0) is a float.</summary>
    private static void PushNumber(nint L, ReadOnlySpan<byte> text)
    {
        if (text.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && !(text.Length == 2 && text[0] == (byte)'-' && text[1] == (byte)'0')
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            lua_pushinteger(L, integer);
            return;
        }

        lua_pushnumber(L, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    private static string Describe(JsonException exception, ReadOnlySpan<byte> json)
    {
        var message = exception.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0)
        {
            message = message[..cut];
        }

        // The reader counts lines and bytes within the line; scripts get one byte position.
        long position = 0;
        var line = exception.LineNumber ?? 0;
        for (var i = 0; i < json.Length && line > 0; i++)
        {
            if (json[i] == (byte)'\n')
            {
                line--;
                position = i + 1;
            }
        }

        position += exception.BytePositionInLine ?? 0;
        return $"{message} at character {position + 1}";
    }
}
