/*
 * Picks, by static or runtime type, how a native value becomes a Lua value and back. The
 * constructor stores registry references to the vector field names and metatables, then has
 * InstallEngineValueTypes do the same for colours and rectangles; the conversions depend on both.
 * PushValue branches on the static type and hands what it does not know to PushBoxed, which looks
 * at the runtime type and ends at the object registry. ReadValue goes the other way, with
 * ReadNullable for nullable types and ReadAny for object. Each push leaves one value on the stack,
 * and reads leave the stack height unchanged in the code here.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Waystone.Engine.Mathematics;
using Waystone.Scripting.Binding;
using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

/// <summary>
/// Conversions between native values and Lua values, shared by the stack view, references and calls: numbers,
/// strings, byte strings, references, enums, the vector and engine value tables, and native objects (through
/// the <see cref="ObjectRegistry"/>).
/// </summary>
internal sealed unsafe partial class ValueMarshaller
{
    /// <summary>
    /// Kinds 2 to 4 equal their component count; a quaternion also has four components, so it needs
    /// a number of its own to get a different metatable from Vector4.
    /// </summary>
    private const int VectorKindQuaternion = 5;
    private static readonly string[] s_vectorKeys = ["x", "y", "z", "w"];
    /// <summary>
    /// Indexed directly by kind, so the first two entries only fill positions 0 and 1, which the
    /// constructor's loop skips.
    /// </summary>
    private static readonly string[] s_vectorClasses = ["", "", "Vector2", "Vector3", "Vector4", "Quaternion"];

    /// <summary>
    /// Registry references to the key strings, so that a conversion fetches an existing Lua string
    /// by number instead of passing the text from native code each time.
    /// </summary>
    private readonly int[] _vectorKeyRefs = new int[4];
    private readonly int[] _vectorMetatableRefs = new int[6];

    private readonly LuaHost _host;
    private readonly ObjectRegistry _objects;

    /// <param name="classes">Stack index of the value classes table that vectors.lua returns.</param>
    public ValueMarshaller(LuaHost host, ObjectRegistry objects, nint L, int classes)
    {
        _host = host;
        _objects = objects;
        for (var i = 0; i < s_vectorKeys.Length; i++)
        {
            LuaHost.PushString(L, s_vectorKeys[i]);
            _vectorKeyRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        // The class name is pushed before the lookup, so classes must be an absolute stack index.
        // The lookup replaces the name with the class and luaL_ref pops it, which leaves the stack
        // level for the next round.
        for (var kind = 2; kind <= VectorKindQuaternion; kind++)
        {
            LuaHost.PushString(L, s_vectorClasses[kind]);
            lua_rawget(L, classes);
            _vectorMetatableRefs[kind] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        InstallEngineValueTypes(L, classes);
    }

    public void PushReference(nint L, ScriptReference? value)
    {
        // A reference number has meaning only in the state that issued it. One from another host,
        // or one already disposed, could name an unrelated registry value here, so it becomes nil.
        // One value is pushed in both cases, which keeps argument counts right.
        if (value is null || !value.IsAliveIn(_host))
        {
            lua_pushnil(L);
            return;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, value.Reference);
    }

    /// <summary>
    /// Tests the shape only: the first components of x, y, z, w must be raw numbers. Extra fields
    /// and the metatable are not looked at, so a table with x, y and z also passes for two
    /// components, and a Vector4 and a quaternion both pass for four.
    /// </summary>
    public bool IsVector(nint L, int index, int components)
    {
        if (lua_type(L, index) != LUA_TTABLE)
        {
            return false;
        }

        // Made absolute because the key pushed in the loop moves the top: index -1 would then mean
        // the key and not the table.
        index = lua_absindex(L, index);
        for (var i = 0; i < components; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _vectorKeyRefs[i]);
            var type = lua_rawget(L, index);
            // Pops the field before the test, so the early return leaves nothing behind.
            lua_settop(L, -2);
            if (type != LUA_TNUMBER)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads the first components of x, y, z, w without metamethods, so a field supplied only
    /// through __index counts as missing. Components beyond the requested count stay 0: {x=1, y=2}
    /// read with 2 gives (1, 2, 0, 0).
    /// </summary>
    public Vector4 ToVector(nint L, int index, int components, string className)
    {
        if (lua_type(L, index) != LUA_TTABLE)
        {
            throw new ScriptArgumentException(index, className, DescribeValue(L, index));
        }

        index = lua_absindex(L, index);
        var result = Vector4.Zero;
        for (var i = 0; i < components; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _vectorKeyRefs[i]);
            int isNumber;
            var type = lua_rawget(L, index);
            var value = lua_tonumberx(L, -1, &isNumber);
            lua_settop(L, -2);
            // Checks the stored type and not whether a conversion worked, since Lua would turn the
            // string "3" into a number. The value was already popped above, so the throw leaves
            // the stack level.
            if (type != LUA_TNUMBER)
            {
                throw new ScriptArgumentException(index, className, "a table without a number " + s_vectorKeys[i]);
            }

            result[i] = (float)value;
        }

        return result;
    }

    /// <param name="kind">2, 3, 4 for the vectors, 5 for a quaternion.</param>
    public void PushVector(nint L, Vector4 value, int kind)
    {
        // A kind doubles as the component count except for the quaternion: kind 3 writes x, y and
        // z, kind 5 writes x, y, z and w. Up to three stack slots are in use at once (table, key,
        // value), and one remains at the end.
        var components = kind == VectorKindQuaternion ? 4 : kind;
        lua_createtable(L, 0, components);
        for (var i = 0; i < components; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _vectorKeyRefs[i]);
            lua_pushnumber(L, value[i]);
            lua_rawset(L, -3);
        }

        // The metatable goes on last, chosen by kind and not by component count; otherwise a
        // quaternion would arrive in scripts as a Vector4.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _vectorMetatableRefs[kind]);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Supplies the "got" half of argument errors. Objects are named by their script class, with
    /// destroyed ones marked, so a script author can tell a dead object from one of the wrong type.
    /// Userdata for which the registry returns no object is just called userdata.
    /// </summary>
    public string DescribeValue(nint L, int index)
    {
        var type = lua_type(L, index);
        switch (type)
        {
            case LUA_TNONE:
                return "no value";
            case LUA_TUSERDATA:
                var value = _objects.Get(L, index);
                if (value is not null && ScriptLifetime.IsDestroyed(value))
                {
                    return "a destroyed " + _host.ClassNameOf(value.GetType());
                }

                return value is null ? "userdata" : _host.ClassNameOf(value.GetType());
            default:
                return LuaHost.TypeName(type);
        }
    }

    /// <summary>Pushes a native value. The value-type branches fold away per instantiation, so numbers never box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushValue<T>(nint L, T value)
    {
        // Unsafe.As reinterprets the variable in place, which is valid only because the test has
        // proved T to be exactly that type. Keep each test and its cast in step.
        if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            // Lua receives the float widened to double, so 0.1f shows up in scripts as roughly
            // 0.100000001.
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            // Lua integers are taken here as 64-bit signed values, so the whole uint range stays
            // positive: 4294967295 arrives as 4294967295, not -1.
            lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(Vector2))
        {
            // Every vector type travels through one Vector4. The padding zeros are never written
            // to the table, because kind 2 stops after y.
            PushVector(L, new Vector4(Unsafe.As<T, Vector2>(ref value), 0, 0), 2);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            PushVector(L, new Vector4(Unsafe.As<T, Vector3>(ref value), 0), 3);
        }
        else if (typeof(T) == typeof(Vector4))
        {
            PushVector(L, Unsafe.As<T, Vector4>(ref value), 4);
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            var q = Unsafe.As<T, Quaternion>(ref value);
            PushVector(L, new Vector4(q.X, q.Y, q.Z, q.W), VectorKindQuaternion);
        }
        else if (typeof(T) == typeof(Color))
        {
            PushColor(L, Unsafe.As<T, Color>(ref value));
        }
        else if (typeof(T) == typeof(Rect))
        {
            PushRect(L, Unsafe.As<T, Rect>(ref value));
        }
        else if (typeof(T) == typeof(ReadOnlyMemory<byte>))
        {
            // A view of a buffer the caller reuses: pushed as a binary-safe string, like a byte array.
            LuaHost.PushBytes(L, Unsafe.As<T, ReadOnlyMemory<byte>>(ref value).Span);
        }
        else if (typeof(T).IsEnum)
        {
            // Comes after the exact type tests since an enum type equals none of them; without
            // this branch an enum would be boxed first.
            PushEnum(L, value);
        }
        else
        {
            // Reference types, object and nullable values land here. Boxing a nullable gives
            // either null or the plain inner value, so an int? holding 5 is pushed as 5 and an
            // empty one as nil.
            PushBoxed(L, value);
        }
    }

    private static void PushEnum<T>(nint L, T value)
    {
        // Reads the enum's bits at its own width, then uses the type code, which for an enum is
        // that of its underlying type, to choose the signedness. A byte enum with value 200 must
        // be read as byte; read as sbyte it would be pushed as -56.
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                lua_pushinteger(L, Type.GetTypeCode(typeof(T)) == TypeCode.SByte ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value));
                break;
            case 2:
                lua_pushinteger(L, Type.GetTypeCode(typeof(T)) == TypeCode.Int16 ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value));
                break;
            case 4:
                lua_pushinteger(L, Type.GetTypeCode(typeof(T)) == TypeCode.Int32 ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value));
                break;
            default:
                // Eight-byte enums are passed on bit for bit, as a signed 64-bit integer.
                lua_pushinteger(L, Unsafe.As<T, long>(ref value));
                break;
        }
    }

    /// <summary>Reference values and boxed values (when the static type says little, such as object).</summary>
    public void PushBoxed(nint L, object? value)
    {
        // Dispatches on the runtime type. The null case has to exist apart from the default,
        // because the registry asks the object for its type when it builds userdata.
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case string s:
                LuaHost.PushString(L, s);
                break;
            case byte[] bytes:
                LuaHost.PushBytes(L, bytes);
                break;
            case ReadOnlyMemory<byte> memory:
                LuaHost.PushBytes(L, memory.Span);
                break;
            // Must be caught before the default case: tables and functions held by native code go
            // back as the script values themselves, not wrapped as userdata.
            case ScriptReference reference:
                PushReference(L, reference);
                break;
            case int i:
                lua_pushinteger(L, i);
                break;
            case long l:
                lua_pushinteger(L, l);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case short s16:
                lua_pushinteger(L, s16);
                break;
            case ushort u16:
                lua_pushinteger(L, u16);
                break;
            case uint u32:
                lua_pushinteger(L, u32);
                break;
            case byte u8:
                lua_pushinteger(L, u8);
                break;
            case sbyte s8:
                lua_pushinteger(L, s8);
                break;
            // A boxed enum does not match the integer cases above, so it needs its own case to
            // arrive as a number and not as a userdata object.
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Vector2 v2:
                PushVector(L, new Vector4(v2, 0, 0), 2);
                break;
            case Vector3 v3:
                PushVector(L, new Vector4(v3, 0), 3);
                break;
            case Vector4 v4:
                PushVector(L, v4, 4);
                break;
            case Quaternion q:
                PushVector(L, new Vector4(q.X, q.Y, q.Z, q.W), VectorKindQuaternion);
                break;
            case Color color:
                PushColor(L, color);
                break;
            case Rect rect:
                PushRect(L, rect);
                break;
            default:
                // Anything not matched becomes registry userdata. The registry reuses the userdata
                // scripts already hold for that object, and pushes nil for a destroyed one.
                _objects.Push(L, value);
                break;
        }
    }

    /// <summary>Reads a value as <typeparamref name="T"/> with the strict rules of <see cref="LuaStack"/>; nil reads as default.</summary>
    public T ReadValue<T>(nint L, int index)
    {
        var stack = new LuaStack(L, _host);
        // Lua numbers "no value" as -1 and nil as 0, so this one comparison covers both. It has to
        // come before the nullable branch: with nil on the stack an int reads as 0 and an int? as
        // null, and ReadNullable never meets nil. Reference types go on to their own readers
        // below.
        if (typeof(T).IsValueType && lua_type(L, index) <= LUA_TNIL)
        {
            return default!;
        }

        if (Nullable.GetUnderlyingType(typeof(T)) is { } underlying)
        {
            // Unboxing to T works only if the box holds exactly the underlying type; a boxed long
            // cannot be unboxed to int?.
            return (T)ReadNullable(stack, index, underlying);
        }

        if (typeof(T) == typeof(int))
        {
            var v = stack.ToInt32(index);
            // Reinterprets the local as T without boxing; the test above guarantees that both are
            // the same type. The branches below follow the same pattern.
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(double))
        {
            var v = stack.ToDouble(index);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = stack.ToBoolean(index);
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = stack.ToInt64(index);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = stack.ToSingle(index);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            var v = stack.ToInt16(index);
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            var v = stack.ToUInt16(index);
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            var v = stack.ToUInt32(index);
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            var v = stack.ToByte(index);
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(Vector2))
        {
            var v = stack.ToVector2(index);
            return Unsafe.As<Vector2, T>(ref v);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var v = stack.ToVector3(index);
            return Unsafe.As<Vector3, T>(ref v);
        }

        if (typeof(T) == typeof(Vector4))
        {
            var v = stack.ToVector4(index);
            return Unsafe.As<Vector4, T>(ref v);
        }

        if (typeof(T) == typeof(Quaternion))
        {
            var v = stack.ToQuaternion(index);
            return Unsafe.As<Quaternion, T>(ref v);
        }

        if (typeof(T) == typeof(Color))
        {
            var v = ToColor(L, index);
            return Unsafe.As<Color, T>(ref v);
        }

        if (typeof(T) == typeof(Rect))
        {
            var v = ToRect(L, index);
            return Unsafe.As<Rect, T>(ref v);
        }

        if (typeof(T).IsEnum)
        {
            // Read as a 64-bit integer first, whatever the enum's own width. Enum.ToObject does
            // not require the number to name a declared member, so callers may receive an
            // undeclared value.
            return (T)Enum.ToObject(typeof(T), stack.ToInt64(index));
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)stack.ToString(index)!;
        }

        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object)stack.ToBytes(index)!;
        }

        if (typeof(T) == typeof(ScriptTable))
        {
            return (T)(object)stack.ToTable(index)!;
        }

        if (typeof(T) == typeof(ScriptFunction))
        {
            return (T)(object)stack.ToFunction(index)!;
        }

        // Asked for before the registry lookup, since object accepts any kind of value: a string
        // or a number would otherwise find no registered object and end in the throw.
        if (typeof(T) == typeof(object))
        {
            return (T)ReadAny(L, index)!;
        }

        // What remains is a native object type. The registry returns null for anything that is not
        // its own userdata, so the checks that follow can tell a match, nil and a wrong kind
        // apart.
        var value = _objects.Get(L, index);
        if (value is T typed)
        {
            // A destroyed object of the right type reads as default, the same as nil. One of
            // another type fails the pattern and reaches the throw, where it is described as "a
            // destroyed" followed by its class name.
            return ScriptLifetime.IsDestroyed(value) ? default! : typed;
        }

        if (lua_type(L, index) <= LUA_TNIL)
        {
            return default!;
        }

        throw new ScriptArgumentException(index, typeof(T).Name, DescribeValue(L, index));
    }

    /// <summary>The value of a Nullable&lt;T&gt; read, boxed (the rare path: native code asking for int? and the like).</summary>
    private static object ReadNullable(LuaStack stack, int index, Type underlying)
    {
        // Tested before the type code, because an enum reports the code of its underlying type; it
        // would be boxed as a bare integer, which is not the enum value the caller should get.
        if (underlying.IsEnum)
        {
            return Enum.ToObject(underlying, stack.ToInt64(index));
        }

        // The arms share no common type, so each result is boxed as its own type and not widened.
        // That is what lets the caller's cast succeed: an Int16 arm yields a boxed short, which
        // unboxes to short?.
        return Type.GetTypeCode(underlying) switch
        {
            TypeCode.Boolean => stack.ToBoolean(index),
            TypeCode.SByte => stack.ToSByte(index),
            TypeCode.Byte => stack.ToByte(index),
            TypeCode.Int16 => stack.ToInt16(index),
            TypeCode.UInt16 => stack.ToUInt16(index),
            TypeCode.Int32 => stack.ToInt32(index),
            TypeCode.UInt32 => stack.ToUInt32(index),
            TypeCode.Int64 => stack.ToInt64(index),
            TypeCode.UInt64 => stack.ToUInt64(index),
            TypeCode.Single => stack.ToSingle(index),
            TypeCode.Double => stack.ToDouble(index),
            _ => underlying == typeof(Vector2) ? stack.ToVector2(index)
                : underlying == typeof(Vector3) ? stack.ToVector3(index)
                : underlying == typeof(Vector4) ? stack.ToVector4(index)
                : underlying == typeof(Quaternion) ? stack.ToQuaternion(index)
                : underlying == typeof(Color) ? stack.ToColor(index)
                : underlying == typeof(Rect) ? stack.ToRect(index)
                : throw new ScriptArgumentException(index, underlying.Name, "a value that does not convert"),
        };
    }

    /// <summary>A value of any type, boxed: integers as long, floats as double, tables and functions as references.</summary>
    public object? ReadAny(nint L, int index)
    {
        var stack = new LuaStack(L, _host);
        // Chosen by the Lua type alone, as the caller named no target type. Nothing here throws
        // for an unexpected kind; the default case answers with null.
        switch (lua_type(L, index))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, index) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, index) != 0 ? lua_tointegerx(L, index, null) : lua_tonumberx(L, index, null);
            case LUA_TSTRING:
                return LuaHost.ToStringRaw(L, index);
            case LUA_TTABLE:
                return stack.ToTable(index);
            case LUA_TFUNCTION:
                return stack.ToFunction(index);
            case LUA_TUSERDATA:
                var value = _objects.Get(L, index);
                // Null stands for two situations: the object was destroyed, or the userdata has no
                // object in the registry.
                return value is not null && ScriptLifetime.IsDestroyed(value) ? null : value;
            default:
                // Nil, an empty stack position, light userdata and coroutines all end here.
                return null;
        }
    }
}
