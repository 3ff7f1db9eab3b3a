using System.Globalization;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>"pb.buffer": buffer.new, and the methods of pb.Buffer objects.</summary>
internal sealed unsafe class PbBufferModule(PbData data)
{
    private const ulong Magic = 0x57A7_0B0F_FE40_0001;

    public NativeObjectKind<PbBuffer> Kind { get; } = new("pb.Buffer", Magic);

    /// <summary>buffer.pack without a buffer packs here (main thread only).</summary>
    private readonly ByteBuilder _scratch = new();

    public void Register(LuaHost host)
    {
        Kind.Install(host, "pb.buffer", new ScriptModule
        {
            { "new", New, 1 },
            { "reset", Reset, 1 },
            { "delete", Delete, 0 },
            { "len", Length, 1 },
            { "result", Result, 1 },
            { "tohex", ToHex, 1 },
            { "pack", Pack, 1 },
        }, new ScriptModule
        {
            { "__len", Length, 1 },
            { "__tostring", ToText, 1 },
        });
        ModuleTables.MakeCallable(host, Kind.MethodsRef, "new");
        ModuleTables.Publish(host, "pb.buffer", Kind.MethodsRef, loaded: false);
    }

    /// <summary>buffer.new([...]): a new buffer holding the arguments' bytes one after the other.</summary>
    private int New(LuaStack stack)
    {
        var buffer = new PbBuffer();
        // buffer.new may be called as buffer:new(...) on the module table itself; skip that table.
        var first = stack.IsTable(1) ? 2 : 1;
        Append(stack, buffer, first);
        Kind.Push(stack.Handle, buffer);
        return 1;
    }

    private int Reset(LuaStack stack)
    {
        var buffer = Kind.Check(stack, 1);
        buffer.Bytes.Reset();
        Append(stack, buffer, 2);
        lua_settop(stack.Handle, 1);
        return 1;
    }

    private int Delete(LuaStack stack)
    {
        Kind.Check(stack, 1).Bytes.Reset();
        return 0;
    }

    private int Length(LuaStack stack)
    {
        stack.PushInteger(Kind.Check(stack, 1).Bytes.Length);
        return 1;
    }

    /// <summary>b:result([i[, j]]); buffer.result(data[, i[, j]]) on any data works the same.</summary>
    private int Result(LuaStack stack)
    {
        var bytes = Contents(stack);
        var (start, end) = PbRange.Resolve(stack.IsNil(2) ? 1 : ModuleArguments.Integer(stack, 2), stack.IsNil(3) ? -1 : ModuleArguments.Integer(stack, 3), bytes.Length);
        stack.PushBytes(bytes[start..end]);
        return 1;
    }

    private int ToHex(LuaStack stack)
    {
        var bytes = Contents(stack);
        var (start, end) = PbRange.Resolve(stack.IsNil(2) ? 1 : ModuleArguments.Integer(stack, 2), stack.IsNil(3) ? -1 : ModuleArguments.Integer(stack, 3), bytes.Length);
        stack.PushString(PbHex.Format(bytes[start..end]));
        return 1;
    }

    private int ToText(LuaStack stack)
    {
        stack.PushString(string.Create(CultureInfo.InvariantCulture, $"pb.Buffer: 0x{(nint)lua_topointer(stack.Handle, 1):x}"));
        return 1;
    }

    /// <summary>The buffer's bytes, or those of a string or slice given instead of a buffer.</summary>
    private ReadOnlySpan<byte> Contents(LuaStack stack) =>
        Kind.Get(stack.Handle, 1) is { } buffer ? buffer.Bytes.Written : data.Bytes(stack, 1);

    /// <summary>
    /// b:pack(fmt, ...): appends the values in the wire format and returns b; "()" wraps its part in a
    /// length, "#" inserts one. buffer.pack(fmt, ...) packs into a new string.
    /// </summary>
    private int Pack(LuaStack stack)
    {
        var buffer = Kind.Get(stack.Handle, 1);
        var formatIndex = buffer is null ? 1 : 2;
        var format = stack.ToSpan(formatIndex);
        var output = buffer?.Bytes ?? _scratch;
        if (buffer is null)
        {
            output.Clear();
        }

        var opened = new Stack<int>();
        var argument = formatIndex + 1;
        foreach (var c in format)
        {
            switch (c)
            {
                case (byte)' ':
                    break;
                case (byte)'(':
                    opened.Push(output.Length);
                    break;
                case (byte)')':
                    if (!opened.TryPop(out var start))
                    {
                        throw new ScriptBindingException("')' without '(' in the format");
                    }

                    InsertLength(output, start);
                    break;
                case (byte)'#':
                {
                    // The length of what follows the first `offset` bytes goes in front of it: offset 0 prefixes everything.
                    if (!PbInteger.TryRead(stack.Handle, argument, out var offset))
                    {
                        throw new ScriptArgumentException(argument, "integer", stack.Describe(argument));
                    }

                    argument++;
                    if (offset < 0 || offset > output.Length)
                    {
                        throw new ScriptBindingException($"'#' offset {offset} is outside the buffer (0 to {output.Length})");
                    }

                    InsertLength(output, (int)offset);
                    break;
                }

                case (byte)'s':
                {
                    var text = data.Bytes(stack, argument++);
                    output.AddVarint((ulong)text.Length);
                    output.Add(text);
                    break;
                }

                case (byte)'c':
                    output.Add(data.Bytes(stack, argument++));
                    break;
                default:
                    PbWire.Write(output, c, stack, argument++);
                    break;
            }
        }

        if (opened.Count > 0)
        {
            throw new ScriptBindingException("'(' without ')' in the format");
        }

        if (buffer is null)
        {
            stack.PushBytes(output.Written);
            output.Reset();
            return 1;
        }

        lua_settop(stack.Handle, 1);
        return 1;
    }

    private static void InsertLength(ByteBuilder output, int start)
    {
        Span<byte> varint = stackalloc byte[10];
        var n = PbWire.EncodeVarint(varint, (ulong)(output.Length - start));
        output.Insert(start, varint[..n]);
    }

    private void Append(LuaStack stack, PbBuffer buffer, int first)
    {
        for (var i = first; i <= stack.Count; i++)
        {
            buffer.Bytes.Add(data.Bytes(stack, i));
        }
    }
}
