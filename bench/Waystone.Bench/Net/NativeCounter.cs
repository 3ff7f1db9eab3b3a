namespace Waystone.Bench.Net;

/// <summary>
/// Counts frames on the receive thread and wakes the waiting bench thread once, without sharing a cache line with
/// it per frame: an interlocked counter polled by a spinning reader bounces its line between cores on every frame,
/// which the bench would then charge to the client.
/// </summary>
internal sealed class NativeCounter
{
    private int _remaining;

    public ManualResetEventSlim Done { get; } = new(false);

    public void Reset(int frames)
    {
        Done.Reset();
        Volatile.Write(ref _remaining, frames);
    }

    /// <remarks>Receive thread: one receive completes at a time, so a plain decrement is enough.</remarks>
    public void Count(Waystone.Client.Net.NetPacket packet)
    {
        if (--_remaining == 0)
        {
            Done.Set();
        }
    }
}
