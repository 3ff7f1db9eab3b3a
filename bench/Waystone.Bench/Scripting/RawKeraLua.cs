using System.Runtime.InteropServices;
using KeraLua;

namespace Waystone.Bench.Scripting;

/// <summary>
/// The baselines: the same operations written directly against KeraLua's API the usual way
/// (delegate callbacks, luaL-style checks, no error convention, no identity cache).
/// </summary>
internal sealed class RawKeraLua : IDisposable
{
    private static readonly LuaFunction s_addStatic = AddStatic;
    private static readonly LuaFunction s_add = Add;
    private static readonly LuaFunction s_index = Index;
    private static readonly LuaFunction s_newIndex = NewIndex;

    private readonly Lua _lua = new(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
    private readonly int _tableRef;
    private readonly int _echoRef;
    private readonly int _handlerRef;
    private readonly int _onTickRef;
    private readonly int _tickRef;
    private GCHandle _target;

    public RawKeraLua(string script)
    {
        _lua.Register("rawAddStatic", s_addStatic);
        _target = GCHandle.Alloc(new BenchProperties());
        _lua.NewTable();
        _lua.PushCFunction(s_add);
        _lua.SetField(-2, "Add");
        var methods = _lua.GetTop();
        _lua.NewTable();
        _lua.PushCopy(methods);
        _lua.PushCClosure(s_index, 1);
        _lua.SetField(-2, "__index");
        _lua.PushCFunction(s_newIndex);
        _lua.SetField(-2, "__newindex");
        var metatable = _lua.GetTop();
        var userdata = _lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(userdata, GCHandle.ToIntPtr(_target));
        _lua.PushCopy(metatable);
        _lua.SetMetaTable(-2);
        _lua.SetGlobal("rawObject");
        _lua.SetTop(0);

        if (_lua.DoString(script))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        _lua.GetGlobal("t");
        _tableRef = _lua.Ref(LuaRegistry.Index);
        _lua.GetGlobal("echo");
        _echoRef = _lua.Ref(LuaRegistry.Index);
        _lua.GetGlobal("tick");
        _tickRef = _lua.Ref(LuaRegistry.Index);

        // The host's kind of message handler, a Lua function kept in the registry, and the method name made once.
        if (_lua.DoString("return function(e) return { tostring(e), debug.traceback(nil, 2) } end"))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        _handlerRef = _lua.Ref(LuaRegistry.Index);
        _lua.PushString("OnTick");
        _onTickRef = _lua.Ref(LuaRegistry.Index);
    }

    public Lua Lua => _lua;

    /// <summary>
    /// t:OnTick(0) the way a careful raw binding does it: the host's kind of handler, the table and the method name
    /// all from registry refs (nothing marshalled per call), an ordinary lookup, pcall.
    /// </summary>
    public void SelfCall()
    {
        var top = _lua.GetTop();
        _lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _lua.RawGetInteger(LuaRegistry.Index, _tableRef);
        _lua.RawGetInteger(LuaRegistry.Index, _onTickRef);
        _lua.GetTable(-2);
        _lua.PushCopy(-2);
        _lua.PushInteger(0);
        if (_lua.PCall(2, 0, top + 1) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        _lua.SetTop(top);
    }

    /// <summary>tick(0): the function from its ref, one argument, pcall with the host's kind of handler.</summary>
    public void FunctionCall()
    {
        var top = _lua.GetTop();
        _lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        _lua.RawGetInteger(LuaRegistry.Index, _tickRef);
        _lua.PushInteger(0);
        if (_lua.PCall(1, 0, top + 1) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        _lua.SetTop(top);
    }

    public byte[] Echo(byte[] bytes)
    {
        var top = _lua.GetTop();
        _lua.RawGetInteger(LuaRegistry.Index, _echoRef);
        _lua.PushBuffer(bytes);
        if (_lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        var result = _lua.ToBuffer(-1);
        _lua.SetTop(top);
        return result;
    }

    public void Run(string function)
    {
        _lua.GetGlobal(function);
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
    }

    public void Dispose()
    {
        _lua.Dispose();
        _target.Free();
    }

    private static BenchProperties Target(Lua lua, int index) =>
        (BenchProperties)GCHandle.FromIntPtr(Marshal.ReadIntPtr(lua.ToUserData(index))).Target!;

    private static int AddStatic(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushNumber(lua.CheckNumber(1) + lua.CheckNumber(2));
        return 1;
    }

    private static int Add(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var target = Target(lua, 1);
        lua.PushNumber(target.Add(lua.CheckNumber(2), lua.CheckNumber(3)));
        return 1;
    }

    // __index: methods from the upvalue table, else the one property.
    private static int Index(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushCopy(2);
        if (lua.RawGet(Lua.UpValueIndex(1)) != LuaType.Nil)
        {
            return 1;
        }

        lua.PushNumber(Target(lua, 1).Value);
        return 1;
    }

    private static int NewIndex(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        Target(lua, 1).Value = lua.CheckNumber(3);
        return 0;
    }

}
