using System.Buffers.Binary;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// The value letters of pb.buffer's pack and pb.slice's unpack: v varint, d/q fixed 32/64, b bool,
/// f/F float/double, i/j/u int32/sint32/uint32, x/y fixed32/sfixed32, I/J/U int64/sint64/uint64,
/// X/Y fixed64/sfixed64 (s and c, strings, are handled by the callers).
/// </summary>
internal static class PbWire
{
    public static int EncodeVarint(Span<byte> output, ulong value)
    {
        var n = 0;
        while (value >= 0x80)
        {
            output[n++] = (byte)(value | 0x80);
            value >>= 7;
        }

        output[n++] = (byte)value;
        return n;
    }

    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static uint ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static long UnZigZag64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    public static int UnZigZag32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    public static void Write(ByteBuilder output, byte format, LuaStack stack, int argument)
    {
        switch (format)
        {
            case (byte)'b':
                output.AddVarint(stack.ToBoolean(argument) ? 1UL : 0UL);
                return;
            case (byte)'f':
                output.AddFixed32(BitConverter.SingleToUInt32Bits((float)stack.ToDouble(argument)));
                return;
            case (byte)'F':
                output.AddFixed64(BitConverter.DoubleToUInt64Bits(stack.ToDouble(argument)));
                return;
        }

        if (!PbInteger.TryRead(stack.Handle, argument, out var value))
        {
            throw new ScriptArgumentException(argument, "integer", stack.Describe(argument));
        }

        switch (format)
        {
            case (byte)'v' or (byte)'I' or (byte)'U':
                output.AddVarint((ulong)value);
                break;
            case (byte)'i':
                output.AddVarint((ulong)(long)Check32(value, argument, stack));
                break;
            case (byte)'u':
                output.AddVarint((uint)Check32(value, argument, stack));
                break;
            case (byte)'j':
                output.AddVarint(ZigZag32(Check32(value, argument, stack)));
                break;
            case (byte)'J':
                output.AddVarint(ZigZag64(value));
                break;
            case (byte)'d' or (byte)'x' or (byte)'y':
                output.AddFixed32((uint)Check32(value, argument, stack));
                break;
            case (byte)'q' or (byte)'X' or (byte)'Y':
                output.AddFixed64((ulong)value);
                break;
            default:
                throw new ScriptBindingException($"invalid format '{(char)format}'");
        }
    }

    /// <summary>Pushes one value read at <paramref name="position"/>; false when the data ends before it.</summary>
    public static bool Read(nint L, byte format, ReadOnlySpan<byte> data, ref int position)
    {
        switch (format)
        {
            case (byte)'d' or (byte)'x' or (byte)'y' or (byte)'f':
            {
                if (position >= data.Length)
                {
                    return false;
                }

                if (data.Length - position < 4)
                {
                    throw new ScriptBindingException($"truncated 4-byte value at byte {position + 1}");
                }

                var raw = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
                position += 4;
                if (format == (byte)'f')
                {
                    lua_pushnumber(L, BitConverter.UInt32BitsToSingle(raw));
                }
                else
                {
                    lua_pushinteger(L, format == (byte)'y' ? (int)raw : raw);
                }

                return true;
            }

            case (byte)'q' or (byte)'X' or (byte)'Y' or (byte)'F':
            {
                if (position >= data.Length)
                {
                    return false;
                }

                if (data.Length - position < 8)
                {
                    throw new ScriptBindingException($"truncated 8-byte value at byte {position + 1}");
                }

                var raw = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
                position += 8;
                if (format == (byte)'F')
                {
                    lua_pushnumber(L, BitConverter.UInt64BitsToDouble(raw));
                }
                else
                {
                    lua_pushinteger(L, (long)raw);
                }

                return true;
            }

            case (byte)'v' or (byte)'b' or (byte)'i' or (byte)'j' or (byte)'u' or (byte)'I' or (byte)'J' or (byte)'U':
            {
                if (position >= data.Length)
                {
                    return false;
                }

                var value = ReadVarint(data, ref position);
                switch (format)
                {
                    case (byte)'b': lua_pushboolean(L, value != 0 ? 1 : 0); break;
                    case (byte)'i': lua_pushinteger(L, (int)value); break;
                    case (byte)'u': lua_pushinteger(L, (uint)value); break;
                    case (byte)'j': lua_pushinteger(L, UnZigZag32((uint)value)); break;
                    case (byte)'J': lua_pushinteger(L, UnZigZag64(value)); break;
                    default: lua_pushinteger(L, (long)value); break;
                }

                return true;
            }

            default:
                throw new ScriptBindingException($"invalid format '{(char)format}'");
        }
    }

    /// <summary>Reads a varint; a value cut off by the end of the data, or longer than 10 bytes, is an error.</summary>
    public static ulong ReadVarint(ReadOnlySpan<byte> data, ref int position)
    {
        var start = position;
        if (TryReadVarint(data, ref position, out var value))
        {
            return value;
        }

        throw position - start >= 10
            ? new ScriptBindingException($"varint longer than 10 bytes before byte {position + 1}")
            : new ScriptBindingException($"truncated varint at byte {position + 1}");
    }

    /// <summary>
    /// Reads the varint at <paramref name="position"/>, moving past what it read; false when the
    /// data ends inside it or it runs past 10 bytes.
    /// </summary>
    public static bool TryReadVarint(ReadOnlySpan<byte> data, ref int position, out ulong value)
    {
        value = 0;
        var p = position;
        for (var shift = 0; shift < 70; shift += 7)
        {
            // Unsigned compare: the JIT then drops the bounds check of the read below.
            if ((uint)p >= (uint)data.Length)
            {
                position = p;
                return false;
            }

            var b = data[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                position = p;
                return true;
            }
        }

        position = p;
        return false;
    }

    private static int Check32(long value, int argument, LuaStack stack)
    {
        if (value < int.MinValue || value > uint.MaxValue)
        {
            throw new ScriptArgumentException(argument, "integer that fits 32 bits", stack.Describe(argument));
        }

        return (int)value;
    }
}
