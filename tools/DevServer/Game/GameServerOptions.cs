namespace Waystone.DevServer.Game;

/// <summary>Settings of the game server; validated at construction.</summary>
public sealed class GameServerOptions
{
    /// <summary>16 MiB: far above any game message, low enough that a bogus length cannot exhaust memory.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>Frames queued for one client before it counts as too slow and is dropped.</summary>
    public const int DefaultSendQueueCapacity = 8192;

    /// <summary>Bytes queued for one client, 2 of the largest frames: a client that lets more pile up is not reading and is dropped.</summary>
    public const int DefaultMaxConnectionSendBytes = 2 * DefaultMaxFrameLength;

    /// <summary>
    /// Bytes all connections may hold together in receive buffers and send queues, 16 of the largest frames: a
    /// connection whose buffers would take the server past it is dropped, so hostile peers cannot exhaust memory.
    /// </summary>
    public const long DefaultMaxBufferedBytes = 16L * DefaultMaxFrameLength;

    /// <summary>Pending connections the listener holds while the accept loop catches up (bot swarms connect at once).</summary>
    public const int DefaultListenBacklog = 512;

    public GameServerOptions(
        int port = 0,
        int maxFrameLength = DefaultMaxFrameLength,
        int sendQueueCapacity = DefaultSendQueueCapacity,
        int listenBacklog = DefaultListenBacklog,
        bool echoUnrouted = true,
        TimeProvider? timeProvider = null,
        int maxConnectionSendBytes = DefaultMaxConnectionSendBytes,
        long maxBufferedBytes = DefaultMaxBufferedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, ushort.MaxValue);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, FrameCodec.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(sendQueueCapacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(listenBacklog, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxConnectionSendBytes, FrameCodec.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBufferedBytes, (long)FrameAssembler.DefaultReceiveSize);
        Port = port;
        MaxFrameLength = maxFrameLength;
        SendQueueCapacity = sendQueueCapacity;
        ListenBacklog = listenBacklog;
        EchoUnrouted = echoUnrouted;
        TimeProvider = timeProvider ?? TimeProvider.System;
        MaxConnectionSendBytes = maxConnectionSendBytes;
        MaxBufferedBytes = maxBufferedBytes;
    }

    public static GameServerOptions Default { get; } = new();

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; }

    /// <summary>Largest accepted frame, header included; a longer header closes the connection.</summary>
    public int MaxFrameLength { get; }

    /// <summary>Frames queued for one client before it counts as too slow and is dropped.</summary>
    public int SendQueueCapacity { get; }

    /// <summary>Bytes queued for one client before it counts as not reading and is dropped; one frame into an empty queue is always taken.</summary>
    public int MaxConnectionSendBytes { get; }

    /// <summary>Bytes of receive buffers and send queues all connections may hold together.</summary>
    public long MaxBufferedBytes { get; }

    public int ListenBacklog { get; }

    /// <summary>Frames without a route are sent back unchanged; an attached demo game answers them with an error instead.</summary>
    public bool EchoUnrouted { get; }

    /// <summary>Clock of the server-time reply.</summary>
    public TimeProvider TimeProvider { get; }
}
