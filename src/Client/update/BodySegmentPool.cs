using System.Collections.Concurrent;

namespace Waystone.Client.Update;

/// <summary>
/// The buffers of the blocking phase's bodies. Renting waits while all of them are on their way to disk, which
/// holds the reading thread back to the pace of the disk and the digest and bounds the memory to
/// <see cref="Capacity"/> segments.
/// </summary>
/// <remarks>Rented on the download thread, returned on any thread.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "A worker may return a segment after the transfer that rented it was given up; the semaphore holds no handle unless its wait handle is asked for, which it never is.")]
internal sealed class BodySegmentPool
{
    private readonly ConcurrentStack<BodySegment> _free = new();
    private readonly SemaphoreSlim _available;

    public BodySegmentPool(int segmentLength, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segmentLength, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        SegmentLength = segmentLength;
        Capacity = capacity;
        _available = new SemaphoreSlim(capacity, capacity);
    }

    public int SegmentLength { get; }

    public int Capacity { get; }

    /// <summary>Segments not out at the moment; all of them once every body handed over is on disk.</summary>
    public int Available => _available.CurrentCount;

    /// <exception cref="OperationCanceledException"><paramref name="stop"/> fired while waiting.</exception>
    public BodySegment Rent(CancellationToken stop)
    {
        _available.Wait(stop);
        if (!_free.TryPop(out var segment))
        {
            segment = new BodySegment(this, SegmentLength);
        }

        segment.Count = 0;
        segment.Offset = 0;
        return segment;
    }

    public void Return(BodySegment segment)
    {
        _free.Push(segment);
        _available.Release();
    }
}
