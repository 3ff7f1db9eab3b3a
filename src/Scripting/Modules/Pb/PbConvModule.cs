namespace Waystone.Scripting.Modules.Pb;

/// <summary>"pb.conv": conversions between numbers and the integers the wire format carries.</summary>
internal static class PbConvModule
{
    public static ScriptModule Create() => new()
    {
        // int32 travels as a 64-bit varint: negative values sign-extend.
        { "encode_int32", s => Push(s, (int)Int(s, 1)), 1 },
        { "decode_int32", s => Push(s, (int)Int(s, 1)), 1 },
        { "encode_uint32", s => Push(s, (uint)Int(s, 1)), 1 },
        { "decode_uint32", s => Push(s, (uint)Int(s, 1)), 1 },
        { "encode_sint32", s => Push(s, PbWire.ZigZag32((int)Int(s, 1))), 1 },
        { "decode_sint32", s => Push(s, PbWire.UnZigZag32((uint)Int(s, 1))), 1 },
        { "encode_sint64", s => Push(s, (long)PbWire.ZigZag64(Int(s, 1))), 1 },
        { "decode_sint64", s => Push(s, PbWire.UnZigZag64((ulong)Int(s, 1))), 1 },
        { "encode_float", s => Push(s, BitConverter.SingleToUInt32Bits((float)s.ToDouble(1))), 1 },
        { "decode_float", s => Number(s, BitConverter.UInt32BitsToSingle((uint)Int(s, 1))), 1 },
        { "encode_double", s => Push(s, (long)BitConverter.DoubleToUInt64Bits(s.ToDouble(1))), 1 },
        { "decode_double", s => Number(s, BitConverter.UInt64BitsToDouble((ulong)Int(s, 1))), 1 },
    };

    private static long Int(LuaStack stack, int index) =>
        PbInteger.TryRead(stack.Handle, index, out var value) ? value : throw new ScriptArgumentException(index, "integer", stack.Describe(index));

    private static int Push(LuaStack stack, long value)
    {
        stack.PushInteger(value);
        return 1;
    }

    private static int Number(LuaStack stack, double value)
    {
        stack.PushNumber(value);
        return 1;
    }
}
