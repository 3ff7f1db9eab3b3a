using System.Buffers;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>
/// JSON text to Lua values with the grammar scripts written for cjson rely on: bytes inside strings
/// pass through unchecked (raw control characters and binary included), and with
/// decode_invalid_numbers on, NaN, Infinity, hexadecimal numbers, a leading '+' and leading zeros
/// read as numbers. Nesting is walked with an explicit stack, so deep documents cost Lua stack,
/// never the process stack. Errors name what was expected and what was found, with a byte position.
/// </summary>
internal static unsafe class CjsonDecoder
{
    private enum State
    {
        Value,
        Key,
        AfterValue,
    }

    private struct Frame
    {
        public int Table;
        public bool IsArray;
        public long NextIndex;
    }

    /// <summary>Pushes the value of <paramref name="json"/>; throws with the reason and the byte position on bad input.</summary>
    public static void Decode(nint L, ReadOnlySpan<byte> json, CjsonConfig config, CjsonShared shared)
    {
        // Text in UTF-16 or UTF-32 has a zero byte among its first two.
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
        {
            throw new ScriptBindingException("JSON parser does not support UTF-16 or UTF-32");
        }

        var maxDepth = config.DecodeMaxDepth;
        var sizes = ArrayPool<int>.Shared.Rent(16);
        var sizeCount = CjsonSizes.Count(json, maxDepth, ref sizes);
        var lexer = new CjsonLexer(json, config.DecodeInvalidNumbers);
        var frames = ArrayPool<Frame>.Shared.Rent(16);
        var baseTop = lua_gettop(L);
        try
        {
            Parse(L, ref lexer, config, shared, sizes.AsSpan(0, sizeCount), ref frames);
        }
        catch
        {
            lua_settop(L, baseTop);
            throw;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(sizes);
            ArrayPool<Frame>.Shared.Return(frames);
            lexer.Dispose();
        }
    }

    /// <summary>The parse itself, outside any try region: the JIT calls native code from one through a slower stub.</summary>
    private static void Parse(nint L, ref CjsonLexer lexer, CjsonConfig config, CjsonShared shared, ReadOnlySpan<int> sizes, ref Frame[] frames)
    {
        var maxDepth = config.DecodeMaxDepth;
        var nextSize = 0;
        var depth = 0;
        var state = State.Value;
        var token = lexer.Next(L);
        while (true)
        {
            switch (state)
            {
                case State.Value:
                    if (token is CjsonToken.ArrayBegin or CjsonToken.ObjectBegin)
                    {
                        if (depth >= maxDepth)
                        {
                            throw new ScriptBindingException($"Found too many nested data structures ({depth + 1}) at character {lexer.TokenStart + 1}");
                        }

                        // The table, and a key and a value above it.
                        Room(L, 3);
                        var isArray = token == CjsonToken.ArrayBegin;
                        var size = nextSize < sizes.Length ? sizes[nextSize++] : 0;
                        lua_createtable(L, isArray ? size : 0, isArray ? 0 : size);
                        if (isArray && config.DecodeArrayWithArrayMetatable)
                        {
                            lua_rawgeti(L, LUA_REGISTRYINDEX, shared.ArrayMetatableRef);
                            lua_setmetatable(L, -2);
                        }

                        if (depth == frames.Length)
                        {
                            Grow(ref frames, depth);
                        }

                        frames[depth++] = new Frame { Table = lua_gettop(L), IsArray = isArray, NextIndex = 1 };
                        token = lexer.Next(L);
                        if (token == (isArray ? CjsonToken.ArrayEnd : CjsonToken.ObjectEnd))
                        {
                            depth--;
                            state = State.AfterValue;
                        }
                        else
                        {
                            state = isArray ? State.Value : State.Key;
                        }

                        continue;
                    }

                    if (!CjsonLexer.IsScalar(token))
                    {
                        throw lexer.Unexpected("value", token);
                    }

                    state = State.AfterValue;
                    continue;

                case State.Key:
                    if (token != CjsonToken.String)
                    {
                        throw lexer.Unexpected("object key string", token);
                    }

                    token = lexer.Next(L);
                    if (token != CjsonToken.Colon)
                    {
                        throw lexer.Unexpected("colon", token);
                    }

                    token = lexer.Next(L);
                    state = State.Value;
                    continue;

                default:
                {
                    // A complete value is on top: the document, or a member of the open container.
                    if (depth == 0)
                    {
                        token = lexer.Next(L);
                        if (token != CjsonToken.End)
                        {
                            throw lexer.Unexpected("the end", token);
                        }

                        return;
                    }

                    ref var frame = ref frames[depth - 1];
                    if (frame.IsArray)
                    {
                        lua_rawseti(L, frame.Table, frame.NextIndex++);
                    }
                    else
                    {
                        lua_rawset(L, frame.Table);
                    }

                    token = lexer.Next(L);
                    if (token == CjsonToken.Comma)
                    {
                        token = lexer.Next(L);
                        state = frame.IsArray ? State.Value : State.Key;
                    }
                    else if (token == (frame.IsArray ? CjsonToken.ArrayEnd : CjsonToken.ObjectEnd))
                    {
                        depth--;
                    }
                    else
                    {
                        throw lexer.Unexpected(frame.IsArray ? "comma or array end" : "comma or object end", token);
                    }

                    continue;
                }
            }
        }
    }

    private static void Grow(ref Frame[] frames, int count)
    {
        var grown = ArrayPool<Frame>.Shared.Rent(count * 2);
        frames.AsSpan(0, count).CopyTo(grown);
        ArrayPool<Frame>.Shared.Return(frames);
        frames = grown;
    }

    private static void Room(nint L, int slots)
    {
        if (lua_checkstack(L, slots) == 0)
        {
            throw new ScriptBindingException("Lua stack overflow while decoding");
        }
    }
}
