namespace Waystone.Client.Net;

/// <summary>What a probe of a game server found: it answered in so many milliseconds, or why it did not.</summary>
public readonly record struct ProbeResult(bool Reachable, int RoundTripMs, string Reason)
{
    public static ProbeResult Answered(int roundTripMs) => new(true, roundTripMs, string.Empty);

    public static ProbeResult Failed(string reason) => new(false, 0, reason);
}
