using System.Globalization;
using System.Net;
using Waystone.Client.Core;
using Waystone.Engine;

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

    /// <summary>Configuration key of the frame cap in bytes, header included; absent means the default.</summary>
    public const string MaxFrameLengthKey = "SOCKET_MAX_FRAME_LENGTH";

    public static SocketClientOptions Default { get; } = new();

    /// <summary>The options the deployment's configuration gives; a value that is no usable cap is logged and the default kept.</summary>
    public static SocketClientOptions FromConfig()
    {
        string text;
        try
        {
            text = AppConfig.GetStrConfig(MaxFrameLengthKey).Trim();
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"SocketClient: configuration unreadable ({ex.Message}); frames are capped at {DefaultMaxFrameLength} bytes");
            return Default;
        }

        if (text.Length == 0)
        {
            return Default;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) && cap >= NetPacket.HeaderSize)
        {
            return new SocketClientOptions(cap);
        }

        Log.Warning($"SocketClient: {MaxFrameLengthKey}={text} is not a byte count of at least {NetPacket.HeaderSize}; frames are capped at {DefaultMaxFrameLength} bytes");
        return Default;
    }

    /// <summary>Largest frame accepted from the server, header included; a longer header closes the connection.</summary>
    public int MaxFrameLength { get; }

    /// <summary>Name resolution of <see cref="SocketClient.Connect"/> (blocking); the system's by default.</summary>
    public Func<string, IPAddress[]> ResolveHost { get; }
}
