/*
 * Splits a JSON text into tokens for a caller that asks for them one by one through Next. Next
 * skips blanks, records where the token begins and picks a reader by its first byte: String for
 * text, Number for numerals, which passes 0x forms on to Hexadecimal. A scalar leaves exactly one
 * value on the Lua stack, while punctuation and failures push nothing. A failure comes back as an
 * Error token with its message kept in a field, and Unexpected turns that into an exception with a
 * character position. Dispose has to run at the end to give back the pooled buffer.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>
/// Reads the tokens of a JSON text one at a time and pushes each scalar it reads (a string, number,
/// boolean or null) onto the Lua stack. Owns a pooled scratch buffer for strings with escapes.
/// </summary>
internal unsafe ref struct CjsonLexer
{
    /// <summary>
    /// A code point takes at most 4 bytes in UTF-8, but its escape takes 6 or 12, so 4 free bytes
    /// are there whenever the buffer is as long as the remaining text.
    /// </summary>
    private const int MaxUtf8PerEscape = 4;

    /// <summary>
    /// Only a quote or a backslash changes how a string is read, so String copies whatever lies
    /// between them in whole runs.
    /// </summary>
    private static readonly SearchValues<byte> s_stringEnd = SearchValues.Create("\"\\"u8);

    /// <summary>
    /// Indexed by the numeric value of a CjsonToken, so the order must follow that enum. T_ERROR is
    /// not printed, because Unexpected shows the stored message for that token.
    /// </summary>
    private static readonly string[] s_names =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_ERROR",
    ];

    private readonly ReadOnlySpan<byte> _json;
    private readonly bool _invalidNumbers;
    /// <summary>
    /// Index of the next unread byte. Next sets it one past the token's first byte before calling a
    /// reader, which is why the number readers add their length minus one. A copy of this struct
    /// would read on separately while sharing the pooled buffer, so pass the lexer by reference.
    /// </summary>
    private int _position;
    private string? _error;
    private byte[]? _scratch;

    public CjsonLexer(ReadOnlySpan<byte> json, bool invalidNumbers)
    {
        _json = json;
        _invalidNumbers = invalidNumbers;
    }

    /// <summary>Where the last token started (0-based).</summary>
    public int TokenStart { get; private set; }

    /// <summary>
    /// These are the tokens for which Next has pushed a value, so true means there is one on the
    /// Lua stack to store or remove.
    /// </summary>
    public static bool IsScalar(CjsonToken token) =>
        token is CjsonToken.String or CjsonToken.Number or CjsonToken.Boolean or CjsonToken.Null;

    /// <summary>"Expected value but found T_ARR_END at character 4"; a bad token is named by what is wrong with it.</summary>
    public readonly ScriptBindingException Unexpected(string expected, CjsonToken found) =>
        new($"Expected {expected} but found {(found == CjsonToken.Error ? _error : s_names[(int)found])} at character {TokenStart + 1}");

    /// <summary>
    /// The pushes do not all reserve room, so the caller needs a free Lua stack slot before each
    /// call. Once the text is used up, every further call returns End again, because the position
    /// stays at the end.
    /// </summary>
    public CjsonToken Next(nint L)
    {
        var json = _json;
        var position = _position;
        while (position < json.Length && json[position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            position++;
        }

        TokenStart = position;
        if (position >= json.Length)
        {
            _position = position;
            return CjsonToken.End;
        }

        var b = json[position];
        _position = position + 1;
        switch (b)
        {
            case (byte)'{': return CjsonToken.ObjectBegin;
            case (byte)'}': return CjsonToken.ObjectEnd;
            case (byte)'[': return CjsonToken.ArrayBegin;
            case (byte)']': return CjsonToken.ArrayEnd;
            case (byte)':': return CjsonToken.Colon;
            case (byte)',': return CjsonToken.Comma;
            case (byte)'"': return String(L);
        }

        var rest = json[position..];
        if (b == (byte)'-' || char.IsAsciiDigit((char)b))
        {
            // The check must come before Number, which accepts these forms itself: 012 would be
            // read as 12 and 0x10 as 16.
            if (!_invalidNumbers && IsInvalidNumber(rest))
            {
                return Fail("invalid number");
            }

            return Number(L, rest);
        }

        // Only the prefix is compared. For truex this call returns a Boolean, and the x fails as
        // an invalid token on the next one.
        if (rest.StartsWith("true"u8) || rest.StartsWith("false"u8))
        {
            var value = b == (byte)'t';
            _position = position + (value ? 4 : 5);
            lua_pushboolean(L, value ? 1 : 0);
            return CjsonToken.Boolean;
        }

        if (rest.StartsWith("null"u8))
        {
            _position = position + 4;
            // A null pointer as light userdata is the same value the module publishes as
            // cjson.null, so scripts can compare with it. A nil could not be stored in a Lua
            // table.
            lua_pushlightuserdata(L, null);
            return CjsonToken.Null;
        }

        // Only what is known not to be JSON is read as a number here, so other junk is called a bad token.
        if (_invalidNumbers && IsInvalidNumber(rest))
        {
            return Number(L, rest);
        }

        return Fail("invalid token");
    }

    /// <summary>
    /// String also calls this before it rents a larger buffer. Clearing the field makes a second
    /// call do nothing, so one array cannot go back to the pool twice.
    /// </summary>
    public void Dispose()
    {
        if (_scratch is not null)
        {
            ArrayPool<byte>.Shared.Return(_scratch);
            _scratch = null;
        }
    }

    /// <summary>
    /// Pushes nothing and throws nothing. TokenStart still marks the start of the bad token, so an
    /// unterminated string is reported at its opening quote.
    /// </summary>
    private CjsonToken Fail(string message)
    {
        _error = message;
        return CjsonToken.Error;
    }

    /// <summary>A leading '+', a leading zero, hexadecimal, infinity or NaN: numbers that JSON does not have.</summary>
    private static bool IsInvalidNumber(ReadOnlySpan<byte> text)
    {
        if (text.IsEmpty)
        {
            return false;
        }

        if (text[0] == (byte)'+')
        {
            return true;
        }

        if (text[0] == (byte)'-')
        {
            text = text[1..];
        }

        if (text.IsEmpty)
        {
            return false;
        }

        // A zero is valid JSON by itself or before a point or exponent, so the next byte decides:
        // 012 and 0x1F give true, while 0, 0.5 and 0e1 give false.
        if (text[0] == (byte)'0')
        {
            return text.Length > 1 && ((text[1] | 0x20) == 'x' || char.IsAsciiDigit((char)text[1]));
        }

        if (char.IsAsciiDigit((char)text[0]))
        {
            return false;
        }

        return StartsWithIgnoreCase(text, "inf"u8) || StartsWithIgnoreCase(text, "nan"u8);
    }

    /// <summary>
    /// The word must be in lower case. Setting bit 0x20 turns A to Z into a to z and makes no other
    /// byte a letter, so INF and Inf both match inf.
    /// </summary>
    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> word)
    {
        if (text.Length < word.Length)
        {
            return false;
        }

        for (var i = 0; i < word.Length; i++)
        {
            if ((text[i] | 0x20) != word[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The longest number at the start of <paramref name="text"/>, read the way C's strtod reads:
    /// an optional sign, then decimal digits with an optional fraction and exponent, hexadecimal
    /// ("0x1F"), "inf", "infinity" or "nan". Integers that fit 64 bits stay Lua integers.
    /// </summary>
    private CjsonToken Number(nint L, ReadOnlySpan<byte> text)
    {
        var i = 0;
        var negative = false;
        if (text[0] is (byte)'+' or (byte)'-')
        {
            negative = text[0] == (byte)'-';
            i++;
        }

        var body = text[i..];
        if (StartsWithIgnoreCase(body, "inf"u8))
        {
            // The long form has to be tried too, or "inity" would be left over as a bad token. For
            // -inf, i is 1 and length is 3, so the position moves 3 bytes beyond the sign already
            // consumed.
            var length = StartsWithIgnoreCase(body, "infinity"u8) ? 8 : 3;
            _position += i + length - 1;
            lua_pushnumber(L, negative ? double.NegativeInfinity : double.PositiveInfinity);
            return CjsonToken.Number;
        }

        if (StartsWithIgnoreCase(body, "nan"u8))
        {
            var length = 3;
            if (body.Length > 3 && body[3] == (byte)'(')
            {
                var close = body[4..].IndexOf((byte)')');
                // For nan(12), close is 2 and the length becomes 7. With no closing bracket, or
                // other characters inside, the length stays 3 and the bracket is left for the next
                // call.
                if (close >= 0 && IsNanPayload(body.Slice(4, close)))
                {
                    length = close + 5;
                }
            }

            _position += i + length - 1;
            lua_pushnumber(L, double.NaN);
            return CjsonToken.Number;
        }

        // At least one hex digit must follow. Without it, as in 0xg, only the 0 is read below and
        // the x is left unread.
        if (body.Length > 2 && body[0] == (byte)'0' && (body[1] | 0x20) == 'x' && char.IsAsciiHexDigit((char)body[2]))
        {
            return Hexadecimal(L, body[2..], negative, i + 2);
        }

        var digits = 0;
        var start = i;
        while (i < text.Length && char.IsAsciiDigit((char)text[i]))
        {
            i++;
            digits++;
        }

        var integral = true;
        if (i < text.Length && text[i] == (byte)'.')
        {
            integral = false;
            i++;
            while (i < text.Length && char.IsAsciiDigit((char)text[i]))
            {
                i++;
                digits++;
            }
        }

        // Digits on either side of the point count, so "5." passes, while a lone sign or "-."
        // fails here.
        if (digits == 0)
        {
            return Fail("invalid number");
        }

        if (i < text.Length && (text[i] | 0x20) == 'e')
        {
            var e = i + 1;
            if (e < text.Length && text[e] is (byte)'+' or (byte)'-')
            {
                e++;
            }

            // The exponent belongs to the number only if it has a digit. In 1e+ the number is 1,
            // and e+ stays unread for the next call to reject.
            if (e < text.Length && char.IsAsciiDigit((char)text[e]))
            {
                integral = false;
                i = e;
                while (i < text.Length && char.IsAsciiDigit((char)text[i]))
                {
                    i++;
                }
            }
        }

        _position += i - 1;
        var number = text[..i];
        // -0 is a float: an integer has no negative zero.
        if (integral && !(negative && IsZero(text[start..i])) && long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
        {
            // 9223372036854775807 still arrives here; one more no longer fits in a long, so
            // TryParse fails and the value is pushed as a float.
            lua_pushinteger(L, integer);
        }
        else
        {
            // Takes fractions, exponents, -0 and integers beyond 64 bits. A magnitude too large
            // for a double, such as 1e999, becomes infinity.
            lua_pushnumber(L, double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        return CjsonToken.Number;
    }

    /// <summary>
    /// The digits start after the 0x, and prefix is the length of the sign and the 0x together. For
    /// -0x1F, prefix is 3 and count is 2, so the position moves 4 bytes beyond the sign, and -31 is
    /// pushed.
    /// </summary>
    private CjsonToken Hexadecimal(nint L, ReadOnlySpan<byte> digits, bool negative, int prefix)
    {
        var count = 0;
        while (count < digits.Length && char.IsAsciiHexDigit((char)digits[count]))
        {
            count++;
        }

        _position += prefix + count - 1;
        var hex = digits[..count];
        // The negative side reaches one further: -0x8000000000000000 has the value 2^63, and
        // subtracting it from 0 wraps to exactly long.MinValue.
        if (ulong.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            && value <= (negative ? 1UL << 63 : long.MaxValue))
        {
            lua_pushinteger(L, negative ? (long)(0 - value) : (long)value);
            return CjsonToken.Number;
        }

        // Too big for a Lua integer, so the value is built as a float, rounded where needed:
        // 0x10000000000000000 gives 2^64.
        double magnitude = 0;
        foreach (var d in hex)
        {
            magnitude = (magnitude * 16) + HexValue(d);
        }

        lua_pushnumber(L, negative ? -magnitude : magnitude);
        return CjsonToken.Number;
    }

    private static bool IsZero(ReadOnlySpan<byte> digits) => digits.IndexOfAnyExcept((byte)'0') < 0;

    private static bool IsNanPayload(ReadOnlySpan<byte> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit((char)c) && c != (byte)'_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The caller must have checked that this is a hex digit. For F, setting bit 0x20 gives f, and
    /// f - a + 10 is 15.
    /// </summary>
    private static int HexValue(byte digit) => digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;

    /// <summary>A string token from just after its opening quote; pushed straight from the text when it has no escapes.</summary>
    private CjsonToken String(nint L)
    {
        var json = _json;
        var start = _position;
        var end = json[start..].IndexOfAny(s_stringEnd);
        if (end < 0)
        {
            return Fail("unexpected end of string");
        }

        if (json[start + end] == (byte)'"')
        {
            LuaHost.PushBytes(L, json.Slice(start, end));
            _position = start + end + 1;
            return CjsonToken.String;
        }

        // The unescaped text is never longer than the escaped one.
        var remaining = json.Length - start;
        // Strings are read front to back, so a later one never needs more room than the first with
        // escapes did. The buffer is therefore rented at most once in a pass.
        if (_scratch is null || _scratch.Length < remaining)
        {
            Dispose();
            _scratch = ArrayPool<byte>.Shared.Rent(Math.Max(remaining, 64));
        }

        var output = _scratch;
        // Copies the plain part before the first escape. From here n counts the bytes written, and
        // i stands on the backslash.
        json.Slice(start, end).CopyTo(output);
        var n = end;
        var i = start + end;
        while (true)
        {
            if (i >= json.Length)
            {
                return Fail("unexpected end of string");
            }

            var b = json[i];
            if (b == (byte)'"')
            {
                break;
            }

            if (b != (byte)'\\')
            {
                // The byte at i is neither a quote nor a backslash, so run is at least 1 and the
                // loop moves forward.
                var run = json[i..].IndexOfAny(s_stringEnd);
                if (run < 0)
                {
                    return Fail("unexpected end of string");
                }

                json.Slice(i, run).CopyTo(output.AsSpan(n));
                n += run;
                i += run;
                continue;
            }

            if (i + 1 >= json.Length)
            {
                return Fail("unexpected end of string");
            }

            var c = json[i + 1];
            i += 2;
            switch (c)
            {
                case (byte)'"' or (byte)'\\' or (byte)'/': output[n++] = c; break;
                case (byte)'b': output[n++] = (byte)'\b'; break;
                case (byte)'f': output[n++] = (byte)'\f'; break;
                case (byte)'n': output[n++] = (byte)'\n'; break;
                case (byte)'r': output[n++] = (byte)'\r'; break;
                case (byte)'t': output[n++] = (byte)'\t'; break;
                case (byte)'u':
                {
                    // Bad or cut-off digits give -1. Stepping over them does no harm, because a
                    // negative code fails below before the text is read again at i.
                    var code = Hex4(json, i);
                    i += 4;
                    if (code is >= 0xD800 and <= 0xDBFF)
                    {
                        // A high surrogate must be followed by an escaped low one.
                        var low = i + 1 < json.Length && json[i] == (byte)'\\' && json[i + 1] == (byte)'u' ? Hex4(json, i + 2) : -1;
                        if (low is < 0xDC00 or > 0xDFFF)
                        {
                            return Fail("invalid unicode escape code");
                        }

                        code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
                        i += 6;
                    }
                    else if (code is < 0 or (>= 0xDC00 and <= 0xDFFF))
                    {
                        return Fail("invalid unicode escape code");
                    }

                    // Lone surrogates were turned away above, and the Rune constructor would throw
                    // on them.
                    n += new Rune(code).EncodeToUtf8(output.AsSpan(n, MaxUtf8PerEscape));
                    break;
                }

                default:
                    return Fail("invalid escape code");
            }
        }

        LuaHost.PushBytes(L, output.AsSpan(0, n));
        _position = i + 1;
        return CjsonToken.String;
    }

    /// <summary>The four hex digits at <paramref name="at"/>, or -1.</summary>
    private static int Hex4(ReadOnlySpan<byte> json, int at)
    {
        if (at + 4 > json.Length)
        {
            return -1;
        }

        var value = 0;
        for (var k = 0; k < 4; k++)
        {
            var d = json[at + k];
            if (!char.IsAsciiHexDigit((char)d))
            {
                return -1;
            }

            // Each digit shifts in four more bits, so 00e9 becomes 0xE9, or 233.
            value = (value << 4) | HexValue(d);
        }

        return value;
    }
}
