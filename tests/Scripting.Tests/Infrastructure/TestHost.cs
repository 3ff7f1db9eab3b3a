using Waystone.Scripting.Native;

namespace Waystone.Scripting.Tests.Infrastructure;

internal static class TestHost
{
    /// <summary>A host with this assembly's bindings registered.</summary>
    public static LuaHost Create(MemoryScriptLoader? loader = null, Action<ScriptException>? stepErrors = null)
    {
        var host = new LuaHost(new LuaHostOptions(loader, stepErrorSink: stepErrors));
        ScriptBindings.Register(host);
        return host;
    }

    public static int StackTop(this LuaHost host) => LuaNative.lua_gettop(host.L);

    /// <summary>Runs a chunk expected to fail and returns the error.</summary>
    public static ScriptException Fails(this LuaHost host, string code) =>
        Assert.Throws<ScriptException>(() => host.DoString(code, "@luabyte/test.lua"));
}
