using Waystone.Client.Core;
using Waystone.Scripting;

namespace Waystone.Client.Tests.Core;

public sealed class LuaTableExtendTests : IDisposable
{
    private readonly LuaHost _host = new(LuaHostOptions.Default);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("t = {}")]
    [InlineData("t = { OnTick = 5 }")]
    [InlineData("t = { OnTick = 'text' }")]
    [InlineData("t = setmetatable({}, { __index = { OnTick = {} } })")]
    [InlineData("t = { OnTick = setmetatable({}, { __call = function() called = true end }) }")]
    public void CallSelf_WithoutAFunction_DoesNothing(string setup)
    {
        _host.DoString(setup);
        using var t = _host.GetGlobalTable("t");

        LuaTableExtend.CallSelf(t, "OnTick", 0);
        LuaTableExtend.CallSelf(null, "OnTick", 0);
        Assert.True(_host.DoString<bool>("return called == nil"));
    }

    [Fact]
    public void CallSelf_FindsInheritedFunction_AndPassesTheDerivedTableFirst()
    {
        _host.DoString("""
            Base = {}
            Base.__index = Base
            function Base:OnTick(n, flag, text) self.seen = { n, flag, text } end
            derived = setmetatable({ name = 'derived' }, Base)
            """);
        using var derived = _host.GetGlobalTable("derived");

        LuaTableExtend.CallSelf(derived, "OnTick", 7, true, "x");

        Assert.Equal("7 true x", _host.DoString<string>("return table.concat({ tostring(derived.seen[1]), tostring(derived.seen[2]), derived.seen[3] }, ' ')"));
        Assert.True(_host.DoString<bool>("return rawget(derived, 'seen') ~= nil and rawget(Base, 'seen') == nil"));
    }

    [Fact]
    public void CallSelf_PassesSixArgumentsInOrder()
    {
        _host.DoString("t = {} function t:F(...) self.args = table.concat({ ... }, ',') end");
        using var t = _host.GetGlobalTable("t");

        LuaTableExtend.CallSelf(t, "F", 1, 2, 3, "four", 5.5, (short)6);

        Assert.Equal("1,2,3,four,5.5,6", t!.Get<string>("args"));
    }

    [Fact]
    public void CallSelf_ScriptErrorReachesCallerWithTraceback_AndHostStaysUsable()
    {
        _host.DoString("t = {} function t:Boom() error('bad tick') end", "=game");
        using var t = _host.GetGlobalTable("t");

        var ex = Assert.Throws<ScriptException>(() => LuaTableExtend.CallSelf(t, "Boom"));
        Assert.Contains("bad tick", ex.LuaMessage, StringComparison.Ordinal);
        Assert.Contains("stack traceback", ex.Traceback, StringComparison.Ordinal);
        Assert.Equal(3, _host.DoString<long>("return 1 + 2"));
    }

    [Fact]
    public void Find_ReturnsDefaultForMissingKeyOrDictionary()
    {
        var map = new Dictionary<string, string> { ["a"] = "1" };
        Assert.Equal("1", LuaTableExtend.Find(map, "a"));
        Assert.Null(LuaTableExtend.Find(map, "b"));
        Assert.Null(LuaTableExtend.Find<string, string>(null, "a"));
    }
}
