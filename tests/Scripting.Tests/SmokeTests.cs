namespace Waystone.Scripting.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void Host_RunsScriptAndCallsBack()
    {
        using var host = new LuaHost();
        host.DoString("t = { n = 0 } function t:Add(a, b) self.n = self.n + a + b return self.n end");
        using var t = host.GetGlobalTable("t")!;
        Assert.True(t.CallMethod("Add", 2, 3.5));
        Assert.Equal(5.5, t.Get<double>("n"));
        host.RegisterFunction("twice", s => { s.PushInteger(s.ToInt64(1) * 2); return 1; }, 1);
        Assert.Equal(42L, host.DoString<long>("return twice(21)"));
        var ex = Assert.Throws<ScriptException>(() => host.DoString("twice('x')", "@luabyte/x.lua"));
        Assert.Contains("twice", ex.LuaMessage);
    }
}
