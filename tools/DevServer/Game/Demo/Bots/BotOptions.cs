namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>How the scripted bots behave; validated at construction.</summary>
public sealed class BotOptions
{
    /// <summary>More bots than this is a typing error, not a load test of one machine.</summary>
    public const int MaxCount = 10_000;

    /// <summary>The client pings the server time about every 3 s; bots do the same so their load is a client's.</summary>
    public static readonly TimeSpan DefaultPingInterval = TimeSpan.FromSeconds(3);

    public BotOptions(
        TimeSpan? chatIntervalMin = null,
        TimeSpan? chatIntervalMax = null,
        TimeSpan? moveIntervalMin = null,
        TimeSpan? moveIntervalMax = null,
        TimeSpan? pingInterval = null,
        TimeSpan? startSpread = null,
        TimeSpan? reconnectDelayMin = null,
        TimeSpan? reconnectDelayMax = null,
        TimeSpan? connectTimeout = null,
        uint moveRadius = 6,
        int? seed = null,
        string openIdPrefix = "bot-",
        string clientVersion = "bot")
    {
        ChatIntervalMin = chatIntervalMin ?? TimeSpan.FromSeconds(5);
        ChatIntervalMax = chatIntervalMax ?? TimeSpan.FromSeconds(15);
        MoveIntervalMin = moveIntervalMin ?? TimeSpan.FromSeconds(1);
        MoveIntervalMax = moveIntervalMax ?? TimeSpan.FromSeconds(3);
        PingInterval = pingInterval ?? DefaultPingInterval;
        StartSpread = startSpread ?? TimeSpan.FromSeconds(2);
        ReconnectDelayMin = reconnectDelayMin ?? TimeSpan.FromMilliseconds(500);
        ReconnectDelayMax = reconnectDelayMax ?? TimeSpan.FromSeconds(30);
        ConnectTimeout = connectTimeout ?? TimeSpan.FromSeconds(5);
        CheckRange(ChatIntervalMin, ChatIntervalMax, nameof(chatIntervalMin));
        CheckRange(MoveIntervalMin, MoveIntervalMax, nameof(moveIntervalMin));
        CheckRange(ReconnectDelayMin, ReconnectDelayMax, nameof(reconnectDelayMin));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(PingInterval, TimeSpan.Zero, nameof(pingInterval));
        ArgumentOutOfRangeException.ThrowIfLessThan(StartSpread, TimeSpan.Zero, nameof(startSpread));
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(ConnectTimeout, TimeSpan.Zero, nameof(connectTimeout));
        ArgumentOutOfRangeException.ThrowIfZero(moveRadius);
        ArgumentException.ThrowIfNullOrEmpty(openIdPrefix);
        ArgumentNullException.ThrowIfNull(clientVersion);
        MoveRadius = moveRadius;
        Seed = seed;
        OpenIdPrefix = openIdPrefix;
        ClientVersion = clientVersion;
    }

    public static BotOptions Default { get; } = new();

    public TimeSpan ChatIntervalMin { get; }

    public TimeSpan ChatIntervalMax { get; }

    public TimeSpan MoveIntervalMin { get; }

    public TimeSpan MoveIntervalMax { get; }

    public TimeSpan PingInterval { get; }

    /// <summary>Bots make their first connection at random within this time, not all in one burst.</summary>
    public TimeSpan StartSpread { get; }

    /// <summary>Back-off after a drop: doubles from the minimum to the maximum, with jitter.</summary>
    public TimeSpan ReconnectDelayMin { get; }

    public TimeSpan ReconnectDelayMax { get; }

    public TimeSpan ConnectTimeout { get; }

    /// <summary>A move goes at most this many cells away along each axis.</summary>
    public uint MoveRadius { get; }

    /// <summary>Cells in one planned walk at most: a detour of a few times the radius, within a request's limit.</summary>
    public int MaxRouteCells => (int)Math.Min(DemoGameOptions.DefaultMaxPathLength, MoveRadius * 4);

    /// <summary>Seed of the bots' random choices; none picks one.</summary>
    public int? Seed { get; }

    /// <summary>Bot i logs in with the open id prefix + i.</summary>
    public string OpenIdPrefix { get; }

    public string ClientVersion { get; }

    private static void CheckRange(TimeSpan min, TimeSpan max, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(min, TimeSpan.Zero, name);
        ArgumentOutOfRangeException.ThrowIfLessThan(max, min, name);
    }
}
