namespace Waystone.Client.Update;

/// <summary>Timeouts, buffers, pacing and caps of the download manager; immutable and validated at construction.</summary>
/// <remarks>Retries follow <see cref="Util.RetryPolicy.Current"/>, the one policy of every request of the update.</remarks>
public sealed class PacketDownLoadOptions
{
    /// <summary>Obtaining the server table's response (and each of its reads).</summary>
    public const int DefaultTableTimeoutMs = 5000;

    /// <summary>Obtaining a file's response, and the longest a single body read may stall.</summary>
    public const int DefaultFileTimeoutMs = 10000;

    /// <summary>Read buffer of the front slot.</summary>
    public const int DefaultFrontBufferLength = 10240;

    /// <summary>
    /// Segment of the blocking phase's bodies: each is filled by several reads and then written and hashed in one
    /// step each. Large enough that the per-step costs vanish beside the bytes, small enough that the digest of a
    /// file's last segment adds well under a millisecond after its last byte.
    /// </summary>
    public const int DefaultBlockingReadLength = 256 * 1024;

    /// <summary>
    /// Bytes of the blocking phase's bodies that may be on their way to disk at once (read, not yet written and
    /// hashed); past it the reading waits. A checked download runs at the pace of MD5 (some 600 MB/s a core), which
    /// a fast link outruns: this bounds what the difference holds.
    /// </summary>
    public const int DefaultBlockingBufferedBytes = 16 * 1024 * 1024;

    /// <summary>Files of the blocking phase that may be read ahead of the oldest one whose check is not through.</summary>
    public const int DefaultFilesCheckedBehind = 16;

    /// <summary>Read buffer of the background slot: one such read per pass keeps background traffic light.</summary>
    public const int DefaultBackgroundBufferLength = 1024;

    /// <summary>Sleep of each background pass.</summary>
    public const int DefaultPassIntervalMs = 5;

    /// <summary>Poll interval of the gate before the blocking phase.</summary>
    public const int DefaultGatePollMs = 10;

    /// <summary>
    /// Requests of the blocking phase sent ahead of the file being read. On loopback the server takes longer to
    /// answer a request than to send a median file, so one request ahead is not enough to hide it.
    /// </summary>
    public const int DefaultRequestsAhead = 4;

    /// <summary>How long destruction waits for the download thread to notice the stop.</summary>
    public const int DefaultStopWaitMs = 2000;

    /// <summary>The largest server table read: 8 MiB, some 80,000 records of 100 bytes.</summary>
    public const int DefaultMaxTableBytes = 8 * 1024 * 1024;

    public PacketDownLoadOptions(
        int tableTimeoutMs = DefaultTableTimeoutMs,
        int fileTimeoutMs = DefaultFileTimeoutMs,
        int frontBufferLength = DefaultFrontBufferLength,
        int backgroundBufferLength = DefaultBackgroundBufferLength,
        int passIntervalMs = DefaultPassIntervalMs,
        int gatePollMs = DefaultGatePollMs,
        int stopWaitMs = DefaultStopWaitMs,
        int requestsAhead = DefaultRequestsAhead,
        int maxTableBytes = DefaultMaxTableBytes,
        TimeProvider? time = null,
        int blockingReadLength = DefaultBlockingReadLength,
        int blockingBufferedBytes = DefaultBlockingBufferedBytes,
        int filesCheckedBehind = DefaultFilesCheckedBehind)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tableTimeoutMs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(fileTimeoutMs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frontBufferLength, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(backgroundBufferLength, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(passIntervalMs);
        ArgumentOutOfRangeException.ThrowIfLessThan(gatePollMs, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(stopWaitMs);
        ArgumentOutOfRangeException.ThrowIfNegative(requestsAhead);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTableBytes, sizeof(int));
        ArgumentOutOfRangeException.ThrowIfLessThan(blockingReadLength, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(blockingBufferedBytes, blockingReadLength);
        ArgumentOutOfRangeException.ThrowIfLessThan(filesCheckedBehind, 1);
        TableTimeoutMs = tableTimeoutMs;
        FileTimeoutMs = fileTimeoutMs;
        FrontBufferLength = frontBufferLength;
        BackgroundBufferLength = backgroundBufferLength;
        PassIntervalMs = passIntervalMs;
        GatePollMs = gatePollMs;
        StopWaitMs = stopWaitMs;
        RequestsAhead = requestsAhead;
        MaxTableBytes = maxTableBytes;
        Time = time ?? TimeProvider.System;
        BlockingReadLength = blockingReadLength;
        BlockingBufferedBytes = blockingBufferedBytes;
        FilesCheckedBehind = filesCheckedBehind;
    }

    public static PacketDownLoadOptions Default { get; } = new();

    public int TableTimeoutMs { get; }

    public int FileTimeoutMs { get; }

    public int FrontBufferLength { get; }

    public int BackgroundBufferLength { get; }

    public int PassIntervalMs { get; }

    public int GatePollMs { get; }

    public int StopWaitMs { get; }

    /// <summary>Requests sent ahead in the blocking phase; 0 sends each request only when its file's turn comes.</summary>
    public int RequestsAhead { get; }

    /// <summary>A server table declaring or sending more bytes than this fails (and is tried again later).</summary>
    public int MaxTableBytes { get; }

    /// <summary>The clock of the waits between attempts; tests give one they drive.</summary>
    public TimeProvider Time { get; }

    /// <summary>Segment size of the blocking phase's bodies.</summary>
    public int BlockingReadLength { get; }

    /// <summary>At most this many bytes of the blocking phase's bodies are read and not yet on disk and hashed.</summary>
    public int BlockingBufferedBytes { get; }

    /// <summary>At most this many files of the blocking phase are read and not yet checked.</summary>
    public int FilesCheckedBehind { get; }
}
