using System.Net;

namespace Waystone.Client.Net;

/// <summary>Settings of a <see cref="SocketClient"/>; validated at construction.</summary>
public sealed class SocketClientOptions
{
    /// <summary>16 MiB: far above any game message, low enough that a bogus length cannot exhaust memory.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    public SocketClientOptions(int maxFrameLength = DefaultMaxFrameLength, Func<string, IPAddress[]>? resolveHost = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, NetPacket.HeaderSize);
        MaxFrameLength = maxFrameLength;
        ResolveHost = resolveHost ?? Dns.GetHostAddresses;
    }

    public static SocketClientOptions Default { get; } = new();

    /// <summary>Largest frame accepted from the server, header included; a longer header closes the connection.</summary>
    public int MaxFrameLength { get; }

    /// <summary>Name resolution of <see cref="SocketClient.Connect"/> (blocking); the system's by default.</summary>
    public Func<string, IPAddress[]> ResolveHost { get; }
}
