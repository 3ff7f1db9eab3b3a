using Waystone.Client.Core;
namespace Waystone.Client.Util;

/// <summary>
/// How every request of the update and the SDK root is tried again: exponential back-off from
/// <see cref="FirstDelay"/>, doubling up to <see cref="MaxDelay"/>, each delay drawn at random from its upper
/// part (<see cref="Jitter"/>) so clients that failed together do not come back together; after
/// <see cref="FailuresBeforeReport"/> failures in a row the failure is shown to the player. Immutable, validated.
/// </summary>
/// <remarks>Any thread.</remarks>
public sealed class RetryPolicy
{
    /// <summary>Long enough that a refused connection is not a busy loop, short enough that one lost packet costs nothing visible.</summary>
    public const int DefaultFirstDelayMs = 500;

    /// <summary>A server that is down for long is asked twice a minute.</summary>
    public const int DefaultMaxDelayMs = 30_000;

    /// <summary>Each delay lies between (1 - jitter) and 1 times its step.</summary>
    public const double DefaultJitter = 0.5;

    /// <summary>Three failures in a row (about two seconds when the server refuses at once) before the player is told.</summary>
    public const int DefaultFailuresBeforeReport = 3;

    private const double Growth = 2.0;

    public RetryPolicy(
        int firstDelayMs = DefaultFirstDelayMs,
        int maxDelayMs = DefaultMaxDelayMs,
        double jitter = DefaultJitter,
        int failuresBeforeReport = DefaultFailuresBeforeReport)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(firstDelayMs, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDelayMs, firstDelayMs);
        if (!(jitter >= 0 && jitter < 1))
        {
            throw new ArgumentOutOfRangeException(nameof(jitter), jitter, "the jitter is a fraction from 0 up to, not including, 1");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(failuresBeforeReport, 1);
        FirstDelay = TimeSpan.FromMilliseconds(firstDelayMs);
        MaxDelay = TimeSpan.FromMilliseconds(maxDelayMs);
        Jitter = jitter;
        FailuresBeforeReport = failuresBeforeReport;
    }

    public static RetryPolicy Default { get; } = new();

    /// <summary>The policy requests take when they start; hosts and tests may replace it.</summary>
    public static RetryPolicy Current
    {
        get => Volatile.Read(ref ClientServices.Current.Retry) ?? Default;
        set => Volatile.Write(ref ClientServices.Current.Retry, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public TimeSpan FirstDelay { get; }

    public TimeSpan MaxDelay { get; }

    public double Jitter { get; }

    public int FailuresBeforeReport { get; }

    /// <summary>The step after <paramref name="failuresInRow"/> failures (1 is the first), before jitter.</summary>
    public TimeSpan Step(int failuresInRow)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(failuresInRow, 1);
        var milliseconds = FirstDelay.TotalMilliseconds * Math.Pow(Growth, Math.Min(failuresInRow - 1, 62));
        return milliseconds >= MaxDelay.TotalMilliseconds ? MaxDelay : TimeSpan.FromMilliseconds(milliseconds);
    }

    /// <summary>The wait after <paramref name="failuresInRow"/> failures, with <paramref name="unit"/> (0 to 1) choosing within the jitter.</summary>
    public TimeSpan Delay(int failuresInRow, double unit)
    {
        var step = Step(failuresInRow).TotalMilliseconds;
        return TimeSpan.FromMilliseconds(step * (1 - (Jitter * Math.Clamp(unit, 0, 1))));
    }
}

