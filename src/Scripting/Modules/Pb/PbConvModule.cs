namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// "pb.conv": conversions between numbers and the integers the wire format carries. 64-bit results
/// come as the current state's int64 option asks, as decoded fields do.
/// </summary>
internal static class PbConvModule
{
    public static ScriptModule Create(Func<PbOptions> options) => new()
    {
        // int32 travels as a 64-bit varint: negative values sign-extend.
        { "encode_int32", s => Push(s, (int)Int(s, 1)), 1 },
        { "decode_int32", s => Push(s, (int)Int(s, 1)), 1 },
        { "encode_uint32", s => Push(s, (uint)Int(s, 1)), 1 },
        { "decode_uint32", s => Push(s, (uint)Int(s, 1)), 1 },
        { "encode_sint32", s => Push(s, PbWire.ZigZag32((int)Int(s, 1))), 1 },
        { "decode_sint32", s => Push(s, PbWire.UnZigZag32((uint)Int(s, 1))), 1 },
        { "encode_sint64", s => Push64(s, (long)PbWire.ZigZag64(Int(s, 1)), unsigned: true, options()), 1 },
        { "decode_sint64", s => Push64(s, PbWire.UnZigZag64((ulong)Int(s, 1)), unsigned: false, options()), 1 },
        { "encode_float", s => Push(s, BitConverter.SingleToUInt32Bits((float)ModuleArguments.Number(s, 1))), 1 },
        { "decode_float", s => Number(s, BitConverter.UInt32BitsToSingle((uint)Int(s, 1))), 1 },
        { "encode_double", s => Push64(s, (long)BitConverter.DoubleToUInt64Bits(ModuleArguments.Number(s, 1)), unsigned: true, options()), 1 },
        { "decode_double", s => Number(s, BitConverter.UInt64BitsToDouble((ulong)Int(s, 1))), 1 },
    };

    private static long Int(LuaStack stack, int index) =>
        PbInteger.TryRead(stack.Handle, index, out var value) ? value : throw new ScriptArgumentException(index, "integer", stack.Describe(index));

    private static int Push(LuaStack stack, long value)
    {
        stack.PushInteger(value);
        return 1;
    }

    private static int Push64(LuaStack stack, long value, bool unsigned, PbOptions options)
    {
        PbInteger.Push(stack.Handle, value, unsigned, options.Int64);
        return 1;
    }

    private static int Number(LuaStack stack, double value)
    {
        stack.PushNumber(value);
        return 1;
    }
}
