/*
 * Puts SocketClient under load and failure over loopback and checks its limits, its order of
 * events and the codes it reports. A test creates a client with CreateClient, joins it to the rig
 * through Connect, or to a bare peer through ConnectTo, and then runs engine frames until the
 * script log shows the expected events. In that log "success", "faild", "dic" and "msg" stand for
 * a connect, a failed connect, a disconnect and a message. Many tests compare the whole log, so an
 * extra or repeated event fails them too.
 */
using System.Net.Sockets;
using Waystone.Client.Net;
using Waystone.Client.Tests.Infrastructure;
using Waystone.DevServer.Game;
using Waystone.Engine;

namespace Waystone.Client.Tests.Net;

/// <summary>The socket client over real loopback sockets under floods, stalls, silent and unreading servers.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SocketClientLoadTests : IAsyncLifetime
{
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
    public void FloodIntoAStalledMainThread_StaysUnderTheBound_ThenDeliversEveryFrameInOrder()
    {
        // 2048 bodies of 32 KiB make 64 MiB, far more than the bound, so the flood cannot be taken
        // in unless frames drain the queue.
        const int Frames = 2048;
        const int BodySize = 32 * 1024;
        const int Bound = 1024 * 1024;
        // Past the bound by at most one read's frames, or one frame when it spans reads.
        const int Margin = NetConnection.ReceiveBufferSize + BodySize + (64 * 64);
        // The handler compares each frame with the number it should have: the sequence as a signed
        // 16-bit value, the length, the index in the first four bytes and its low byte in the
        // last. It keeps just the first mismatch, since one lost frame would make the following
        // ones look wrong too.
        _scripts.Run($$"""
            flood = { n = 0, bad = nil }
            function net:OnMessage(id, seq, body)
              local i = flood.n
              if flood.bad == nil and (seq ~= (i + 32768) % 65536 - 32768 or #body ~= {{BodySize}}
                  or string.unpack('>i4', body) ~= i or body:byte(-1) ~= i % 256) then
                flood.bad = string.format('frame %d came as sequence %d with %d bytes', i, seq, #body)
              end
              flood.n = i + 1
            end
            """);
        using var peer = new LoopbackPeer();
        var client = CreateClient(new SocketClientOptions(maxQueuedBytes: Bound));
        ConnectTo(client, peer.EndPoint.Port);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);

        // 64 MiB against a 1 MiB bound while no frame runs: reading stops and TCP holds the writer back.
        peer.StartFlood(msgid: 3, Frames, BodySize);
        // The second condition ends the wait if reading never pauses, and the asserts below then
        // fail with figures instead of a timeout.
        NetPump.Until(() => client.IsReceivePaused || peer.FramesWritten == Frames, "reading to pause");
        // Both readings force a collection first, so the difference counts memory still held and
        // not garbage from the reads.
        var heapStalled = GC.GetTotalMemory(forceFullCollection: true);

        Assert.InRange(client.PeakQueuedPacketBytes, Bound, Bound + Margin);
        // Pausing starts once the bound is reached, so the queue holds at least 1 MiB, and what
        // the last read brought in may lie above it.
        Assert.InRange(client.QueuedPacketBytes, Bound, Bound + Margin);
        Assert.True(peer.BytesWritten < (long)Frames * (BodySize + NetPacket.HeaderSize), "the writer was held back");
        Assert.True(heapStalled - heapBefore < 4 * Bound, $"the heap grew by {heapStalled - heapBefore} bytes while stalled");
        // No frame has run since the flood began, so nothing may have reached the script: messages
        // are handed over by frames, not by the receiving side.
        Assert.Equal(0, _scripts.Host.DoString<long>("return flood.n"));

        NetPump.Frames(_env, () => _scripts.Host.DoString<long>("return flood.n") == Frames, "every frame");

        Assert.Null(_scripts.Host.DoString<string?>("return flood.bad"));
        // Checked again after the drain, because reading has paused and resumed on the way and the
        // peak must hold over all those rounds.
        Assert.InRange(client.PeakQueuedPacketBytes, Bound, Bound + Margin);
        Assert.True(client.GetConnectState());
        Assert.Null(peer.WriterFailure);
    }

    [Fact]
    public void ServerThatNeverReads_ClosesTheConnectionWithAReport_AndNoFrameHangs()
    {
        const int SendSize = 256 * 1024;
        const int Cap = 1024 * 1024;
        // Sending hangs on the `sending` flag, which is set after the connect, so the first
        // message goes to an open connection. From then on each tick adds 256 KiB, and four such
        // bodies alone fill the 1 MiB cap.
        _scripts.Run($"big = string.rep('x', {SendSize}) sent = 0 function net:OnTick() if sending then sent = sent + 1 client:SendByLua(9, sent, big) end end");
        using var peer = new LoopbackPeer();
        var client = CreateClient(new SocketClientOptions(maxSendQueueBytes: Cap));
        ConnectTo(client, peer.EndPoint.Port);
        _scripts.Run("sending = true");
        var watchdog = new FrameWatchdog(peer.Abort);
        var frames = 0;
        var peakQueued = 0L;

        // Frames stand in for time here: the kernel's buffers take a few megabytes before the queue fills.
        while (!_scripts.Log.Contains($"dic {SocketErrorCodes.NoBufferSpace} 0") && !watchdog.Stalled && frames < 2000)
        {
            watchdog.Run(() => _env.Step());
            peakQueued = Math.Max(peakQueued, client.QueuedSendBytes);
            frames++;
        }

        Assert.False(watchdog.Stalled, "a frame hung on the network");
        Assert.Equal(["success", $"dic {SocketErrorCodes.NoBufferSpace} 0"], _scripts.Log);
        // The lower limit of 1 proves that data really was waiting in the queue at the end of some
        // frame; otherwise a peak of 0 would pass as staying under the cap.
        Assert.InRange(peakQueued, 1, Cap);
        Assert.True(_env.Logged(LogLevel.Warning, "the server is not reading"));
        Assert.False(client.GetConnectState());
        // The queue alone could hold no more than 1 MiB / 256 KiB = 4 bodies, so a higher count
        // means that earlier ones had left it.
        Assert.True(_scripts.Host.DoString<long>("return sent") > Cap / SendSize, "the scripts sent on after the kernel's buffers filled");
    }

    [Fact]
    public void SendsFromTwoThreads_ArriveWholeAndInOrder()
    {
        const int PerSender = 2000;
        var client = CreateClient();
        Connect(client);
        var other = new Thread(() =>
        {
            for (var i = 0; i < PerSender; i++)
            {
                // The two senders use different message ids and size patterns, so each echo can be
                // traced to its sender. Indexes stay below 2000 and fit the short sequence.
                client.Send(2, (short)i, new byte[i % 700]);
            }
        });

        other.Start();
        for (var i = 0; i < PerSender; i++)
        {
            client.Send(1, (short)i, new byte[(i * 7) % 900]);
        }

        other.Join();
        // The server echoes every frame; a torn or reordered one would break its framing or the sequence.
        NetPump.Frames(_env, () => _scripts.Log.Count == 1 + (2 * PerSender), "every echo");

        // Order is checked for each sender on its own, as the two threads may interleave in any
        // way. After the split, field 2 is the sequence and field 3 the body length; message 1
        // with i = 200 must have 1400 % 900 = 500 bytes.
        foreach (var (id, size) in new[] { (1, 900), (2, 700) })
        {
            var sequences = _scripts.Log.Where(l => l.StartsWith($"msg {id} ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
            Assert.Equal(Enumerable.Range(0, PerSender), sequences.Select(p => int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(
                Enumerable.Range(0, PerSender).Select(i => (id == 1 ? i * 7 : i) % size),
                sequences.Select(p => int.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void CloseThenReConnect500Times_NoOldEventComesAfterTheNewConnect()
    {
        const int Rounds = 500;
        var client = CreateClient();
        Connect(client);

        for (var round = 1; round <= Rounds; round++)
        {
            // Close and ReConnect run in one script call with no frame between them, which gives a
            // late event of the old connection the best chance to turn up after the new one.
            _scripts.Run("client:Close() client:ReConnect()");
            NetPump.Frames(_env, () => _scripts.Log.Count(l => l == "success") == 1 + round, "the reconnect");
            Assert.True(client.GetConnectState());
        }

        // The old connection's abort is reported by Close itself, before the new connection's success.
        Assert.Equal(
            ["success", .. Enumerable.Repeat<string[]>(["dic 995 0", "success"], Rounds).SelectMany(pair => pair)],
            _scripts.Log);
        _env.Frames(5);
        // The extra frames would bring out a straggler. The log must stay at 1 + 2 * 500 = 1001
        // lines.
        Assert.Equal(1 + (2 * Rounds), _scripts.Log.Count);
    }

    [Fact]
    public void CloseWhileConnecting_ReportsTheAbortOnce_BeforeTheNextAttempt()
    {
        using var silent = new SilentEndPoint();
        var client = CreateClient();
        // No frame runs between this connect and the Close, so the attempt is still open for the
        // script. Its end is therefore reported as a failed connect and not as a disconnect.
        _scripts.Run($"client:Connect('n', '127.0.0.1', {silent.EndPoint.Port})");
        _scripts.Run($"client:Close() client:Connect('n', '127.0.0.1', {_rig.Port})");
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the abort and the new connect");
        _env.Frames(5);

        Assert.Equal([$"faild {SocketErrorCodes.OperationAborted}", "success"], _scripts.Log);
        // The abandoned attempt's timeout must not be left running, where it could strike the new
        // connection.
        Assert.False(client.IsConnectTimeoutRunning);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10, true)]
    public void SilentServer_IsClosedAfterTheIdleTimeout_WhenOneIsSet(int idleSeconds, bool closes)
    {
        var client = CreateClient(new SocketClientOptions(idleTimeout: TimeSpan.FromSeconds(idleSeconds)));
        var server = Connect(client);
        // The server would otherwise echo the message sent below, and that echo would count as an
        // arrival.
        server.Faults = new GameFaults { IgnoreIncoming = true };

        // 99 frames of 0.1 s are 9.9 s, just short of the 10 s limit.
        _env.Frames(99, 0.1);
        Assert.Equal(["success"], _scripts.Log);

        // Anything that arrives counts: the clock starts again from the frame that saw it. Sending does not count.
        server.Send(4, 4, [1]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the server's frame");
        _scripts.Run("client:SendByLua(1, 1, 'unanswered')");
        _env.Frames(99, 0.1);
        Assert.Equal(["success", "msg 4 4 1"], _scripts.Log);

        // 9.9 s and 0.15 s make 10.05 s since the last arrival, just past the limit.
        _env.Step(0.15);
        if (!closes)
        {
            // A timeout of 0 turns the check off: another 100 s of silence changes nothing.
            _env.Frames(1000, 0.1);
            Assert.Equal(["success", "msg 4 4 1"], _scripts.Log);
            Assert.True(client.GetConnectState());
            return;
        }

        Assert.Equal(["success", "msg 4 4 1", $"dic {SocketErrorCodes.TimedOut} 0"], _scripts.Log);
        Assert.True(_env.Logged(LogLevel.Warning, "nothing arrived from"));
        Assert.False(client.GetConnectState());
        NetPump.Until(() => _rig.Server.ConnectionCount == 0, "the server to see the close");
    }

    [Theory]
    [InlineData(4, false, SocketErrorCodes.BrokenStream, "4 of the 10 bytes of a frame header")]
    [InlineData(12, false, SocketErrorCodes.BrokenStream, "12 of the 13 bytes of a frame (msgid 9)")]
    [InlineData(12, true, SocketErrorCodes.ConnectionReset, "12 of the 13 bytes of a frame (msgid 9)")]
    public void ServerCloseInsideAFrame_LogsTheCut_AndReportsABrokenStream(int sent, bool reset, int code, string logged)
    {
        var client = CreateClient();
        var server = Connect(client);
        // Frame 9 is 13 bytes long, a 10-byte header and 3 of body. Cutting at 4 ends inside the
        // header, where the msgid cannot be reported yet; cutting at 12 leaves one body byte
        // missing.
        server.SendRaw([.. FrameCodec.Encode(8, 8, [7]), .. FrameCodec.Encode(9, 9, [1, 2, 3]).AsSpan(0, sent)]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the whole frame");
        // The wait applies where a whole header was sent, and netPacket then shows that it has
        // been read. With 4 bytes there is no such packet to wait for.
        NetPump.Until(() => client.netPacket is not null || sent < NetPacket.HeaderSize, "the partial frame");

        if (reset)
        {
            // An abort resets the connection and keeps that code, while an orderly close in the
            // middle of a frame is reported as a broken stream. The log names the cut frame in
            // both cases.
            server.Abort();
        }
        else
        {
            server.Close();
        }

        NetPump.Frames(_env, () => _scripts.Log.Count == 3, "the close");
        Assert.Equal(["success", "msg 8 8 1", $"dic {code} 0"], _scripts.Log);
        Assert.True(_env.Logged(LogLevel.Warning, logged), "the cut frame is logged");
    }

    [Fact]
    public void FailureWhileHandlingAFrame_ClosesTheConnectionWithAReport()
    {
        // A header one array cannot hold passes a cap set to the largest int, and the frame's buffer fails.
        var client = CreateClient(new SocketClientOptions(maxFrameLength: int.MaxValue));
        var server = Connect(client);
        var header = new byte[NetPacket.HeaderSize];
        // The header is written by itself because a frame with a body of that length could not be
        // built; the client fails on allocating the buffer, before any body byte is needed.
        FrameCodec.WriteRawHeader(header, int.MaxValue, 5, 5);
        server.Send(1, 1, []);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the first frame");

        server.SendRaw(header);
        NetPump.Frames(_env, () => _scripts.Log.Count == 3, "the close");
        // More frames after the close show that the failure is reported once.
        _env.Frames(3);

        Assert.Equal(["success", "msg 1 1 0", $"dic {SocketErrorCodes.BrokenStream} 10"], _scripts.Log);
        Assert.True(_env.Logged(LogLevel.Error, "closing the connection"));
        Assert.Contains(_env.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains(nameof(OutOfMemoryException), StringComparison.Ordinal));
        NetPump.Until(() => _rig.Server.ConnectionCount == 0, "the server to see the close");
    }

    [Theory]
    [InlineData("", SocketClientOptions.DefaultMaxQueuedBytes, SocketClientOptions.DefaultMaxSendQueueBytes, 0.0, null)]
    [InlineData("SOCKET_MAX_QUEUED_BYTES=4096\nSOCKET_MAX_SEND_QUEUE_BYTES=8192\nSOCKET_IDLE_TIMEOUT=12.5\n", 4096, 8192, 12.5, null)]
    [InlineData("SOCKET_MAX_QUEUED_BYTES=2147483647\n", SocketClientOptions.DefaultMaxQueuedBytes, SocketClientOptions.DefaultMaxSendQueueBytes, 0.0, "SOCKET_MAX_QUEUED_BYTES")]
    [InlineData("SOCKET_MAX_SEND_QUEUE_BYTES=-1\n", SocketClientOptions.DefaultMaxQueuedBytes, SocketClientOptions.DefaultMaxSendQueueBytes, 0.0, "SOCKET_MAX_SEND_QUEUE_BYTES")]
    [InlineData("SOCKET_IDLE_TIMEOUT=soon\n", SocketClientOptions.DefaultMaxQueuedBytes, SocketClientOptions.DefaultMaxSendQueueBytes, 0.0, "SOCKET_IDLE_TIMEOUT")]
    public void Settings_ComeFromTheConfiguration_AndABadValueKeepsItsDefault(string config, int queued, int send, double idleSeconds, string? warnedKey)
    {
        _env.WritePackageFile(Waystone.Client.Core.AppConfig.configFileName, System.Text.Encoding.UTF8.GetBytes("QUDAO=1\n" + config));

        var options = SocketClientOptions.FromConfig();

        // ResumeQueuedBytes has no key of its own here and is half of the queue limit, 2048 for
        // 4096. A rejected value leaves the other settings at their defaults as well, since each
        // bad case sets a single key.
        Assert.Equal((queued, queued / 2, send, TimeSpan.FromSeconds(idleSeconds)), (options.MaxQueuedBytes, options.ResumeQueuedBytes, options.MaxSendQueueBytes, options.IdleTimeout));
        // Checked in both directions: valid or absent settings must log no warning, and a bad one
        // must log a warning that names its key.
        Assert.Equal(warnedKey is not null, _env.Lines.Any(l => l.Level == LogLevel.Warning));
        Assert.True(warnedKey is null || _env.Logged(LogLevel.Warning, warnedKey));
    }

    private SocketClient CreateClient(SocketClientOptions? options = null)
    {
        var client = _scripts.Host.DoString<SocketClient>("client = SocketClient.New(net) return client");
        // The client is created from script, so it is bound to the `net` table and reachable as
        // the global `client`; its options are set before any connect.
        client.Options = options ?? SocketClientOptions.Default;
        return client;
    }

    private GameConnection Connect(SocketClient client)
    {
        ConnectTo(client, _rig.Port);
        // Taken after every connect made here, so the connection returned is the one this client
        // just opened.
        return _rig.NextConnection();
    }

    private void ConnectTo(SocketClient client, int port)
    {
        // Earlier connects leave their own "success" lines, so the wait is for one more than
        // before and not for any at all.
        var before = _scripts.Log.Count(l => l == "success");
        _scripts.Run($"client:Connect('n', '127.0.0.1', {port})");
        NetPump.Frames(_env, () => _scripts.Log.Count(l => l == "success") > before, "the connect");
    }
}
