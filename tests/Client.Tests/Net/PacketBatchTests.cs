using Waystone.Client.Net;

namespace Waystone.Client.Tests.Net;

public sealed class PacketBatchTests
{
    /// <summary>
    /// Random adds, takes and moves between two batches against a plain queue of copies: bodies up to 40 KB
    /// push the buffers through growth, and takes before adds through the compaction that growth does first.
    /// </summary>
    [Fact]
    public void AddsTakesAndMoves_GiveTheFramesBackInOrderWithTheirBytes()
    {
        var random = new Random(11);
        var batches = new[] { new PacketBatch(), new PacketBatch() };
        var models = new[] { new Queue<(int Id, short Seq, byte[] Body)>(), new Queue<(int Id, short Seq, byte[] Body)>() };
        var id = 0;
        for (var step = 0; step < 4000; step++)
        {
            var which = random.Next(2);
            var (batch, model) = (batches[which], models[which]);
            switch (random.Next(10))
            {
                case < 5:
                    var body = new byte[random.Next(10) == 0 ? random.Next(40_000) : random.Next(200)];
                    random.NextBytes(body);
                    batch.Add(++id, (short)id, body, null);
                    model.Enqueue((id, (short)id, body));
                    break;
                case < 9:
                    var took = batch.TryTake(out var msgid, out var sequence, out var taken, out _);
                    Assert.Equal(model.Count > 0, took);
                    if (took)
                    {
                        var expected = model.Dequeue();
                        Assert.Equal(expected.Id, msgid);
                        Assert.Equal(expected.Seq, sequence);
                        Assert.Equal(expected.Body, taken.ToArray());
                    }

                    break;
                default:
                    var other = 1 - which;
                    batches[other].MoveFrom(batch);
                    while (model.TryDequeue(out var frame))
                    {
                        models[other].Enqueue(frame);
                    }

                    Assert.Equal(0, batch.Count);
                    break;
            }

            Assert.Equal(model.Count, batch.Count);
            Assert.Equal(model.Sum(f => (long)f.Body.Length + PacketBatch.EntryBytes), batch.PendingBytes);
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
