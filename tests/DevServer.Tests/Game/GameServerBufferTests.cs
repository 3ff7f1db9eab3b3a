/*
 * Runs a real game server on a TCP endpoint and pushes clients into its two buffer limits. One
 * test fills a single connection's send side by never reading its echoes; the other fills the
 * shared total with frames that never finish. Both then check the close reason, the warning, the
 * recorded peak, and that the buffered count falls back to zero. Peaks are read from the server's
 * own counters, so each test needs a fresh server.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Waystone.DevServer.Game;
using Waystone.DevServer.Tests.Infrastructure;

namespace Waystone.DevServer.Tests.Game;

/// <summary>The game server's buffers under clients that never read and clients that hold frames unfinished.</summary>
public sealed class GameServerBufferTests
{
    /// <summary>
    /// The largest frame allowed. Its 10 header bytes count towards the length, so the tests use
    /// bodies of Frame - 10.
    /// </summary>
    private const int Frame = 1024 * 1024;

    [Fact]
    public async Task ClientThatNeverReads_IsDropped_UnderTheCaps_AndItsBuffersAreReturned()
    {
        // The per-connection cap (2 MiB) lies well under the total (8 MiB), so a lone client meets
        // it first and closes with SendQueueFull, not BufferLimit.
        const int SendCap = 2 * Frame;
        const long TotalCap = 8 * Frame;
        var log = new CapturingLoggerFactory();
        await using var server = await TestGameServer.StartAsync(new GameServerOptions(maxFrameLength: Frame, maxConnectionSendBytes: SendCap, maxBufferedBytes: TotalCap), log);
        using var socket = new Socket(System.Net.Sockets.AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(server.EndPoint!);
        var connection = await server.AcceptedAsync();

        // 120 echoed frames of the largest size: far more than the kernel's buffers and the caps hold.
        var frame = FrameTestClient.Frame(4242, 1, new byte[Frame - 10]);
        // Declared outside the try so the count survives the exception that normally ends the
        // loop.
        var sent = 0;
        try
        {
            for (; sent < 120; sent++)
            {
                await socket.SendAsync(frame, SocketFlags.None);
            }
        }
        catch (SocketException)
        {
            // The server dropped us.
        }

        await connection.Completion.WaitAsync(FrameTestClient.DefaultTimeout);
        Assert.True(sent < 120, "the server took every frame from a client that never reads");
        Assert.Equal(GameCloseReason.SendQueueFull, connection.CloseReason);
        // The bound is the send cap plus one whole frame and two receive blocks, not the cap
        // alone.
        Assert.InRange(server.PeakBufferedBytes, 1, SendCap + Frame + (2 * FrameAssembler.DefaultReceiveSize));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not reading", StringComparison.Ordinal));
        await Wait.UntilAsync(() => server.BufferedBytes == 0 && server.Reclaims > 0, "the buffers returned");
    }

    [Fact]
    public async Task ConnectionsHoldingUnfinishedFrames_AreDroppedAtTheTotalCap_AndReturnTheirBuffers()
    {
        const int Connections = 12;
        const long TotalCap = 4 * Frame;
        var log = new CapturingLoggerFactory();
        await using var server = await TestGameServer.StartAsync(new GameServerOptions(maxFrameLength: Frame, maxBufferedBytes: TotalCap), log);
        var dropped = 0;
        server.ConnectionClosed += c =>
        {
            if (c.CloseReason == GameCloseReason.BufferLimit)
            {
                // Closures may be raised on several threads at once, hence the interlocked count.
                Interlocked.Increment(ref dropped);
            }
        };

        // Each sends all but the last 100 KB of a largest frame; a frame in progress needs its whole size.
        var unfinished = FrameTestClient.Frame(7, 7, new byte[Frame - 10]).AsMemory(0, Frame - (100 * 1024));
        var clients = new List<FrameTestClient>();
        try
        {
            for (var i = 0; i < Connections; i++)
            {
                var client = await FrameTestClient.ConnectAsync(server.EndPoint!);
                clients.Add(client);
                // Not awaited: a dropped client's send may fail or stall, and the loop must still
                // open all twelve.
                _ = client.SendRawAsync(unfinished).ContinueWith(static _ => { }, TaskScheduler.Default);
            }

            // At most four whole frames fit under the cap, so all but four must go.
            await Wait.UntilAsync(() => Volatile.Read(ref dropped) >= Connections - 4, "the connections past the cap to be dropped");
            // No slack here: the peak must stay within the 4 MiB itself.
            Assert.InRange(server.PeakBufferedBytes, 1, TotalCap);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("past", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }

        await Wait.UntilAsync(() => server.ConnectionCount == 0 && server.BufferedBytes == 0 && server.Reclaims > 0, "the buffers returned");
        Assert.InRange(server.PeakBufferedBytes, 1, TotalCap);
    }
}
