namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Waits in real time for network work, optionally running engine frames without moving the clock.</summary>
public static class NetPump
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Runs frames (clock unmoved) until <paramref name="done"/> holds.</summary>
    public static void Frames(TestEnvironment env, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            env.Context.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without running frames, until <paramref name="done"/> holds.</summary>
    public static void Until(Func<bool> done, string what)
    {
        if (!SpinWait.SpinUntil(done, Timeout))
        {
            throw new TimeoutException("timed out waiting for " + what);
        }
    }
}
