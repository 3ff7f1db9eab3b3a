namespace Waystone.DevServer.Game;

/// <summary>
/// Faults the game server injects, switched at run time for the whole server or one connection
/// (<see cref="GameServer.Faults"/>, <see cref="GameConnection.Faults"/>). <see cref="None"/> is normal behaviour.
/// </summary>
public sealed record GameFaults
{
    /// <summary>Pause between the pieces of a split frame, long enough for them to arrive in separate reads.</summary>
    public static readonly TimeSpan DefaultSplitDelay = TimeSpan.FromMilliseconds(20);

    public static GameFaults None { get; } = new();

    /// <summary>
    /// Byte offsets inside each outgoing frame at which it is cut into separately sent pieces; strictly
    /// increasing and positive. Offsets at or past a frame's end are ignored for that frame.
    /// </summary>
    public IReadOnlyList<int> SplitOffsets
    {
        get;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = value.ToArray();
            for (var i = 0; i < copy.Length; i++)
            {
                if (copy[i] <= 0 || (i > 0 && copy[i] <= copy[i - 1]))
                {
                    throw new ArgumentException("split offsets must be positive and strictly increasing", nameof(value));
                }
            }

            field = copy;
        }
    } = [];

    public TimeSpan SplitDelay
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            field = value;
        }
    } = DefaultSplitDelay;

    /// <summary>
    /// Awaited between the pieces of a split frame instead of <see cref="SplitDelay"/>: a test lets each piece go once it
    /// has read the one before, so the pieces arrive in separate reads on any machine. Null waits the delay.
    /// </summary>
    public Func<CancellationToken, Task>? SplitGate { get; init; }

    /// <summary>Wait before each outgoing frame (replies keep their order).</summary>
    public TimeSpan SendDelay
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            field = value;
        }
    }

    /// <summary>
    /// Close the connection after this many received frames have been handled and their replies sent;
    /// 0 closes a connection as soon as it is accepted (read from the server's faults at accept).
    /// </summary>
    public int? CloseAfterFrames
    {
        get;
        init
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "must not be negative");
            }

            field = value;
        }
    }

    /// <summary>Fault closes reset the connection (RST) instead of shutting it down (FIN).</summary>
    public bool CloseWithReset { get; init; }

    /// <summary>Bytes sent before every outgoing frame, as if the stream were corrupt.</summary>
    public byte[]? GarbagePrefix
    {
        get;
        init => field = value is null ? null : [.. value];
    }

    /// <summary>Written into the length field of every outgoing frame instead of its true length.</summary>
    public int? LengthOverride { get; init; }

    /// <summary>Received frames are read and dropped unhandled (an unanswered ping, a silent server).</summary>
    public bool IgnoreIncoming { get; init; }

    /// <summary>True when outgoing frames go out unchanged and can be batched.</summary>
    internal bool IsPlainSend => SplitOffsets.Count == 0 && SendDelay == TimeSpan.Zero && GarbagePrefix is null && LengthOverride is null;
}
