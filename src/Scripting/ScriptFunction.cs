using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>A script function held by native code (for example in a callback slot).</summary>
public sealed class ScriptFunction : ScriptReference
{
    internal ScriptFunction(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call()
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);

            Host.CallRaw(0, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<TResult>(out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);

            Host.CallRaw(0, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call<T1>(T1 a1)
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.CallRaw(1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<T1, TResult>(T1 a1, out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.CallRaw(1, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.CallRaw(2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<T1, T2, TResult>(T1 a1, T2 a2, out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.CallRaw(2, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.CallRaw(3, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3, out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.CallRaw(3, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.CallRaw(4, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.CallRaw(4, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.PushValue(L, a5);
            Host.CallRaw(5, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.PushValue(L, a5);
            Host.CallRaw(5, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function; an absent reference does nothing. Script errors throw <see cref="ScriptException"/>.</summary>
    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.PushValue(L, a5);
            Host.PushValue(L, a6);
            Host.CallRaw(6, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function and reads its first result; an absent reference gives default.</summary>
    public void Call<T1, T2, T3, T4, T5, T6, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, out TResult result)
    {
        result = default!;
        if (!IsAlive)
        {
            return;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            Host.PushCallee(this);
            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.PushValue(L, a5);
            Host.PushValue(L, a6);
            Host.CallRaw(6, 1);
            result = Host.ReadResult<TResult>(-1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
