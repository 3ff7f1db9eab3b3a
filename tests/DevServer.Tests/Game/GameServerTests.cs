using System.Diagnostics;
using Google.Protobuf.WellKnownTypes;
using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game;

public sealed class GameServerTests
{
    private static readonly byte[] Body = [10, 20, 30, 40, 50, 60];

    [Fact]
    public async Task Receive_FrameSplitAtEveryOffset_IsReassembledOnce()
    {
        await using var server = await TestGameServer.StartAsync();
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();
        var frame = FrameTestClient.Frame(77, 3, Body);

        for (var cut = 1; cut < frame.Length; cut++)
        {
            // The second part goes once the server has read the first, so it meets a frame cut there.
            var read = connection.BytesReceived + cut;
            await client.SendRawAsync(frame.AsMemory(0, cut));
            await Wait.UntilAsync(() => connection.BytesReceived == read, $"the first {cut} bytes read");
            await client.SendRawAsync(frame.AsMemory(cut));

            var echo = await client.ReadFrameAsync();
            Assert.Equal((77, (short)3), (echo.MsgId, echo.Sequence));
            Assert.Equal(Body, echo.Body);
        }

        Assert.Empty(await client.FramesBeforePingReplyAsync());
    }

    [Fact]
    public async Task Receive_ByteByByteAndSeveralFramesInOneWrite_AllHandledInOrder()
    {
        await using var server = await TestGameServer.StartAsync();
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();
        var slow = FrameTestClient.Frame(1, 1, Body);
        foreach (var b in slow)
        {
            var read = connection.BytesReceived + 1;
            await client.SendRawAsync(new[] { b });
            await Wait.UntilAsync(() => connection.BytesReceived == read, "the byte read");
        }

        byte[] three = [.. FrameTestClient.Frame(2, 2, []), .. FrameTestClient.Frame(3, 3, [1]), .. FrameTestClient.Frame(4, 4, Body)];
        await client.SendRawAsync(three);

        var received = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            received.Add((await client.ReadFrameAsync()).MsgId);
        }

        Assert.Equal([1, 2, 3, 4], received);
    }

    [Fact]
    public async Task TimePing_RepliesWithInt64ValueOfServerClockAndPingSequence()
    {
        var clock = new FixedTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        await using var server = await TestGameServer.StartAsync(new GameServerOptions(timeProvider: clock));
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(MessageIds.TimePing, 1, []);
        var first = await client.ReadFrameAsync();
        clock.Now = clock.Now.AddSeconds(3);
        await client.SendFrameAsync(MessageIds.TimePing, -9, []);
        var second = await client.ReadFrameAsync();

        Assert.Equal((MessageIds.TimeReply, (short)1), (first.MsgId, first.Sequence));
        Assert.Equal(1_700_000_000_000, Int64Value.Parser.ParseFrom(first.Body).Value);
        Assert.Equal((MessageIds.TimeReply, (short)-9), (second.MsgId, second.Sequence));
        Assert.Equal(1_700_000_003_000, Int64Value.Parser.ParseFrom(second.Body).Value);
    }

    [Fact]
    public async Task TimePing_SystemClock_ValueLiesInsideTheRoundTrip()
    {
        await using var server = await TestGameServer.StartAsync();
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        await client.SendFrameAsync(MessageIds.TimePing, 1, []);
        await client.ReadFrameAsync(); // warm-up

        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var watch = Stopwatch.StartNew();
        await client.SendFrameAsync(MessageIds.TimePing, 1, []);
        var reply = await client.ReadFrameAsync();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.InRange(Int64Value.Parser.ParseFrom(reply.Body).Value, before, after);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"round trip took {watch.Elapsed}");
    }

    [Fact]
    public async Task ManyClients_AtOnce_EachGetsItsOwnEchoesInOrder()
    {
        const int Clients = 200;
        const int FramesEach = 20;
        await using var server = await TestGameServer.StartAsync();

        var runs = Enumerable.Range(0, Clients).Select(async id =>
        {
            await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
            for (short seq = 0; seq < FramesEach; seq++)
            {
                await client.SendFrameAsync(id, seq, BitConverter.GetBytes(id * 1000 + seq));
            }

            for (short seq = 0; seq < FramesEach; seq++)
            {
                var echo = await client.ReadFrameAsync(TimeSpan.FromSeconds(20));
                Assert.Equal((id, seq), (echo.MsgId, echo.Sequence));
                Assert.Equal(id * 1000 + seq, BitConverter.ToInt32(echo.Body));
            }
        });

        await Task.WhenAll(runs);
        await Wait.UntilAsync(() => server.ConnectionCount == 0, "all connections closed");
    }

    [Fact]
    public async Task Broadcast_ReachesEveryConnectionTheFilterAccepts()
    {
        await using var server = await TestGameServer.StartAsync();
        var clients = new List<FrameTestClient>();
        for (var i = 0; i < 5; i++)
        {
            clients.Add(await FrameTestClient.ConnectAsync(server.EndPoint!));
        }

        await server.AcceptedAsync(5);
        var excluded = server.Connections.MinBy(c => c.Id)!;

        var delivered = server.Broadcast(500, 7, [1, 2], c => c != excluded);
        var notice = server.Broadcast(501, 8, new Google.Protobuf.WellKnownTypes.StringValue { Value = "维护" });

        Assert.Equal((4, 5), (delivered, notice));
        foreach (var client in clients.Skip(1))
        {
            var frame = await client.ReadFrameAsync();
            Assert.Equal((500, (short)7), (frame.MsgId, frame.Sequence));
            Assert.Equal([1, 2], frame.Body);
        }

        foreach (var client in clients)
        {
            var frame = await client.ReadFrameAsync();
            Assert.Equal((501, (short)8), (frame.MsgId, frame.Sequence));
            Assert.Equal("维护", Google.Protobuf.WellKnownTypes.StringValue.Parser.ParseFrom(frame.Body).Value);
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task Router_MappedHandlerAnswersAndAFailingHandlerKeepsTheConnection()
    {
        await using var server = await TestGameServer.StartAsync();
        server.Router.Map(100, (connection, frame, _) =>
        {
            connection.Send(101, frame.Sequence, [.. frame.Body.Span, 0xFF]);
            return ValueTask.CompletedTask;
        });
        server.Router.Map(200, (_, _, _) => throw new InvalidOperationException("handler bug"));
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(200, 1, []);
        await client.SendFrameAsync(100, 2, [5]);
        var reply = await client.ReadFrameAsync();

        Assert.Equal((101, (short)2), (reply.MsgId, reply.Sequence));
        Assert.Equal([5, 0xFF], reply.Body);
        Assert.Throws<InvalidOperationException>(() => server.Router.Map(100, (_, _, _) => ValueTask.CompletedTask));
    }

    [Fact]
    public async Task Router_WithoutEcho_DropsUnroutedFrames()
    {
        await using var server = await TestGameServer.StartAsync(new GameServerOptions(echoUnrouted: false));
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);

        await client.SendFrameAsync(12345, 1, [1]);
        await client.SendFrameAsync(MessageIds.TimePing, 2, []);

        // An echo of the unrouted frame would have come before the ping's answer.
        Assert.Equal(MessageIds.TimeReply, (await client.ReadFrameAsync()).MsgId);
    }

    [Theory]
    [InlineData(-1, GameCloseReason.BadLength)]
    [InlineData(0, GameCloseReason.BadLength)]
    [InlineData(9, GameCloseReason.BadLength)]
    [InlineData(1025, GameCloseReason.FrameTooLarge)]
    [InlineData(int.MaxValue, GameCloseReason.FrameTooLarge)]
    public async Task Receive_UnframableHeader_ClosesTheConnectionAndLogsIt(int length, GameCloseReason reason)
    {
        var log = new CapturingLoggerFactory();
        await using var server = await TestGameServer.StartAsync(new GameServerOptions(maxFrameLength: 1024), log);
        var closed = new TaskCompletionSource<GameConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionClosed += c => closed.TrySetResult(c);
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var header = new byte[10];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, length);

        await client.SendRawAsync(header);

        Assert.Equal(PeerClose.Shutdown, await client.WaitForCloseAsync());
        Assert.Equal(reason, (await closed.Task.WaitAsync(TimeSpan.FromSeconds(5))).CloseReason);
        var line = await log.WaitForAsync(m => m.Contains($"frame length {length}", StringComparison.Ordinal));
        Assert.Contains("closing", line, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == line);
    }

    [Fact]
    public async Task ConnectionEvents_OpenAndCloseOncePerClient()
    {
        await using var server = await TestGameServer.StartAsync();
        var opened = 0;
        var closed = new TaskCompletionSource<GameConnection>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.ConnectionOpened += _ => Interlocked.Increment(ref opened);
        server.ConnectionClosed += c => closed.TrySetResult(c);

        var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();
        connection.Items["account"] = "demo";
        await client.DisposeAsync();

        var gone = await closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Same(connection, gone);
        Assert.Equal(1, opened);
        Assert.Equal(GameCloseReason.ClientClosed, gone.CloseReason);
        Assert.Equal(GameConnectionState.Closed, gone.State);
        Assert.Equal("demo", gone.Items["account"]);
        Assert.False(gone.Send(1, 1, []));
    }

    [Fact]
    public async Task Send_ClientThatNeverReads_IsDroppedWhenItsQueueOverflows()
    {
        await using var server = await TestGameServer.StartAsync(new GameServerOptions(sendQueueCapacity: 4));
        await using var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();
        var big = new byte[1024 * 1024];

        var accepted = 0;
        for (var i = 0; i < 256 && connection.Send(1, 1, big); i++)
        {
            accepted++;
        }

        Assert.InRange(accepted, 4, 255);
        await Wait.UntilAsync(() => connection.State == GameConnectionState.Closed, "slow client dropped");
        Assert.Equal(GameCloseReason.SendQueueFull, connection.CloseReason);
    }

    [Fact]
    public async Task StopAsync_ClosesClientsAndReleasesThePort()
    {
        var server = await TestGameServer.StartAsync();
        var endPoint = server.EndPoint!;
        await using var client = await FrameTestClient.ConnectAsync(endPoint);
        await server.AcceptedAsync();

        await server.StopAsync();

        Assert.Equal(ServerState.Stopped, server.State);
        Assert.Equal(PeerClose.Shutdown, await client.WaitForCloseAsync());
        var refused = await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => FrameTestClient.ConnectAsync(endPoint));
        Assert.Equal(System.Net.Sockets.SocketError.ConnectionRefused, refused.SocketErrorCode);
        await server.DisposeAsync();
    }
}
