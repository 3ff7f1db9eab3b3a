namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Waits for network work, optionally running engine frames without moving the clock.</summary>
public static class NetPump
{
    /// <summary>The bound of the waits that are no polls (a socket accept, a frame that must return).</summary>
    public static readonly TimeSpan Timeout = Wait.Bound;

    /// <summary>Runs frames (clock unmoved) until <paramref name="done"/> holds.</summary>
    public static void Frames(TestEnvironment env, Func<bool> done, string what) => Wait.StepUntil(done, () => env.Context.RunFrame(), what);

    /// <summary>Waits, without running frames, until <paramref name="done"/> holds.</summary>
    public static void Until(Func<bool> done, string what) => Wait.Until(done, what);
}
