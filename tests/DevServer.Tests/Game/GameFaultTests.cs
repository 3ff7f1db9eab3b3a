using System.Buffers.Binary;
using System.Diagnostics;
using Waystone.DevServer.Game;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game;

public sealed class GameFaultTests
{
    private static readonly byte[] Body = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Fact]
    public async Task SplitOffsets_PiecesArriveInSeparateReads()
    {
        await using var server = await TestGameServer.StartAsync();

        // Each piece goes once the one before has been read.
        using var read = new SemaphoreSlim(0);
        server.Faults = new GameFaults { SplitOffsets = [4, 10, 13], SplitGate = read.WaitAsync };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(9, 1, Body);
        var pieces = new List<byte[]>();
        while (pieces.Sum(p => p.Length) < 20)
        {
            pieces.Add(await client.ReceiveOnceAsync());
            read.Release();
        }

        Assert.Equal([4, 6, 3, 7], pieces.Select(p => p.Length));
        Assert.Equal(FrameTestClient.Frame(9, 1, Body), pieces.SelectMany(p => p));
    }

    [Fact]
    public async Task SplitOffsets_PastTheFrameEnd_AreIgnoredForShortFrames()
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { SplitOffsets = [2, 500] };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(MessageIds.TimePing, 4, []);

        var reply = await client.ReadFrameAsync();
        Assert.Equal((MessageIds.TimeReply, (short)4), (reply.MsgId, reply.Sequence));
    }

    [Fact]
    public async Task SendDelay_HoldsEachReplyAndKeepsTheirOrder()
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { SendDelay = TimeSpan.FromMilliseconds(150) };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var watch = Stopwatch.StartNew();

        await client.SendFrameAsync(1, 1, []);
        await client.SendFrameAsync(2, 2, []);
        var first = await client.ReadFrameAsync();
        var second = await client.ReadFrameAsync();

        Assert.Equal((1, 2), (first.MsgId, second.MsgId));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(290), $"two delayed replies came after {watch.Elapsed}");
    }

    [Fact]
    public async Task CloseAfterFrames_AnswersThenShutsDown()
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { CloseAfterFrames = 2 };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(1, 1, []);
        await client.SendFrameAsync(2, 2, []);

        Assert.Equal(1, (await client.ReadFrameAsync()).MsgId);
        Assert.Equal(2, (await client.ReadFrameAsync()).MsgId);
        Assert.Equal(PeerClose.Shutdown, await client.WaitForCloseAsync());
    }

    [Theory]
    [InlineData(false, PeerClose.Shutdown)]
    [InlineData(true, PeerClose.Reset)]
    public async Task CloseAfterFramesZero_ClosesOnAccept(bool reset, PeerClose expected)
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { CloseAfterFrames = 0, CloseWithReset = reset };
        PeerClose seen;
        try
        {
            await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
            seen = await client.WaitForCloseAsync();
        }
        catch (System.Net.Sockets.SocketException ex) when (ex.SocketErrorCode == System.Net.Sockets.SocketError.ConnectionReset)
        {
            // The reset can overtake the end of the client's connect.
            seen = PeerClose.Reset;
        }

        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(false, PeerClose.Shutdown)]
    [InlineData(true, PeerClose.Reset)]
    public async Task CloseAndAbort_EndTheConnectionAsAsked(bool abort, PeerClose expected)
    {
        await using var server = await TestGameServer.StartAsync();
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();

        if (abort)
        {
            connection.Abort();
        }
        else
        {
            connection.Close();
        }

        Assert.Equal(expected, await client.WaitForCloseAsync());
        await Wait.UntilAsync(() => server.ConnectionCount == 0, "server.ConnectionCount == 0");
        Assert.Equal(GameCloseReason.ClosedByServer, connection.CloseReason);
    }

    [Fact]
    public async Task DisconnectAll_ClosesEveryClientAndKeepsListening()
    {
        await using var server = await TestGameServer.StartAsync();
        await using var a = await FrameTestClient.ConnectAsync(server.EndPoint!);
        await using var b = await FrameTestClient.ConnectAsync(server.EndPoint!);
        await server.AcceptedAsync(2);

        server.DisconnectAll();

        Assert.Equal(PeerClose.Shutdown, await a.WaitForCloseAsync());
        Assert.Equal(PeerClose.Shutdown, await b.WaitForCloseAsync());
        await using var c = await FrameTestClient.ConnectAsync(server.EndPoint!);
        await c.SendFrameAsync(3, 3, []);
        Assert.Equal(3, (await c.ReadFrameAsync()).MsgId);
    }

    [Fact]
    public async Task GarbagePrefix_PrecedesEveryFrameVerbatim()
    {
        byte[] garbage = [0xDE, 0xAD, 0xBE, 0xEF, 0x00, 0x7F];
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { GarbagePrefix = garbage };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(5, 6, Body);

        var expected = garbage.Concat(FrameTestClient.Frame(5, 6, Body)).ToArray();
        Assert.Equal(expected, await client.ReadExactlyAsync(expected.Length));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public async Task LengthOverride_ReplacesOnlyTheLengthField(int length)
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { LengthOverride = length };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(5, 6, Body);

        var bytes = await client.ReadExactlyAsync(10 + Body.Length);
        var expected = FrameTestClient.Frame(5, 6, Body);
        BinaryPrimitives.WriteInt32BigEndian(expected, length);
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public async Task IgnoreIncoming_LeavesPingsUnansweredUntilSwitchedOff()
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { IgnoreIncoming = true };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        var connection = await server.AcceptedAsync();
        await client.SendFrameAsync(MessageIds.TimePing, 1, []);
        await Wait.UntilAsync(() => connection.FramesIgnored == 1, "the first ping dropped");

        // The first frame after switching off answers the second ping: the first one was never answered.
        server.Faults = GameFaults.None;
        await client.SendFrameAsync(MessageIds.TimePing, 2, []);
        var reply = await client.ReadFrameAsync();
        Assert.Equal((MessageIds.TimeReply, (short)2), (reply.MsgId, reply.Sequence));
    }

    [Fact]
    public async Task ConnectionFaults_OverrideTheServerForThatConnectionOnly()
    {
        await using var server = await TestGameServer.StartAsync();
        await using var faulty = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var faultyConnection = await server.AcceptedAsync();
        await using var healthy = await FrameTestClient.ConnectAsync(server.EndPoint!);
        await server.AcceptedAsync(2);
        faultyConnection.Faults = new GameFaults { LengthOverride = 3 };

        await faulty.SendFrameAsync(1, 1, []);
        await healthy.SendFrameAsync(1, 1, []);

        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(await faulty.ReadExactlyAsync(10)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32BigEndian(await healthy.ReadExactlyAsync(10)));
    }

    [Fact]
    public async Task SendRaw_BypassesFaultsAndFraming()
    {
        await using var server = await TestGameServer.StartAsync();
        server.Faults = new GameFaults { LengthOverride = 99, GarbagePrefix = [1] };
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();

        Assert.True(connection.SendRaw([0, 0, 0, 10, 0, 0, 3, 0xF2, 0, 1]));

        Assert.Equal(FrameTestClient.Frame(1010, 1, []), await client.ReadExactlyAsync(10));
    }

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { -3 })]
    [InlineData(new[] { 5, 5 })]
    [InlineData(new[] { 8, 2 })]
    public void SplitOffsets_NotPositiveAndIncreasing_AreRefused(int[] offsets)
    {
        Assert.Throws<ArgumentException>(() => new GameFaults { SplitOffsets = offsets });
    }
}
