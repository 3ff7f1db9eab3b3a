using Waystone.Scripting.Binding;

namespace Waystone.Scripting.Tests.Infrastructure;

/// <summary>A native object a script calls from inside a run of calls, and which calls the script's t:On in turn.</summary>
[ScriptClass("CallRunInner")]
public sealed class CallRunInner(LuaHost host) : IScriptLifetime
{
    public bool IsDestroyed => false;

    [ScriptMember]
    public void Call(int a)
    {
        using var t = host.GetGlobalTable("t")!;
        using var on = t.GetFunction("On")!;
        on.Call(t, a, 0, "inner");
    }
}
