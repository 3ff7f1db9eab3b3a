using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// The self-call with 0 to 6 arguments. Generic so that numbers are pushed without boxing.
public sealed partial class ScriptTable
{
    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod(string name)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }


            Host.CallRaw(1, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod<T1>(string name, T1 a1)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }

            Host.PushValue(L, a1);
            Host.CallRaw(2, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }

            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.CallRaw(3, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }

            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.CallRaw(4, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }

            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.CallRaw(5, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod<T1, T2, T3, T4, T5>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }

            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.PushValue(L, a5);
            Host.CallRaw(6, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Self-call: looks <paramref name="name"/> up (metatables apply) and, when it is a function, calls it with this table first. Returns whether it called.</summary>
    public bool CallMethod<T1, T2, T3, T4, T5, T6>(string name, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!IsAlive)
        {
            return false;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            if (!Host.PushMethod(this, name))
            {
                return false;
            }

            Host.PushValue(L, a1);
            Host.PushValue(L, a2);
            Host.PushValue(L, a3);
            Host.PushValue(L, a4);
            Host.PushValue(L, a5);
            Host.PushValue(L, a6);
            Host.CallRaw(7, 0);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
