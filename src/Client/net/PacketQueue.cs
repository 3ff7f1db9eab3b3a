using Waystone.Scripting;

namespace Waystone.Client.Net;

/// <summary>
/// Frames waiting for the main thread, as the batches of the reads that brought them, oldest first. A read's batch
/// joins the queue whole, and a queue joins another by moving its batches, so however long the main thread takes, a
/// frame is copied once (into its read's batch) and no buffer grows with the queue. Taken batches are kept for
/// reuse up to a few; the rest go to the collector.
/// </summary>
/// <remarks>Not thread-safe: the client moves queues and batches under its packet lock, and only the main thread takes.</remarks>
internal sealed class PacketQueue
{
    /// <summary>Emptied batches kept for the reads to come; a flood's worth beyond these is not worth holding.</summary>
    public const int RetainedBatches = 16;

    private readonly Queue<PacketBatch> _batches = new();
    private readonly List<PacketBatch> _spent = [];
    private int _count;
    private long _pendingBytes;

    /// <summary>Frames not yet taken.</summary>
    public int Count => _count;

    /// <summary>Memory the frames not yet taken hold: their bodies and their entries.</summary>
    public long PendingBytes => _pendingBytes;

    /// <summary>Takes <paramref name="batch"/> (and the frames it holds) as the newest part of the queue.</summary>
    public void Append(PacketBatch batch)
    {
        if (batch.Count == 0)
        {
            _spent.Add(batch);
            return;
        }

        _batches.Enqueue(batch);
        _count += batch.Count;
        _pendingBytes += batch.PendingBytes;
    }

    /// <summary>Appends every frame of <paramref name="other"/>, in order, and leaves it empty; no frame is copied.</summary>
    public void MoveFrom(PacketQueue other)
    {
        while (other._batches.TryDequeue(out var batch))
        {
            _batches.Enqueue(batch);
        }

        _count += other._count;
        _pendingBytes += other._pendingBytes;
        other._count = 0;
        other._pendingBytes = 0;
        _spent.AddRange(other._spent);
        other._spent.Clear();
    }

    /// <summary>Whether a frame is waiting, and the script handler of the oldest one, without taking it.</summary>
    public bool TryPeekHandler(out ScriptFunction? handler)
    {
        foreach (var batch in _batches)
        {
            if (batch.TryPeekHandler(out handler))
            {
                return true;
            }
        }

        handler = null;
        return false;
    }

    /// <summary>
    /// Takes the oldest frame. Its body stays valid until <see cref="TakeSpent"/> or <see cref="Clear"/> hands its
    /// batch back for reuse.
    /// </summary>
    public bool TryTake(out int msgid, out short sequence, out ReadOnlyMemory<byte> body, out ScriptFunction? handler)
    {
        while (_batches.TryPeek(out var batch))
        {
            if (batch.TryTake(out msgid, out sequence, out body, out handler))
            {
                _count--;
                _pendingBytes -= body.Length + PacketBatch.EntryBytes;
                return true;
            }

            _batches.Dequeue();
            _spent.Add(batch);
        }

        msgid = 0;
        sequence = 0;
        body = default;
        handler = null;
        return false;
    }

    /// <summary>Drops every frame; the batches become spent.</summary>
    public void Clear()
    {
        while (_batches.TryDequeue(out var batch))
        {
            _spent.Add(batch);
        }

        _count = 0;
        _pendingBytes = 0;
    }

    /// <summary>Moves the emptied batches to <paramref name="pool"/>, cleared, keeping at most <see cref="RetainedBatches"/> there.</summary>
    public void TakeSpent(Stack<PacketBatch> pool)
    {
        foreach (var batch in _spent)
        {
            if (pool.Count < RetainedBatches)
            {
                batch.Clear();
                pool.Push(batch);
            }
        }

        _spent.Clear();
    }
}
