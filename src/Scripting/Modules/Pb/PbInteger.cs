using System.Globalization;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// Integers as scripts hand them over: Lua integers, floats with an integer value, and strings —
/// "#" followed by decimal or 0x-hex digits (how int64 values travel as text) or plain decimal.
/// </summary>
internal static unsafe class PbInteger
{
    /// <summary>Reads the integer at <paramref name="index"/>; false when the value is none of the accepted forms.</summary>
    public static bool TryRead(nint L, int index, out long value) => TryRead(L, index, lua_type(L, index), out value);

    /// <summary>The same, for a caller that knows the value's Lua type already.</summary>
    public static bool TryRead(nint L, int index, int type, out long value)
    {
        if (type == LUA_TNUMBER)
        {
            int isInteger;
            value = lua_tointegerx(L, index, &isInteger);
            return isInteger != 0;
        }

        if (type == LUA_TSTRING)
        {
            nuint length;
            var p = lua_tolstring(L, index, &length);
            if (TryParse(new ReadOnlySpan<byte>(p, checked((int)length)), out value))
            {
                return true;
            }

            // Whatever else Lua reads as an integer ("12.0", " 7 ", "1e3"), as a C library's scripts pass it.
            int isInteger;
            value = lua_tointegerx(L, index, &isInteger);
            return isInteger != 0;
        }

        value = 0;
        return false;
    }

    public static bool TryParse(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        if (text.Length > 0 && text[0] == (byte)'#')
        {
            text = text[1..];
        }

        var negative = false;
        if (text.Length > 0 && text[0] == (byte)'-')
        {
            negative = true;
            text = text[1..];
        }

        if (text.Length == 0)
        {
            return false;
        }

        ulong magnitude;
        if (text.Length > 2 && text[0] == (byte)'0' && (text[1] | 0x20) == (byte)'x')
        {
            if (!ulong.TryParse(text[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude))
            {
                return false;
            }
        }
        else if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude))
        {
            return false;
        }

        if (negative)
        {
            if (magnitude > 1UL << 63)
            {
                return false;
            }

            value = (long)(0 - magnitude);
            return true;
        }

        value = (long)magnitude;
        return true;
    }

    /// <summary>Pushes a 64-bit field value the way the int64 option asks.</summary>
    public static void Push(nint L, long value, bool unsigned, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number || (value >= 0 && value <= uint.MaxValue))
        {
            lua_pushinteger(L, value);
            return;
        }

        Span<byte> text = stackalloc byte[24];
        text[0] = (byte)'#';
        var n = 1;
        if (mode == PbInt64Mode.HexString)
        {
            var magnitude = unsigned || value >= 0 ? (ulong)value : 0 - (ulong)value;
            if (!unsigned && value < 0)
            {
                text[n++] = (byte)'-';
            }

            text[n++] = (byte)'0';
            text[n++] = (byte)'x';
            magnitude.TryFormat(text[n..], out var written, "x", CultureInfo.InvariantCulture);
            n += written;
        }
        else
        {
            int written;
            if (unsigned)
            {
                ((ulong)value).TryFormat(text[n..], out written, default, CultureInfo.InvariantCulture);
            }
            else
            {
                value.TryFormat(text[n..], out written, default, CultureInfo.InvariantCulture);
            }

            n += written;
        }

        LuaHost.PushBytes(L, text[..n]);
    }
}
