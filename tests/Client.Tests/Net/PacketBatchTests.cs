using Waystone.Client.Net;

namespace Waystone.Client.Tests.Net;

public sealed class PacketBatchTests
{
    /// <summary>
    /// Random reads (frames added to a batch, up to 40 KB bodies so buffers grow), hand-overs of a read's batch to
    /// the receive queue, moves to the delivering queue, takes, clears and the reuse of spent batches, against a plain
    /// queue of copies: frames come back in order with their bytes, counts and pending bytes agree, and a reused batch
    /// never overwrites a frame that is still waiting.
    /// </summary>
    [Fact]
    public void ReadsHandOversMovesAndTakes_GiveTheFramesBackInOrderWithTheirBytes()
    {
        var random = new Random(11);
        var pool = new Stack<PacketBatch>();
        var staging = new PacketBatch();
        var received = new PacketQueue();
        var delivering = new PacketQueue();
        var stagingModel = new List<(int Id, short Seq, byte[] Body)>();
        var model = new Queue<(int Id, short Seq, byte[] Body)>();
        var inDelivering = 0;
        var id = 0;
        for (var step = 0; step < 6000; step++)
        {
            switch (random.Next(20))
            {
                case < 8:
                    var body = new byte[random.Next(10) == 0 ? random.Next(40_000) : random.Next(200)];
                    random.NextBytes(body);
                    staging.Add(++id, (short)id, body, null);
                    stagingModel.Add((id, (short)id, body));
                    break;
                case < 11:
                    received.Append(staging);
                    staging = pool.TryPop(out var free) ? free : new PacketBatch();
                    Assert.Equal(0, staging.Count);
                    stagingModel.ForEach(model.Enqueue);
                    stagingModel.Clear();
                    break;
                case < 13:
                    delivering.MoveFrom(received);
                    inDelivering = model.Count;
                    break;
                case < 19:
                    var took = delivering.TryTake(out var msgid, out var sequence, out var taken, out _);
                    Assert.Equal(inDelivering > 0, took);
                    if (took)
                    {
                        var expected = model.Dequeue();
                        inDelivering--;
                        Assert.Equal(expected.Id, msgid);
                        Assert.Equal(expected.Seq, sequence);
                        Assert.Equal(expected.Body, taken.ToArray());
                    }

                    break;
                default:
                    if (random.Next(4) == 0)
                    {
                        // A close: everything waiting is dropped.
                        received.Clear();
                        delivering.Clear();
                        model.Clear();
                        inDelivering = 0;
                    }

                    delivering.TakeSpent(pool);
                    Assert.InRange(pool.Count, 0, PacketQueue.RetainedBatches);
                    break;
            }

            Assert.Equal(inDelivering, delivering.Count);
            Assert.Equal(model.Count - inDelivering, received.Count);
            Assert.Equal(model.Skip(inDelivering).Sum(f => (long)f.Body.Length + PacketBatch.EntryBytes), received.PendingBytes);
            Assert.Equal(model.Take(inDelivering).Sum(f => (long)f.Body.Length + PacketBatch.EntryBytes), delivering.PendingBytes);
        }
    }

    [Fact]
    public void Clear_AfterABigBurst_StillTakesNewFrames()
    {
        var batch = new PacketBatch();
        for (var i = 0; i < 100; i++)
        {
            batch.Add(i, 0, new byte[30_000], null);
        }

        batch.Clear();
        Assert.Equal(0, batch.Count);
        batch.Add(7, 7, [1, 2, 3], null);
        Assert.True(batch.TryTake(out var msgid, out _, out var body, out _));
        Assert.Equal(7, msgid);
        Assert.Equal(new byte[] { 1, 2, 3 }, body.ToArray());
        Assert.False(batch.TryTake(out _, out _, out _, out _));
    }
}
