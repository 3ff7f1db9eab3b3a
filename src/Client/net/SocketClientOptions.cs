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

    /// <summary>64 MiB: room for several of the largest frames, so a burst never waits on the main thread's pace.</summary>
    public const int DefaultMaxQueuedBytes = 4 * DefaultMaxFrameLength;

    /// <summary>16 MiB of frames waiting to be written: a server that lets that much pile up is not reading.</summary>
    public const int DefaultMaxSendQueueBytes = 16 * 1024 * 1024;

    /// <summary>
    /// 1 GiB: the largest either queue may be set to, so that a queue plus one frame always fits the
    /// single buffer each is kept in.
    /// </summary>
    public const int MaxQueueLimit = 1024 * 1024 * 1024;

    /// <summary>Configuration key of the frame cap in bytes, header included; absent means the default.</summary>
    public const string MaxFrameLengthKey = "SOCKET_MAX_FRAME_LENGTH";

    /// <summary>Configuration key of <see cref="MaxQueuedBytes"/>; absent means the default.</summary>
    public const string MaxQueuedBytesKey = "SOCKET_MAX_QUEUED_BYTES";

    /// <summary>Configuration key of <see cref="MaxSendQueueBytes"/>; absent means the default.</summary>
    public const string MaxSendQueueBytesKey = "SOCKET_MAX_SEND_QUEUE_BYTES";

    /// <summary>Configuration key of <see cref="IdleTimeout"/> in seconds; absent or 0 leaves it off.</summary>
    public const string IdleTimeoutKey = "SOCKET_IDLE_TIMEOUT";

    /// <param name="maxFrameLength">Largest frame accepted from the server, header included.</param>
    /// <param name="resolveHost">Name resolution of <see cref="SocketClient.Connect"/>; the system's by default.</param>
    /// <param name="maxQueuedBytes">Received frames waiting for the main thread above which reading stops.</param>
    /// <param name="resumeQueuedBytes">Reading starts again once the waiting frames are down to this; half of <paramref name="maxQueuedBytes"/> by default.</param>
    /// <param name="maxSendQueueBytes">Bytes waiting to be written above which the connection is closed.</param>
    /// <param name="idleTimeout">Time without a received byte after which a connection is closed; zero is off.</param>
    public SocketClientOptions(
        int maxFrameLength = DefaultMaxFrameLength,
        Func<string, IPAddress[]>? resolveHost = null,
        int maxQueuedBytes = DefaultMaxQueuedBytes,
        int? resumeQueuedBytes = null,
        int maxSendQueueBytes = DefaultMaxSendQueueBytes,
        TimeSpan idleTimeout = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameLength, NetPacket.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxQueuedBytes, NetPacket.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxQueuedBytes, MaxQueueLimit);
        var resume = resumeQueuedBytes ?? maxQueuedBytes / 2;
        ArgumentOutOfRangeException.ThrowIfNegative(resume, nameof(resumeQueuedBytes));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(resume, maxQueuedBytes, nameof(resumeQueuedBytes));
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSendQueueBytes, NetPacket.HeaderSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxSendQueueBytes, MaxQueueLimit);
        ArgumentOutOfRangeException.ThrowIfLessThan(idleTimeout, TimeSpan.Zero);
        MaxFrameLength = maxFrameLength;
        ResolveHost = resolveHost ?? Dns.GetHostAddresses;
        MaxQueuedBytes = maxQueuedBytes;
        ResumeQueuedBytes = resume;
        MaxSendQueueBytes = maxSendQueueBytes;
        IdleTimeout = idleTimeout;
    }

    public static SocketClientOptions Default { get; } = new();

    /// <summary>Largest frame accepted from the server, header included; a longer header closes the connection.</summary>
    public int MaxFrameLength { get; }

    /// <summary>Name resolution of <see cref="SocketClient.Connect"/> (blocking); the system's by default.</summary>
    public Func<string, IPAddress[]> ResolveHost { get; }

    /// <summary>
    /// Bytes of received frames waiting for the main thread (bodies and their bookkeeping) above which the
    /// client stops reading the socket, so that TCP flow control holds the server back. No frame is dropped.
    /// </summary>
    public int MaxQueuedBytes { get; }

    /// <summary>Reading resumes once the main thread has delivered the waiting frames down to this many bytes.</summary>
    public int ResumeQueuedBytes { get; }

    /// <summary>
    /// Bytes of frames waiting to be written to the socket above which the connection is closed and reported
    /// through "OnServerDic" with <see cref="SocketErrorCodes.NoBufferSpace"/>. One frame into an empty queue
    /// is always taken.
    /// </summary>
    public int MaxSendQueueBytes { get; }

    /// <summary>
    /// When positive, a connection on which nothing arrived for this long (engine real time) is closed and reported
    /// through "OnServerDic" with <see cref="SocketErrorCodes.TimedOut"/>. The time ping of <see cref="DateMgr"/>
    /// gets a reply every few seconds from a live server, so a quiet connection is a dead one.
    /// </summary>
    public TimeSpan IdleTimeout { get; }

    /// <summary>The options the deployment's configuration gives; a value that is not usable is logged and its default kept.</summary>
    public static SocketClientOptions FromConfig()
    {
        int frame, queued, send;
        TimeSpan idle;
        try
        {
            frame = ReadInt(MaxFrameLengthKey, DefaultMaxFrameLength, NetPacket.HeaderSize, int.MaxValue);
            queued = ReadInt(MaxQueuedBytesKey, DefaultMaxQueuedBytes, NetPacket.HeaderSize, MaxQueueLimit);
            send = ReadInt(MaxSendQueueBytesKey, DefaultMaxSendQueueBytes, NetPacket.HeaderSize, MaxQueueLimit);
            idle = ReadIdleTimeout();
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"SocketClient: configuration unreadable ({ex.Message}); the socket settings keep their defaults");
            return Default;
        }

        return frame == DefaultMaxFrameLength && queued == DefaultMaxQueuedBytes && send == DefaultMaxSendQueueBytes && idle == TimeSpan.Zero
            ? Default
            : new SocketClientOptions(frame, maxQueuedBytes: queued, maxSendQueueBytes: send, idleTimeout: idle);
    }

    private static int ReadInt(string key, int fallback, int min, int max)
    {
        var text = ReadText(key);
        if (text is null)
        {
            return fallback;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        Log.Warning($"SocketClient: {key}={text} is not a byte count from {min} to {max}; keeping {fallback}");
        return fallback;
    }

    private static TimeSpan ReadIdleTimeout()
    {
        var text = ReadText(IdleTimeoutKey);
        if (text is null)
        {
            return TimeSpan.Zero;
        }

        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
            && seconds >= 0 && seconds <= TimeSpan.MaxValue.TotalSeconds)
        {
            return TimeSpan.FromSeconds(seconds);
        }

        Log.Warning($"SocketClient: {IdleTimeoutKey}={text} is not a number of seconds; the idle timeout stays off");
        return TimeSpan.Zero;
    }

    /// <returns>The trimmed value, or null when the key is absent or empty.</returns>
    /// <exception cref="InvalidDataException">The configuration cannot be read.</exception>
    private static string? ReadText(string key)
    {
        var text = AppConfig.GetStrConfig(key).Trim();
        return text.Length == 0 ? null : text;
    }
}
