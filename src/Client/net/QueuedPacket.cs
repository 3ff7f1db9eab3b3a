using Waystone.Scripting;

namespace Waystone.Client.Net;

/// <summary>A frame waiting for the main thread, with the script handler of its id (none: "OnMessage").</summary>
internal readonly record struct QueuedPacket(NetPacket Packet, ScriptFunction? Handler);
