namespace Waystone.Client.Util;

/// <summary>The failures in a row of one request and the wait before its next attempt, under a <see cref="RetryPolicy"/>.</summary>
/// <remarks>Used by one thread at a time (the main thread, or the download thread).</remarks>
public sealed class Backoff
{
    private readonly Random _random;

    public Backoff(RetryPolicy policy, Random? random = null)
    {
        Policy = policy ?? throw new ArgumentNullException(nameof(policy));
        _random = random ?? Random.Shared;
    }

    public RetryPolicy Policy { get; }

    public int FailuresInRow { get; private set; }

    /// <summary>The wait <see cref="Failed"/> gave last.</summary>
    public TimeSpan LastDelay { get; private set; }

    /// <summary>True from the failure that should be shown to the player until the next success.</summary>
    public bool ShouldReport => FailuresInRow >= Policy.FailuresBeforeReport;

    /// <summary>Counts a failure and gives the wait before the next attempt.</summary>
    public TimeSpan Failed()
    {
        if (FailuresInRow < int.MaxValue)
        {
            FailuresInRow++;
        }

        LastDelay = Policy.Delay(FailuresInRow, _random.NextDouble());
        return LastDelay;
    }

    /// <summary>An attempt succeeded: the next failure starts from the first step again.</summary>
    public void Succeeded()
    {
        FailuresInRow = 0;
        LastDelay = TimeSpan.Zero;
    }

    /// <summary>"attempt 3, next in 2.0 s", for the failure's log line.</summary>
    public string Describe() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"attempt {FailuresInRow}, next in {LastDelay.TotalSeconds:0.0} s");
}
