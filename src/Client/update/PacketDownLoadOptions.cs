namespace Waystone.Client.Update;

/// <summary>Timeouts, buffers and pacing of the download manager; immutable and validated at construction.</summary>
public sealed class PacketDownLoadOptions
{
    /// <summary>Obtaining the server table's response (and each of its reads).</summary>
    public const int DefaultTableTimeoutMs = 5000;

    /// <summary>Obtaining a file's response, and the longest a single body read may stall.</summary>
    public const int DefaultFileTimeoutMs = 10000;

    /// <summary>Read buffer of the blocking phase and the front slot.</summary>
    public const int DefaultFrontBufferLength = 10240;

    /// <summary>Read buffer of the background slot: one such read per pass keeps background traffic light.</summary>
    public const int DefaultBackgroundBufferLength = 1024;

    /// <summary>Sleep of each background pass.</summary>
    public const int DefaultPassIntervalMs = 5;

    /// <summary>Pause of the background slot after a transient failure.</summary>
    public const int DefaultBackgroundRetryPauseMs = 1000;

    /// <summary>Poll interval of the gate before the blocking phase.</summary>
    public const int DefaultGatePollMs = 10;

    /// <summary>
    /// Pause before another attempt at the server table or a needed file. Retrying at once would turn a refused
    /// connection into a busy loop that writes a log line per attempt; a fifth of a second costs nothing visible.
    /// </summary>
    public const int DefaultRetryPauseMs = 200;

    /// <summary>
    /// Requests of the blocking phase sent ahead of the file being read. On loopback the server takes longer to
    /// answer a request than to send a median file, so one request ahead is not enough to hide it.
    /// </summary>
    public const int DefaultRequestsAhead = 4;

    /// <summary>How long destruction waits for the download thread to notice the stop.</summary>
    public const int DefaultStopWaitMs = 2000;

    public PacketDownLoadOptions(
        int tableTimeoutMs = DefaultTableTimeoutMs,
        int fileTimeoutMs = DefaultFileTimeoutMs,
        int frontBufferLength = DefaultFrontBufferLength,
        int backgroundBufferLength = DefaultBackgroundBufferLength,
        int passIntervalMs = DefaultPassIntervalMs,
        int backgroundRetryPauseMs = DefaultBackgroundRetryPauseMs,
        int gatePollMs = DefaultGatePollMs,
        int retryPauseMs = DefaultRetryPauseMs,
        int stopWaitMs = DefaultStopWaitMs,
        int requestsAhead = DefaultRequestsAhead)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tableTimeoutMs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(fileTimeoutMs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frontBufferLength, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(backgroundBufferLength, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(passIntervalMs);
        ArgumentOutOfRangeException.ThrowIfNegative(backgroundRetryPauseMs);
        ArgumentOutOfRangeException.ThrowIfLessThan(gatePollMs, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(retryPauseMs);
        ArgumentOutOfRangeException.ThrowIfNegative(stopWaitMs);
        ArgumentOutOfRangeException.ThrowIfNegative(requestsAhead);
        TableTimeoutMs = tableTimeoutMs;
        FileTimeoutMs = fileTimeoutMs;
        FrontBufferLength = frontBufferLength;
        BackgroundBufferLength = backgroundBufferLength;
        PassIntervalMs = passIntervalMs;
        BackgroundRetryPauseMs = backgroundRetryPauseMs;
        GatePollMs = gatePollMs;
        RetryPauseMs = retryPauseMs;
        StopWaitMs = stopWaitMs;
        RequestsAhead = requestsAhead;
    }

    public static PacketDownLoadOptions Default { get; } = new();

    public int TableTimeoutMs { get; }

    public int FileTimeoutMs { get; }

    public int FrontBufferLength { get; }

    public int BackgroundBufferLength { get; }

    public int PassIntervalMs { get; }

    public int BackgroundRetryPauseMs { get; }

    public int GatePollMs { get; }

    public int RetryPauseMs { get; }

    public int StopWaitMs { get; }

    /// <summary>Requests sent ahead in the blocking phase; 0 sends each request only when its file's turn comes.</summary>
    public int RequestsAhead { get; }
}
