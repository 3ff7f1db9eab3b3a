namespace Waystone.Scripting.Modules.Pb;

/// <summary>Bytes arguments: a string, a pb.Slice (its current view) or a pb.Buffer (its contents).</summary>
internal sealed class PbData
{
    public NativeObjectKind<PbSlice>? Slices { get; set; }

    public NativeObjectKind<PbBuffer>? Buffers { get; set; }

    /// <summary>The bytes at <paramref name="index"/>; valid while the value stays on the stack and unchanged.</summary>
    public ReadOnlySpan<byte> Bytes(LuaStack stack, int index)
    {
        if (stack.IsString(index))
        {
            return stack.ToSpan(index);
        }

        if (Slices?.Get(stack.Handle, index) is { } slice)
        {
            return slice.RemainingBytes;
        }

        if (Buffers?.Get(stack.Handle, index) is { } buffer)
        {
            return buffer.Bytes.Written;
        }

        throw new ScriptArgumentException(index, "string, pb.Slice or pb.Buffer", stack.Describe(index));
    }
}
