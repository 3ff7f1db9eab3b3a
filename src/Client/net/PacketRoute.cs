using Waystone.Scripting;

namespace Waystone.Client.Net;

/// <summary>
/// Where frames of one message id go instead of "OnMessage": a native handler, run on the receive
/// thread, or a script function, which must run on the main thread and so is queued with the frame.
/// </summary>
internal sealed class PacketRoute
{
    private PacketRoute(Action<NetPacket>? native, ScriptFunction? script)
    {
        Native = native;
        Script = script;
    }

    public Action<NetPacket>? Native { get; }

    public ScriptFunction? Script { get; }

    public static PacketRoute ForNative(Action<NetPacket> handler) => new(handler, null);

    public static PacketRoute ForScript(ScriptFunction handler) => new(null, handler);
}
