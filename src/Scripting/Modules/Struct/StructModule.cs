using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Struct;

/// <summary>
/// "struct": pack, unpack and size of C-like binary layouts. Native endianness is little, alignment
/// starts at 1 (none), C int is 4 bytes and long and size_t 8. Numbers may come as numeric strings
/// and strings as numbers, as with Lua's own library functions.
/// </summary>
internal sealed unsafe class StructModule
{
    private readonly ByteBuilder _output = new();

    public ScriptModule Create() => new()
    {
        { "pack", Pack, 1 },
        { "unpack", Unpack },
        { "size", Size, 1 },
    };

    /// <summary>struct.pack(fmt, v1, v2, ...) → string.</summary>
    private int Pack(LuaStack stack)
    {
        var format = new StructFormat(ModuleArguments.Bytes(stack, 1));
        var output = _output;
        output.Clear();
        try
        {
            var argument = 2;
            while (format.Next(output.Length, out var item))
            {
                output.AddZeros(item.Padding);
                switch (item.Option)
                {
                    case (byte)'x':
                        output.Add(0);
                        break;
                    case (byte)'f':
                        output.AddInteger(BitConverter.SingleToUInt32Bits((float)ModuleArguments.Number(stack, argument++)), 4, item.BigEndian);
                        break;
                    case (byte)'d':
                        output.AddInteger(BitConverter.DoubleToUInt64Bits(ModuleArguments.Number(stack, argument++)), 8, item.BigEndian);
                        break;
                    case (byte)'c':
                    {
                        var text = ModuleArguments.Bytes(stack, argument);
                        if (item.Size > 0 && text.Length < item.Size)
                        {
                            throw new ScriptArgumentException(argument, $"string of at least {item.Size} bytes", $"{text.Length} bytes");
                        }

                        output.Add(item.Size == 0 ? text : text[..item.Size]);
                        argument++;
                        break;
                    }

                    case (byte)'s':
                    {
                        // The whole string and a terminating zero, even when the string holds zeros itself.
                        output.Add(ModuleArguments.Bytes(stack, argument));
                        output.Add(0);
                        argument++;
                        break;
                    }

                    default:
                        output.AddInteger(ReadInteger(stack, argument++, item.Size), item.Size, item.BigEndian);
                        break;
                }
            }

            stack.PushBytes(output.Written);
            return 1;
        }
        finally
        {
            output.Reset();
        }
    }

    /// <summary>
    /// struct.unpack(fmt, data[, init]) → values..., the position after the last byte read. "c0"
    /// takes its length from the value read just before it, which it replaces among the results.
    /// </summary>
    private static int Unpack(LuaStack stack)
    {
        var format = new StructFormat(ModuleArguments.Bytes(stack, 1));
        var data = ModuleArguments.Bytes(stack, 2);
        long position = 0;
        if (!stack.IsNil(3))
        {
            var init = ModuleArguments.Integer(stack, 3);
            if (init < 1 || init > data.Length + 1L)
            {
                throw new ScriptArgumentException(3, $"position from 1 to {data.Length + 1}", "position " + init);
            }

            position = init - 1;
        }

        var L = stack.Handle;
        var results = 0;
        while (format.Next(position, out var item))
        {
            position += item.Padding;
            long size = item.Size;
            if (item.Option == (byte)'c' && size == 0)
            {
                size = PreviousLength(L, results);
                lua_settop(L, -2);
                results--;
            }

            if (item.Option == (byte)'s')
            {
                var rest = position <= data.Length ? data[(int)position..] : [];
                var end = rest.IndexOf((byte)0);
                if (end < 0)
                {
                    throw new ScriptBindingException($"unfinished string at byte {position + 1} of the data");
                }

                stack.EnsureSpace(2);
                stack.PushBytes(rest[..end]);
                results++;
                position += end + 1;
                continue;
            }

            if (size > data.Length - position)
            {
                throw new ScriptBindingException($"data string too short: format '{(char)item.Option}' needs {size} bytes at byte {position + 1}, {Math.Max(0, data.Length - position)} left");
            }

            var bytes = data.Slice((int)position, (int)size);
            position += size;
            stack.EnsureSpace(2);
            switch (item.Option)
            {
                case (byte)'x':
                    continue;
                case (byte)'c':
                    stack.PushBytes(bytes);
                    break;
                case (byte)'f':
                    stack.PushNumber(BitConverter.UInt32BitsToSingle((uint)ReadRaw(bytes, item.BigEndian)));
                    break;
                case (byte)'d':
                    stack.PushNumber(BitConverter.UInt64BitsToDouble(ReadRaw(bytes, item.BigEndian)));
                    break;
                default:
                {
                    var raw = ReadRaw(bytes, item.BigEndian);
                    var value = item.IsSigned && size < 8
                        ? (long)(raw << (int)(64 - (8 * size))) >> (int)(64 - (8 * size))
                        : (long)raw;
                    stack.PushInteger(value);
                    break;
                }
            }

            results++;
        }

        stack.EnsureSpace(1);
        stack.PushInteger(position + 1);
        return results + 1;
    }

    /// <summary>The length "c0" reads: the last result so far, which must be a number (a float is cut to its whole part).</summary>
    private static long PreviousLength(nint L, int results)
    {
        int isNumber = 0;
        var value = results > 0 ? lua_tonumberx(L, -1, &isNumber) : 0;
        if (isNumber == 0)
        {
            throw new ScriptBindingException("format 'c0' needs a previous size");
        }

        if (!(value >= 0))
        {
            throw new ScriptBindingException($"format 'c0' got a negative size ({value.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }

        return value >= long.MaxValue ? long.MaxValue : (long)value;
    }

    /// <summary>struct.size(fmt) → bytes the format packs to; formats with 's' or 'c0' have no fixed size.</summary>
    private static int Size(LuaStack stack)
    {
        var format = new StructFormat(ModuleArguments.Bytes(stack, 1));
        long total = 0;
        while (format.Next(total, out var item))
        {
            if (item.IsVariable)
            {
                throw new ScriptBindingException($"format '{(item.Option == (byte)'s' ? "s" : "c0")}' has no fixed size");
            }

            total += item.Padding + item.Size;
        }

        stack.PushInteger(total);
        return 1;
    }

    private static ulong ReadRaw(ReadOnlySpan<byte> bytes, bool bigEndian)
    {
        ulong value = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            var b = bigEndian ? bytes[i] : bytes[bytes.Length - 1 - i];
            value = (value << 8) | b;
        }

        return value;
    }

    /// <summary>
    /// An integer argument that fits <paramref name="size"/> bytes as a signed or an unsigned value
    /// (so -1 packs as "I4" the way C code does); fractions and wider values are refused, not cut.
    /// </summary>
    private static ulong ReadInteger(LuaStack stack, int index, int size)
    {
        // Floats with an integer value (3.0) and numeric strings pass; 2.5 is refused with the reason.
        var value = ModuleArguments.Integer(stack, index);
        if (size < 8)
        {
            var bits = 8 * size;
            var min = -(1L << (bits - 1));
            var max = (long)((1UL << bits) - 1);
            if (value < min || value > max)
            {
                throw new ScriptArgumentException(index, $"integer that fits {size} byte{(size == 1 ? "" : "s")}", "number " + value);
            }
        }

        return (ulong)value;
    }
}
