using System.Globalization;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>"pb.slice": slice.new, and the methods of pb.Slice objects. Positions are 1-based within the current view.</summary>
internal sealed unsafe class PbSliceModule(PbData data)
{
    private const ulong Magic = 0x57A7_0B05_11CE_0001;

    public NativeObjectKind<PbSlice> Kind { get; } = new("pb.Slice", Magic);

    public void Register(LuaHost host)
    {
        Kind.Install(host, "pb.slice", new ScriptModule
        {
            { "new", New, 1 },
            { "reset", Reset, 1 },
            { "delete", Delete, 0 },
            { "len", Length, 1 },
            { "result", Result, 1 },
            { "level", Level },
            { "enter", Enter, 1 },
            { "leave", Leave, 2 },
            { "unpack", Unpack },
            { "tohex", ToHex, 1 },
        }, new ScriptModule
        {
            { "__len", Length, 1 },
            { "__tostring", ToText, 1 },
        });
        ModuleTables.MakeCallable(host, Kind.MethodsRef, "new");
        ModuleTables.Publish(host, "pb.slice", Kind.MethodsRef, loaded: false);
    }

    /// <summary>slice.new(data[, i[, j]]): a view of bytes i to j of the data (a copy: the slice owns its bytes).</summary>
    private int New(LuaStack stack)
    {
        var first = stack.IsTable(1) ? 2 : 1;
        var slice = new PbSlice([], 0, 0);
        Load(stack, slice, first);
        Kind.Push(stack.Handle, slice);
        return 1;
    }

    private int Reset(LuaStack stack)
    {
        var slice = Kind.Check(stack, 1);
        if (stack.Count < 2)
        {
            slice.Reset([], 0, 0);
        }
        else
        {
            Load(stack, slice, 2);
        }

        lua_settop(stack.Handle, 1);
        return 1;
    }

    private int Delete(LuaStack stack)
    {
        Kind.Check(stack, 1).Reset([], 0, 0);
        return 0;
    }

    private void Load(LuaStack stack, PbSlice slice, int index)
    {
        var bytes = data.Bytes(stack, index).ToArray();
        var (start, end) = PbRange.Resolve(stack.IsNil(index + 1) ? 1 : ModuleArguments.Integer(stack, index + 1), stack.IsNil(index + 2) ? -1 : ModuleArguments.Integer(stack, index + 2), bytes.Length);
        slice.Reset(bytes, start, Math.Max(start, end));
    }

    private int Length(LuaStack stack)
    {
        stack.PushInteger(Kind.Check(stack, 1).Remaining);
        return 1;
    }

    /// <summary>s:result([i[, j]]): the unread bytes of the view, or bytes i to j of the view.</summary>
    private int Result(LuaStack stack)
    {
        var slice = Kind.Check(stack, 1);
        var view = slice.Current;
        if (stack.IsNil(2))
        {
            stack.PushBytes(slice.RemainingBytes);
            return 1;
        }

        var (start, end) = PbRange.Resolve(ModuleArguments.Integer(stack, 2), stack.IsNil(3) ? -1 : ModuleArguments.Integer(stack, 3), view.End - view.Start);
        stack.PushBytes(slice.Data.AsSpan(view.Start + start, end - start));
        return 1;
    }

    /// <summary>s:tohex([i[, j]]): the unread bytes of the view (or bytes i to j of them) as hex digits.</summary>
    private int ToHex(LuaStack stack)
    {
        var bytes = Kind.Get(stack.Handle, 1) is { } slice ? slice.RemainingBytes : data.Bytes(stack, 1);
        var (start, end) = PbRange.Resolve(stack.IsNil(2) ? 1 : ModuleArguments.Integer(stack, 2), stack.IsNil(3) ? -1 : ModuleArguments.Integer(stack, 3), bytes.Length);
        stack.PushString(PbHex.Format(bytes[start..end]));
        return 1;
    }

    /// <summary>s:level() → the number of views; s:level(n) → position, start and end of the n-th (1-based, in the data).</summary>
    private int Level(LuaStack stack)
    {
        var slice = Kind.Check(stack, 1);
        var count = slice.Depth + 1;
        if (stack.IsNil(2))
        {
            stack.PushInteger(count);
            return 1;
        }

        var n = ModuleArguments.Integer(stack, 2);
        if (n < 0)
        {
            n += count + 1;
        }

        if (n < 1 || n > count)
        {
            stack.PushNil();
            return 1;
        }

        var view = n == count ? slice.Current : slice.Levels[(int)n - 1];
        stack.PushInteger(view.Position + 1);
        stack.PushInteger(view.Start + 1);
        stack.PushInteger(view.End);
        return 3;
    }

    /// <summary>s:enter(): reads a length-delimited value and makes it the view; s:enter(i[, j]): bytes i to j of the view.</summary>
    private int Enter(LuaStack stack)
    {
        var slice = Kind.Check(stack, 1);
        var view = slice.Current;
        if (stack.IsNil(2))
        {
            var position = view.Position;
            var length = PbWire.ReadVarint(slice.Data.AsSpan(0, view.End), ref position);
            if (length > (ulong)(view.End - position))
            {
                throw new ScriptBindingException($"length {length} at byte {view.Position - view.Start + 1} runs past the end of the view");
            }

            slice.Current.Position = position + (int)length;
            slice.Enter(position, position + (int)length);
        }
        else
        {
            var (start, end) = PbRange.Resolve(ModuleArguments.Integer(stack, 2), stack.IsNil(3) ? -1 : ModuleArguments.Integer(stack, 3), view.End - view.Start);
            slice.Enter(view.Start + start, view.Start + Math.Max(start, end));
        }

        lua_settop(stack.Handle, 1);
        return 1;
    }

    private int Leave(LuaStack stack)
    {
        var slice = Kind.Check(stack, 1);
        var count = stack.IsNil(2) ? 1 : ModuleArguments.Integer(stack, 2);
        if (count < 0 || count > slice.Depth)
        {
            throw new ScriptBindingException($"cannot leave {count} level{(count == 1 ? "" : "s")}: {slice.Depth} entered");
        }

        var left = slice.Leave((int)count);
        lua_settop(stack.Handle, 1);
        stack.PushInteger(left);
        return 2;
    }

    /// <summary>
    /// s:unpack(fmt, ...): one value per letter; at the end of the view a value reads as nil. "@" gives
    /// the position, "*" sets it and "+" moves it (each takes the next extra argument), "c" reads that many bytes.
    /// </summary>
    private int Unpack(LuaStack stack)
    {
        var L = stack.Handle;
        PbSlice slice;
        var temporary = false;
        if (Kind.Get(L, 1) is { } existing)
        {
            slice = existing;
        }
        else
        {
            var bytes = data.Bytes(stack, 1).ToArray();
            slice = new PbSlice(bytes, 0, bytes.Length);
            temporary = true;
        }

        var format = stack.ToSpan(2).ToArray();
        var argument = 3;
        var results = 0;
        ref var view = ref slice.Current;
        var limited = slice.Data.AsSpan(0, view.End);
        var position = view.Position;
        foreach (var c in format)
        {
            stack.EnsureSpace(2);
            switch (c)
            {
                case (byte)' ':
                    continue;
                case (byte)'@':
                    stack.PushInteger(position - view.Start + 1);
                    break;
                case (byte)'*':
                case (byte)'+':
                {
                    var target = c == (byte)'*' ? view.Start + ModuleArguments.Integer(stack, argument++) - 1 : position + ModuleArguments.Integer(stack, argument++);
                    if (target < view.Start || target > view.End)
                    {
                        throw new ScriptBindingException($"position {target - view.Start + 1} is outside the view (1 to {view.End - view.Start + 1})");
                    }

                    position = (int)target;
                    continue;
                }

                case (byte)'s':
                case (byte)'c':
                {
                    long length;
                    if (c == (byte)'c')
                    {
                        length = ModuleArguments.Integer(stack, argument++);
                    }
                    else if (position >= view.End)
                    {
                        stack.PushNil();
                        break;
                    }
                    else
                    {
                        length = (long)PbWire.ReadVarint(limited, ref position);
                    }

                    if (length < 0 || length > view.End - position)
                    {
                        throw new ScriptBindingException($"{length} bytes wanted at byte {position - view.Start + 1}, {view.End - position} left");
                    }

                    stack.PushBytes(slice.Data.AsSpan(position, (int)length));
                    position += (int)length;
                    break;
                }

                default:
                    if (!PbWire.Read(L, c, limited, ref position))
                    {
                        stack.PushNil();
                    }

                    break;
            }

            results++;
        }

        if (!temporary)
        {
            view.Position = position;
        }

        return results;
    }

    private int ToText(LuaStack stack)
    {
        stack.PushString(string.Create(CultureInfo.InvariantCulture, $"pb.Slice: 0x{(nint)lua_topointer(stack.Handle, 1):x}"));
        return 1;
    }
}
