using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class BadInputTests
{
    [Theory]
    [InlineData("Missing.Call()", "attempt to index a nil value (global 'Missing')")]
    [InlineData("s:Nope()", "Sample has no member 'Nope'")]
    [InlineData("Sample.Nope()", "Sample has no static member 'Nope'")]
    [InlineData("s:Add(nil, 1)", "Sample.Add: bad argument #1 'a' (number expected, got nil)")]
    [InlineData("s:Add(1, 'two')", "Sample.Add: bad argument #2 'b' (number expected, got string)")]
    [InlineData("s:Add(1)", "Sample.Add: expected 2 arguments, got 1")]
    [InlineData("s:Add(1, 2, 3)", "Sample.Add: expected 2 arguments, got 3")]
    [InlineData("s.Add(1, 2)", "Sample.Add: bad self (Sample expected, got number; call it with ':')")]
    [InlineData("Sample.New():Add(1, 2) s.Add(u, 1, 2)", "Sample.Add: bad self (Sample expected, got Unrelated; call it with ':')")]
    [InlineData("s.Partner = u", "Sample.Partner: bad argument #1 'value' (Sample expected, got Unrelated)")]
    [InlineData("s:Pick(u)", "Sample.Pick: no overload takes (Unrelated)")]
    [InlineData("s:Pick()", "Sample.Pick: no overload takes ()")]
    [InlineData("s:AddIntegers(1.5, 2)", "Sample.AddIntegers: bad argument #1 'a' (integer expected, got number 1.5 (no integer representation))")]
    [InlineData("s.Small = 40000", "Sample.Small: bad argument #1 'value' (integer in int16 range expected, got number 40000)")]
    [InlineData("s.SmallUnsigned = -1", "Sample.SmallUnsigned: bad argument #1 'value' (integer in uint16 range expected, got number -1)")]
    [InlineData("s.name = 5", "Sample.name: bad argument #1 'value' (string expected, got number)")]
    [InlineData("s.Position = 5", "Sample.Position: bad argument #1 'value' (Vector3 expected, got number)")]
    [InlineData("s.Position = { x = 1, y = 2 }", "Sample.Position: bad argument #1 'value' (Vector3 expected, got a table without a number z)")]
    [InlineData("s.onChanged = 5", "Sample.onChanged: bad argument #1 'value' (function expected, got number)")]
    [InlineData("Tools.Math.Hypot('a', 1)", "Tools.Math.Hypot: bad argument #1 'a' (number expected, got string)")]
    [InlineData("s:Sum(1, {})", "Sample.Sum: bad argument #2 'values' (number expected, got table)")]
    [InlineData("Tally.New():Nope()", "Tally has no member 'Nope'")]
    [InlineData("local t = Tally.New() t.Add = 1", "Tally.Add cannot be assigned")]
    [InlineData("local t = Tally.New() t.x = 1", "Tally has no member 'x'")]
    [InlineData("Tally.New():Add('1')", "Tally.Add: bad argument #1 'amount' (number expected, got string)")]
    public void BadCall_IsLuaErrorNamingClassMemberAndArgument(string code, string expected)
    {
        using var host = TestHost.Create();
        host.SetGlobal("s", new Sample());
        host.SetGlobal("u", new Unrelated());
        var error = host.Fails(code);
        Assert.Equal("luabyte/test.lua:1: " + expected, error.LuaMessage);
        Assert.Equal(0, host.StackTop());
    }
}
