using System.Numerics;
using System.Text;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class ConversionTests
{
    public static TheoryData<object?, string> RoundTrips => new()
    {
        { true, "boolean" },
        { false, "boolean" },
        { (short)-32768, "integer" },
        { (ushort)65535, "integer" },
        { int.MinValue, "integer" },
        { int.MaxValue, "integer" },
        { long.MinValue, "integer" },
        { long.MaxValue, "integer" },
        { 0.1f, "float" },
        { 1.0, "float" },
        { double.MaxValue, "float" },
        { -0.0, "float" },
        { "plain", "string" },
        { "zero\0inside\0", "string" },
        { "中文 текст ✓ 😀", "string" },
        { string.Empty, "string" },
        { null, "nil" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Value_RoundTripsThroughScriptWithItsLuaType(object? value, string luaType)
    {
        using var host = TestHost.Create();
        host.DoString("function echo(v) return v end function kind(v) return math.type(v) or type(v) end");
        using var globals = host.Globals;
        using var echo = globals.GetFunction("echo")!;
        using var kind = globals.GetFunction("kind")!;

        kind.Call(value, out string reportedType);
        Assert.Equal(luaType, reportedType);
        switch (value)
        {
            case null:
                echo.Call(value, out object? none);
                Assert.Null(none);
                break;
            case bool b:
                echo.Call(b, out bool rb);
                Assert.Equal(b, rb);
                break;
            case short s:
                echo.Call(s, out short rs);
                Assert.Equal(s, rs);
                break;
            case ushort us:
                echo.Call(us, out ushort rus);
                Assert.Equal(us, rus);
                break;
            case int i:
                echo.Call(i, out int ri);
                Assert.Equal(i, ri);
                break;
            case long l:
                echo.Call(l, out long rl);
                Assert.Equal(l, rl);
                break;
            case float f:
                echo.Call(f, out float rf);
                Assert.Equal(f, rf);
                break;
            case double d:
                echo.Call(d, out double rd);
                Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(rd));
                break;
            case string text:
                echo.Call(text, out string rt);
                Assert.Equal(text, rt);
                break;
        }
    }

    [Fact]
    public void Text_IsUtf8OnTheScriptSide()
    {
        using var host = TestHost.Create();
        host.DoString("function bytes(s) return #s, s:byte(1, -1) end");
        using var globals = host.Globals;
        globals.GetFunction("bytes")!.Call("é", out int length);
        Assert.Equal(2, length);
        Assert.Equal("é", host.DoString<string>("return '\\xC3\\xA9'"));
    }

    [Fact]
    public void Bytes_AreBinarySafeBothWays()
    {
        using var host = TestHost.Create();
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        host.DoString("function echo(v) return v end function len(v) return #v end function at(v, i) return v:byte(i) end");
        using var globals = host.Globals;
        globals.GetFunction("echo")!.Call(all, out byte[] back);
        Assert.Equal(all, back);
        globals.GetFunction("len")!.Call(all, out int length);
        Assert.Equal(256, length);
        globals.GetFunction("at")!.Call(all, 1, out int first);
        Assert.Equal(0, first);
        globals.GetFunction("echo")!.Call(Array.Empty<byte>(), out byte[] empty);
        Assert.Empty(empty);

        // A view into a larger buffer pushes exactly its own bytes, typed or boxed.
        var view = new ReadOnlyMemory<byte>(all, 250, 6);
        globals.GetFunction("echo")!.Call(view, out byte[] slice);
        Assert.Equal(all[250..], slice);
        globals.GetFunction("echo")!.Call((object)view, out byte[] boxed);
        Assert.Equal(all[250..], boxed);
    }

    [Fact]
    public void TablesFunctionsAndObjects_KeepTheirIdentity()
    {
        using var host = TestHost.Create();
        host.DoString("t = {} function f() end function same(a, b) return rawequal(a, b) end function echo(v) return v end");
        using var globals = host.Globals;
        using var same = globals.GetFunction("same")!;
        using var table = host.GetGlobalTable("t")!;
        using var function = globals.GetFunction("f")!;
        var sample = new Sample();

        same.Call(table, table, out bool tablesSame);
        same.Call(function, function, out bool functionsSame);
        same.Call(sample, sample, out bool objectsSame);
        same.Call(sample, new Sample(), out bool distinctObjects);
        globals.GetFunction("echo")!.Call(sample, out Sample back);

        Assert.True(tablesSame);
        Assert.True(functionsSame);
        Assert.True(objectsSame);
        Assert.False(distinctObjects);
        Assert.Same(sample, back);
    }

    [Fact]
    public void Vectors_CrossAsScriptValuesWithOperators()
    {
        using var host = TestHost.Create();
        host.DoString("function f(v, q) local r = v + Vector3.New(1, 1, 1) return r * 2, q * Vector3.New(1, 0, 0) end");
        using var globals = host.Globals;
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        globals.GetFunction("f")!.Call(new Vector3(1, 2, 3), quarter, out Vector3 result);
        Assert.Equal(new Vector3(4, 6, 8), result);

        var sample = new Sample();
        host.SetGlobal("s", sample);
        host.DoString("s.Position = Vector3.New(1, 2, 3) local q = Quaternion.AngleAxis(90, Vector3.up()) rotated = q * Vector3.New(1, 0, 0)");
        Assert.Equal(new Vector3(1, 2, 3), sample.Position);
        var rotated = host.GetGlobal<Vector3>("rotated");
        var expected = Vector3.Transform(Vector3.UnitX, quarter);
        Assert.Equal(expected.X, rotated.X, 5);
        Assert.Equal(expected.Z, rotated.Z, 5);
    }

    [Fact]
    public void Integers_AreIntegersAndFloatsAreFloats()
    {
        using var host = TestHost.Create();
        var sample = new Sample();
        host.SetGlobal("s", sample);
        host.DoString("a = math.type(s:AddIntegers(1, 2)) b = math.type(s:Add(1, 2)) c = s:AddIntegers(2.0, 3)");
        Assert.Equal("integer", host.GetGlobal<string>("a"));
        Assert.Equal("float", host.GetGlobal<string>("b"));
        Assert.Equal(5L, host.GetGlobal<long>("c"));
    }

    [Fact]
    public void GetOfAnotherKind_ThrowsInvalidCast()
    {
        using var host = TestHost.Create();
        host.DoString("x = 'text'");
        Assert.Throws<InvalidCastException>(() => host.GetGlobal<int>("x"));
        Assert.Equal(0, host.GetGlobal<int>("missing"));
        Assert.Null(host.GetGlobal<string>("missing"));
        Assert.Null(host.GetGlobal<object>("missing"));
        Assert.Equal(Encoding.UTF8.GetBytes("text"), host.GetGlobal<byte[]>("x"));
    }
}
