using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>
/// A script table held by native code. Get and Set go through metamethods like Lua's t[k]; RawGet
/// and RawSet do not. Values convert as <see cref="LuaStack"/> describes; a value of another kind
/// than asked throws <see cref="InvalidCastException"/>, nil gives default. Its self-call overloads
/// (<c>CallMethod</c>, 0 to 6 arguments) are generated.
/// </summary>
[CallOverloads(CallOverloadKind.Method, MaxCallArguments)]
public sealed partial class ScriptTable : ScriptReference
{
    /// <summary>The most arguments a generated <c>CallMethod</c> takes.</summary>
    public const int MaxCallArguments = 6;

    internal ScriptTable(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    public T Get<T>(string key) => Host.TableGet<T, string>(this, key, raw: false);

    public T Get<T>(long index) => Host.TableGet<T, long>(this, index, raw: false);

    public T RawGet<T>(string key) => Host.TableGet<T, string>(this, key, raw: true);

    public T RawGet<T>(long index) => Host.TableGet<T, long>(this, index, raw: true);

    public void Set<T>(string key, T value) => Host.TableSet(this, key, value, raw: false);

    public void Set<T>(long index, T value) => Host.TableSet(this, index, value, raw: false);

    public void RawSet<T>(string key, T value) => Host.TableSet(this, key, value, raw: true);

    public void RawSet<T>(long index, T value) => Host.TableSet(this, index, value, raw: true);

    /// <summary>The raw length (the # operator without __len).</summary>
    public long Length
    {
        get
        {
            if (!IsAlive)
            {
                throw new ObjectDisposedException(nameof(ScriptTable), "The table is absent: disposed, or its state closed.");
            }

            Host.EnsureMainThread();
            var L = Host.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            var length = (long)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return length;
        }
    }

    /// <summary>The function found under <paramref name="name"/> (metatables apply), or null when the value is not a function.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        if (!IsAlive)
        {
            return null;
        }

        var L = Host.L;
        var top = lua_gettop(L);
        try
        {
            return Host.PushField(this, name) ? new ScriptFunction(Host, luaL_ref(L, LUA_REGISTRYINDEX)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
