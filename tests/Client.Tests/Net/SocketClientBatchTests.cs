/*
 * Checks how SocketClient groups queued messages for a script table that has an OnMessageBatch
 * function. Each test connects through Connect, sends several frames in one write, waits until
 * they are all queued and then runs one engine frame, so the grouping does not depend on how the
 * bytes arrived. The script handlers write what they get to a shared log, whose order is the order
 * of the calls. The class sits in the static-state collection, so xUnit does not run it in
 * parallel with others there.
 */
using Waystone.Client.Net;
using Waystone.Client.Tests.Infrastructure;
using Waystone.DevServer.Game;
using Waystone.Engine;

namespace Waystone.Client.Tests.Net;

/// <summary>The network table's optional batch handler: a frame's messages in one call, in order around frames with handlers of their own.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SocketClientBatchTests : IAsyncLifetime
{
    /// <summary>
    /// The bodies come as one string, and `starts` holds count + 1 one-based positions, so body i
    /// runs from starts[i] to starts[i + 1] - 1. Bodies of 1 and 0 bytes give starts 1, 2, 2, and
    /// the last is one past the string's single byte. The failure switch clears itself before
    /// raising, so just one batch fails, and only after its messages have been logged.
    /// </summary>
    private const string BatchHandler = """
        function net:OnMessageBatch(count, ids, sequences, bodies, starts)
          assert(self == net, 'called without the table first')
          net.log[#net.log + 1] = 'batch ' .. count
          for i = 1, count do
            local body = bodies:sub(starts[i], starts[i + 1] - 1)
            net.log[#net.log + 1] = string.format('b %d %d %d', ids[i], sequences[i], #body)
            net.bodies[#net.bodies + 1] = body
          end
          assert(starts[count + 1] == #bodies + 1, 'the last start is not one past the bodies')
          if net.failBatch then net.failBatch = nil error('batch failed') end
        end
        """;

    private readonly TestEnvironment _env = new();
    private readonly NetScripts _scripts = new();
    private GameServerRig _rig = null!;

    public async Task InitializeAsync() => _rig = await GameServerRig.StartAsync();

    public async Task DisposeAsync()
    {
        _scripts.Dispose();
        _env.Dispose();
        await _rig.DisposeAsync();
    }

    [Fact]
    public void BatchHandler_GetsEachRunOfAFramesMessagesInOneCall_SplitAroundFramesWithHandlersOfTheirOwn()
    {
        var (client, server) = Connect(withBatchHandler: true);
        _scripts.Run("client:AddEvent(7, function(id, seq, body) net.log[#net.log + 1] = string.format('own %d %d %d', id, seq, #body) end)");
        var large = new byte[30_000];
        new Random(4).NextBytes(large);
        byte[] stream =
        [
            .. FrameCodec.Encode(1, 1, [1]), .. FrameCodec.Encode(2, -2, []), .. FrameCodec.Encode(7, 70, [7, 7]),
            .. FrameCodec.Encode(3, 3, large), .. FrameCodec.Encode(4, 4, [4, 4, 4, 4]), .. FrameCodec.Encode(7, 71, []),
        ];

        server.SendRaw(stream);
        // The count is awaited before the step because a frame delivers what is queued when it
        // runs; a late message would end up in another batch.
        NetPump.Until(() => client.QueuedPacketCount == 6, "six queued packets");
        _env.Step();

        // Message 7 has its own handler, so the batch collected so far has to be handed over
        // first; otherwise 7 would overtake 1 and 2. Sequence -2 and the empty body show that
        // signed sequences and zero lengths survive.
        Assert.Equal(["success", "batch 2", "b 1 1 1", "b 2 -2 0", "own 7 70 2", "batch 2", "b 3 3 30000", "b 4 4 4", "own 7 71 0"], _scripts.Log);
        Assert.Equal(new byte[] { 1 }, _scripts.Body(0));
        Assert.Empty(_scripts.Body(1));
        // The handler for message 7 stores no body, so index 2 is message 3's, the third one
        // batched.
        Assert.Equal(large, _scripts.Body(2));
        Assert.Equal(new byte[] { 4, 4, 4, 4 }, _scripts.Body(3));
        Assert.Equal(0, client.QueuedPacketCount);
    }

    [Fact]
    public void BatchHandlerError_EndsTheFrame_AndTheFramesAfterItsBatchComeNextFrame()
    {
        var (client, server) = Connect(withBatchHandler: true);
        _scripts.Run("client:AddEvent(7, function(id, seq, body) net.log[#net.log + 1] = 'own ' .. seq end) net.failBatch = true");

        server.SendRaw([.. FrameCodec.Encode(1, 1, [1]), .. FrameCodec.Encode(2, 2, [2]), .. FrameCodec.Encode(7, 9, []), .. FrameCodec.Encode(3, 3, [3])]);
        NetPump.Until(() => client.QueuedPacketCount == 4, "four queued packets");
        _env.Step();

        Assert.Equal(["success", "batch 2", "b 1 1 1", "b 2 2 1"], _scripts.Log);
        Assert.Contains(_env.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("batch failed", StringComparison.Ordinal));
        // Messages 1 and 2 count as delivered although their handler failed, and are not offered
        // again. Messages 7 and 3 stay queued for the next frame.
        Assert.Equal(2, client.QueuedPacketCount);

        _env.Step();
        Assert.Equal(["success", "batch 2", "b 1 1 1", "b 2 2 1", "own 9", "batch 1", "b 3 3 1"], _scripts.Log);
    }

    [Fact]
    public void BatchReachingTheBodyCap_IsHandedOver_AndTheFramesNextMessagesStartAnother()
    {
        var (client, server) = Connect(withBatchHandler: true);
        // Three such bodies pass the cap and two stay below it: with a cap of 10 the size would be
        // 4, giving 8 after two and 12 after three. The body that reaches the cap still belongs to
        // its batch, so five messages split into 3 and 2.
        var size = (SocketClient.MaxBatchBodyBytes / 3) + 1;
        var bodies = Enumerable.Range(0, 5).Select(i =>
        {
            var body = new byte[size];
            // A seed per body gives each its own repeatable bytes, so swapped or misaligned slices
            // would show.
            new Random(30 + i).NextBytes(body);
            return body;
        }).ToArray();

        server.SendRaw([.. bodies.SelectMany((body, i) => FrameCodec.Encode(20 + i, (short)i, body))]);
        NetPump.Until(() => client.QueuedPacketCount == 5, "five queued packets");
        _env.Step();

        Assert.Equal(["success", "batch 3", $"b 20 0 {size}", $"b 21 1 {size}", $"b 22 2 {size}", "batch 2", $"b 23 3 {size}", $"b 24 4 {size}"], _scripts.Log);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(bodies[i], _scripts.Body(i)));
    }

    [Fact]
    public void WithoutABatchHandler_EachMessageGoesToOnMessage()
    {
        var (client, server) = Connect(withBatchHandler: false);

        server.SendRaw([.. FrameCodec.Encode(1, 1, [1]), .. FrameCodec.Encode(2, 2, [])]);
        NetPump.Until(() => client.QueuedPacketCount == 2, "two queued packets");
        _env.Step();

        Assert.Equal(["success", "msg 1 1 1", "msg 2 2 0"], _scripts.Log);
    }

    private (SocketClient Client, GameConnection Server) Connect(bool withBatchHandler)
    {
        if (withBatchHandler)
        {
            // The handler is put on the table before the client is created from it, so it is in
            // place whenever the client looks for it.
            _scripts.Run(BatchHandler);
        }

        var client = _scripts.Host.DoString<SocketClient>("client = SocketClient.New(net) return client");
        _scripts.Run($"client:Connect('node-7', '127.0.0.1', {_rig.Port})");
        var server = _rig.NextConnection();
        NetPump.Frames(_env, () => _scripts.Log.Contains("success"), "the connect");
        return (client, server);
    }
}
