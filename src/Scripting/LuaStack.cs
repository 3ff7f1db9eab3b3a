using System.Numerics;
using System.Runtime.CompilerServices;
using Waystone.Engine.Mathematics;
using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>
/// The Lua stack as a native function sees it while scripts call it: read the arguments (1-based),
/// push the results. Readers are strict: a value of the wrong kind throws a
/// <see cref="ScriptArgumentException"/>, which the host reports as a Lua error naming the argument.
/// Valid only during the call that received it.
/// </summary>
public readonly unsafe struct LuaStack
{
    internal LuaStack(nint handle, LuaHost host)
    {
        Handle = handle;
        Host = host;
    }

    /// <summary>The running Lua thread (the main state or a coroutine).</summary>
    public nint Handle { get; }

    public LuaHost Host { get; }

    /// <summary>Number of values on the stack: the arguments, before anything is pushed.</summary>
    public int Count
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => lua_gettop(Handle);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ScriptType TypeOf(int index) => (ScriptType)lua_type(Handle, index);

    public bool IsNil(int index) => lua_type(Handle, index) <= LUA_TNIL;

    public bool IsNumber(int index) => lua_type(Handle, index) == LUA_TNUMBER;

    /// <summary>A number with an integer value (an integer, or a float such as 3.0).</summary>
    public bool IsInteger(int index)
    {
        if (lua_type(Handle, index) != LUA_TNUMBER)
        {
            return false;
        }

        if (lua_isinteger(Handle, index) != 0)
        {
            return true;
        }

        var d = lua_tonumberx(Handle, index, null);
        return d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18;
    }

    public bool IsBoolean(int index) => lua_type(Handle, index) == LUA_TBOOLEAN;

    public bool IsString(int index) => lua_type(Handle, index) == LUA_TSTRING;

    public bool IsTable(int index) => lua_type(Handle, index) == LUA_TTABLE;

    public bool IsFunction(int index) => lua_type(Handle, index) == LUA_TFUNCTION;

    /// <summary>Nil, or one of the host's userdata whose object is a <typeparamref name="T"/> (or destroyed).</summary>
    public bool IsObject<T>(int index) where T : class
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return true;
        }

        return type == LUA_TUSERDATA && Host.Objects.Get(Handle, index) is T;
    }

    /// <summary>A table that has numeric fields x and y (and z, w as <paramref name="components"/> asks).</summary>
    public bool IsVector(int index, int components) => Host.Values.IsVector(Handle, index, components);

    /// <summary>
    /// Throws unless the arguments after the first <paramref name="skip"/> values (the object itself
    /// for a method) number between <paramref name="min"/> and <paramref name="max"/>.
    /// </summary>
    public void ExpectArguments(int skip, int min, int max)
    {
        var count = lua_gettop(Handle) - skip;
        if (count < min || count > max)
        {
            var expected = min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";
            throw new ScriptBindingException($"expected {expected} argument{(min == max && min == 1 ? "" : "s")}, got {Math.Max(count, 0)}");
        }
    }

    /// <summary>The kinds of the values from <paramref name="first"/> on, as "(number, string)", for overload errors.</summary>
    public string DescribeArguments(int first)
    {
        var count = lua_gettop(Handle);
        var parts = new List<string>();
        for (var i = first; i <= count; i++)
        {
            parts.Add(Describe(i));
        }

        return "(" + string.Join(", ", parts) + ")";
    }

    /// <summary>Pushes an array as a sequence table (1-based); null pushes nil.</summary>
    public void PushArray<T>(T[]? values)
    {
        if (values is null)
        {
            lua_pushnil(Handle);
            return;
        }

        lua_createtable(Handle, values.Length, 0);
        for (var i = 0; i < values.Length; i++)
        {
            EnsureSpace(1);
            Host.Values.PushValue(Handle, values[i]);
            lua_rawseti(Handle, -2, i + 1);
        }
    }

    /// <summary>A sequence table as an array; nil reads as null.</summary>
    public T[]? ToArray<T>(int index)
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TTABLE)
        {
            throw Mismatch(index, "table");
        }

        index = lua_absindex(Handle, index);
        var result = new T[checked((int)lua_rawlen(Handle, index))];
        for (var i = 0; i < result.Length; i++)
        {
            lua_rawgeti(Handle, index, i + 1);
            try
            {
                result[i] = Host.Values.ReadValue<T>(Handle, -1);
            }
            catch (ScriptArgumentException element)
            {
                throw new ScriptArgumentException(index, "table of " + element.Expected, $"a table whose element {i + 1} is {element.Actual}");
            }
            finally
            {
                lua_settop(Handle, -2);
            }
        }

        return result;
    }

    /// <summary>Throws unless exactly <paramref name="expected"/> values were passed.</summary>
    public void ExpectCount(int expected)
    {
        var count = lua_gettop(Handle);
        if (count != expected)
        {
            throw new ScriptBindingException($"expected {expected} argument{(expected == 1 ? "" : "s")}, got {count}");
        }
    }

    public bool ToBoolean(int index)
    {
        if (lua_type(Handle, index) != LUA_TBOOLEAN)
        {
            throw Mismatch(index, "boolean");
        }

        return lua_toboolean(Handle, index) != 0;
    }

    public long ToInt64(int index)
    {
        if (lua_type(Handle, index) != LUA_TNUMBER)
        {
            throw Mismatch(index, "number");
        }

        int isInteger;
        var value = lua_tointegerx(Handle, index, &isInteger);
        if (isInteger == 0)
        {
            throw new ScriptArgumentException(index, "integer", "number " + FormatNumber(index) + " (no integer representation)");
        }

        return value;
    }

    public int ToInt32(int index) => (int)ToInteger(index, int.MinValue, int.MaxValue, "int32");

    public uint ToUInt32(int index) => (uint)ToInteger(index, uint.MinValue, uint.MaxValue, "uint32");

    public short ToInt16(int index) => (short)ToInteger(index, short.MinValue, short.MaxValue, "int16");

    public ushort ToUInt16(int index) => (ushort)ToInteger(index, ushort.MinValue, ushort.MaxValue, "uint16");

    public sbyte ToSByte(int index) => (sbyte)ToInteger(index, sbyte.MinValue, sbyte.MaxValue, "int8");

    public byte ToByte(int index) => (byte)ToInteger(index, byte.MinValue, byte.MaxValue, "uint8");

    public ulong ToUInt64(int index)
    {
        var value = ToInt64(index);
        if (value < 0)
        {
            throw new ScriptArgumentException(index, "integer in uint64 range", "number " + value);
        }

        return (ulong)value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ToDouble(int index)
    {
        int isNumber;
        var value = lua_tonumberx(Handle, index, &isNumber);
        if (isNumber == 0 || lua_type(Handle, index) != LUA_TNUMBER)
        {
            throw Mismatch(index, "number");
        }

        return value;
    }

    public float ToSingle(int index) => (float)ToDouble(index);

    /// <summary>The text of a string argument; nil reads as null.</summary>
    public string? ToString(int index)
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TSTRING)
        {
            throw Mismatch(index, "string");
        }

        return LuaHost.ToStringRaw(Handle, index);
    }

    /// <summary>The bytes of a string argument (binary-safe); nil reads as null.</summary>
    public byte[]? ToBytes(int index)
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TSTRING)
        {
            throw Mismatch(index, "string");
        }

        return ToSpan(index).ToArray();
    }

    /// <summary>The bytes of a string argument without copying; valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> ToSpan(int index)
    {
        if (lua_type(Handle, index) != LUA_TSTRING)
        {
            throw Mismatch(index, "string");
        }

        nuint length;
        var p = lua_tolstring(Handle, index, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length));
    }

    /// <summary>A reference to a table argument; nil reads as null.</summary>
    public ScriptTable? ToTable(int index)
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TTABLE)
        {
            throw Mismatch(index, "table");
        }

        return new ScriptTable(Host, Host.RefValue(Handle, index));
    }

    /// <summary>A reference to a function argument; nil reads as null.</summary>
    public ScriptFunction? ToFunction(int index)
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TFUNCTION)
        {
            throw Mismatch(index, "function");
        }

        return new ScriptFunction(Host, Host.RefValue(Handle, index));
    }

    /// <summary>
    /// A callback argument: the delegate <paramref name="make"/> builds over the function, the same one
    /// for the same function while that delegate lives (so a listener added from a script can be removed
    /// by passing the function again). Nil gives null; anything but a function throws.
    /// </summary>
    public TDelegate? ToDelegate<TDelegate>(int index, Func<ScriptFunction, TDelegate> make)
        where TDelegate : Delegate
    {
        var type = lua_type(Handle, index);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type != LUA_TFUNCTION)
        {
            throw Mismatch(index, "function");
        }

        return Host.DelegateFor(Handle, index, make);
    }

    /// <summary>
    /// A native object argument of class <typeparamref name="T"/>. Nil and destroyed objects read as null;
    /// anything else throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? ToObject<T>(int index, string className) where T : class
    {
        var value = Host.Objects.Get(Handle, index);
        if (value is T typed)
        {
            return ScriptLifetime.IsDestroyed(typed) ? null : typed;
        }

        if (lua_type(Handle, index) <= LUA_TNIL)
        {
            return null;
        }

        throw Mismatch(index, className);
    }

    /// <summary>The object a method was called on; throws when it is missing, of another class, or destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T ToSelf<T>(string className) where T : class
    {
        if (Host.Objects.Get(Handle, 1) is T self)
        {
            if (ScriptLifetime.IsDestroyed(self))
            {
                throw new ScriptBindingException($"the {className} was destroyed");
            }

            return self;
        }

        throw Mismatch(1, className);
    }

    public Vector2 ToVector2(int index) => Host.Values.ToVector(Handle, index, 2, "Vector2").AsVector2();

    public Vector3 ToVector3(int index) => Host.Values.ToVector(Handle, index, 3, "Vector3").AsVector3();

    public Vector4 ToVector4(int index) => Host.Values.ToVector(Handle, index, 4, "Vector4");

    public Quaternion ToQuaternion(int index)
    {
        var v = Host.Values.ToVector(Handle, index, 4, "Quaternion");
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>A colour argument: a table with numeric r, g, b and optionally a (opaque when absent).</summary>
    public Color ToColor(int index) => Host.Values.ToColor(Handle, index);

    /// <summary>A rectangle argument: a table with numeric x, y, width and height.</summary>
    public Rect ToRect(int index) => Host.Values.ToRect(Handle, index);

    /// <summary>Any supported value as <typeparamref name="T"/> (the conversions of <see cref="PushValue{T}"/>, reversed).</summary>
    public T ToValue<T>(int index) => Host.Values.ReadValue<T>(Handle, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNil() => lua_pushnil(Handle);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushBoolean(bool value) => lua_pushboolean(Handle, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushInteger(long value) => lua_pushinteger(Handle, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNumber(double value) => lua_pushnumber(Handle, value);

    /// <summary>Pushes the text as a UTF-8 string; null pushes nil.</summary>
    public void PushString(string? value)
    {
        if (value is null)
        {
            lua_pushnil(Handle);
        }
        else
        {
            LuaHost.PushString(Handle, value);
        }
    }

    /// <summary>Pushes the bytes as a binary-safe string; null pushes nil.</summary>
    public void PushBytes(byte[]? value)
    {
        if (value is null)
        {
            lua_pushnil(Handle);
        }
        else
        {
            LuaHost.PushBytes(Handle, value);
        }
    }

    public void PushBytes(ReadOnlySpan<byte> value) => LuaHost.PushBytes(Handle, value);

    /// <summary>Pushes the object's userdata (the same one every time); null and destroyed objects push nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushObject(object? value)
    {
        if (value is null)
        {
            lua_pushnil(Handle);
        }
        else
        {
            Host.Objects.Push(Handle, value);
        }
    }

    /// <summary>Pushes the referenced value; an absent reference pushes nil.</summary>
    public void PushReference(ScriptReference? value) => Host.Values.PushReference(Handle, value);

    public void PushVector2(Vector2 value) => Host.Values.PushVector(Handle, new Vector4(value, 0, 0), 2);

    public void PushVector3(Vector3 value) => Host.Values.PushVector(Handle, new Vector4(value, 0), 3);

    public void PushVector4(Vector4 value) => Host.Values.PushVector(Handle, value, 4);

    public void PushQuaternion(Quaternion value) => Host.Values.PushVector(Handle, new Vector4(value.X, value.Y, value.Z, value.W), 5);

    public void PushColor(Color value) => Host.Values.PushColor(Handle, value);

    public void PushRect(Rect value) => Host.Values.PushRect(Handle, value);

    /// <summary>Pushes any supported value: numbers, bool, text, bytes, enums, vectors, references, native objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushValue<T>(T value) => Host.Values.PushValue(Handle, value);

    /// <summary>Makes room for <paramref name="extra"/> more values (a native function may push 20 without asking).</summary>
    public void EnsureSpace(int extra)
    {
        if (lua_checkstack(Handle, extra) == 0)
        {
            throw new ScriptBindingException("Lua stack overflow");
        }
    }

    /// <summary>The Lua type name of a value, or the class name for a native object.</summary>
    public string Describe(int index) => Host.Values.DescribeValue(Handle, index);

    private long ToInteger(int index, long min, long max, string typeName)
    {
        var value = ToInt64(index);
        if (value < min || value > max)
        {
            throw new ScriptArgumentException(index, "integer in " + typeName + " range", "number " + value);
        }

        return value;
    }

    private string FormatNumber(int index) =>
        lua_tonumberx(Handle, index, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private ScriptArgumentException Mismatch(int index, string expected) => new(index, expected, Describe(index));
}
