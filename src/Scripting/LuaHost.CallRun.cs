using static Waystone.Scripting.Native.LuaNative;

namespace Waystone.Scripting;

// Native-to-script calls in a row (ScriptCallRun).
public sealed partial class LuaHost
{
    /// <summary>Starts a run of calls from native code that share one message handler; dispose it when done.</summary>
    /// <remarks>Main thread.</remarks>
    public ScriptCallRun BeginCalls() => new(this);

    /// <summary>Pushes the message handler of the host's protected calls.</summary>
    internal void PushMessageHandler() => lua_rawgeti(_L, LUA_REGISTRYINDEX, _handlerRef);
}
