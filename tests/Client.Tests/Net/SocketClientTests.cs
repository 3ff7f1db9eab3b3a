using System.Net;
using System.Net.Sockets;
using Waystone.Client.Core;
using Waystone.Client.Net;
using Waystone.Client.Tests.Infrastructure;
using Waystone.DevServer.Game;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting;

namespace Waystone.Client.Tests.Net;

/// <summary>The socket client over real loopback sockets against the DevServer's game server, driven from Lua.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SocketClientTests : IAsyncLifetime
{
    private readonly TestEnvironment _env = new();
    private readonly NetScripts _scripts = new();
    private GameServerRig _rig = null!;

    public async Task InitializeAsync() => _rig = await GameServerRig.StartAsync();

    public async Task DisposeAsync()
    {
        SocketClient.SOCKET_EXCEPTION_EVENTID = SocketClient.DefaultSocketExceptionEventId;
        _scripts.Dispose();
        _env.Dispose();
        await _rig.DisposeAsync();
    }

    [Fact]
    public void EchoRoundTrip_ConnectsSendsAndDeliversTheBody()
    {
        var (client, server) = Connect();
        Assert.Equal(SocketClientState.Connected, client.ConnectionState);
        Assert.True(client.GetConnectState());
        Assert.Equal("node-7", client.serverNodeId);

        _scripts.Run("client:SendByLua(321, -2, 'hello\\0world')");
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the echo");

        Assert.Equal(["success", "msg 321 -2 11"], _scripts.Log);
        Assert.Equal("hello\0world"u8.ToArray(), _scripts.Body(0));
        Assert.Equal(1, server.FramesReceived);
        Assert.Equal(SocketClient.ObjectName, client.SceneObject.Name);
    }

    public static TheoryData<int> SplitOffsets()
    {
        var data = new TheoryData<int>();
        // Every cut inside the header and the body of a 10 + 6 byte frame.
        for (var offset = 1; offset < NetPacket.HeaderSize + 6; offset++)
        {
            data.Add(offset);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SplitOffsets))]
    public void FrameSplitAtOffset_IsDeliveredOnceComplete(int offset)
    {
        var (_, server) = Connect();
        server.Faults = new GameFaults { SplitOffsets = [offset] };

        server.Send(42, 9, [1, 2, 3, 4, 5, 6]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the split frame");
        AwaitMarker(server);

        // Nothing of the split frame came again before the frame sent after it.
        Assert.Equal(["success", "msg 42 9 6", Marker], _scripts.Log);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, _scripts.Body(0));
    }

    [Fact]
    public void FrameInThreeReads_HeaderCutAfterFourBytes_IsDeliveredOnce()
    {
        var (client, server) = Connect();

        // The server sends the rest of the header at once, then holds the body's last piece until the test lets it go.
        using var next = new SemaphoreSlim(1);
        server.Faults = new GameFaults { SplitOffsets = [4, 200], SplitGate = next.WaitAsync };
        var body = Enumerable.Range(0, 500).Select(i => (byte)i).ToArray();

        server.Send(7, 1, body);
        NetPump.Until(() => client.netPacket is not null, "the header to be read");
        _env.Step();
        Assert.Equal(["success"], _scripts.Log);
        next.Release();

        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the rest of the frame");
        Assert.Equal(body, _scripts.Body(0));
        Assert.Null(client.netPacket);
    }

    [Fact]
    public void SeveralFramesInOneRead_AreDeliveredInOrderInOneFrame_EmptyBodyIncluded()
    {
        var (client, server) = Connect();
        var large = new byte[20_000];
        Random.Shared.NextBytes(large);
        byte[] stream = [.. FrameCodec.Encode(1, 1, [10]), .. FrameCodec.Encode(2, 2, []), .. FrameCodec.Encode(3, 3, large), .. FrameCodec.Encode(4, 4, [40, 41])];

        server.SendRaw(stream);
        NetPump.Until(() => client.QueuedPacketCount == 4, "four queued packets");
        _env.Step();

        Assert.Equal(["success", "msg 1 1 1", "msg 2 2 0", "msg 3 3 20000", "msg 4 4 2"], _scripts.Log);
        Assert.Empty(_scripts.Body(1));
        Assert.Equal(large, _scripts.Body(2));
        Assert.Equal(0, client.QueuedPacketCount);
    }

    [Fact]
    public void NativeHandler_RunsOffMainThread_AndItsFramesNeverReachOnMessage()
    {
        var (client, server) = Connect();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Sequence, int Thread)>();
        client.AddEvent(500, packet =>
        {
            lock (seen)
            {
                seen.Add((packet.sequence, Environment.CurrentManagedThreadId));
            }
        });

        server.SendRaw([.. FrameCodec.Encode(500, 1, [9]), .. FrameCodec.Encode(501, 2, []), .. FrameCodec.Encode(500, 3, [])]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the one script message");
        AwaitMarker(server);

        Assert.Equal(["success", "msg 501 2 0", Marker], _scripts.Log);
        lock (seen)
        {
            Assert.Equal([1, 3], seen.Select(s => s.Sequence));
            Assert.All(seen, s => Assert.NotEqual(mainThread, s.Thread));
        }
    }

    [Fact]
    public void NativeHandlerThatThrows_IsLogged_AndLaterFramesStillArrive()
    {
        var (client, server) = Connect();
        client.AddEvent(600, _ => throw new InvalidOperationException("handler broke"));

        server.SendRaw([.. FrameCodec.Encode(600, 1, []), .. FrameCodec.Encode(601, 2, [])]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the frame after the failing handler");

        Assert.Equal("msg 601 2 0", _scripts.Log[1]);
        Assert.Contains(_env.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptHandler_IsCalledOnMainThreadInArrivalOrder_AndDuplicateIsRefused()
    {
        var (_, server) = Connect();
        _scripts.Run("""
            function onScores(id, seq, body) net.log[#net.log + 1] = 'scores ' .. id .. ' ' .. seq .. ' ' .. body end
            client:AddEvent(700, onScores)
            client:AddEvent(700, function() net.log[#net.log + 1] = 'second handler' end)
            """);
        Assert.True(_env.Logged(LogLevel.Error, "重复添加  事件"));

        server.SendRaw([.. FrameCodec.Encode(1, 1, []), .. FrameCodec.Encode(700, 2, "ab"u8), .. FrameCodec.Encode(3, 3, [])]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 4, "three deliveries");

        Assert.Equal(["success", "msg 1 1 0", "scores 700 2 ab", "msg 3 3 0"], _scripts.Log);
    }

    [Fact]
    public void PerFrame_PacketsComeFirst_ThenAtMostOneEvent()
    {
        // The server greets each client with a frame and then closes it once that frame is out.
        _rig.Server.Faults = new GameFaults { CloseAfterFrames = 0 };
        _rig.Server.ConnectionOpened += connection => connection.SendRaw(FrameCodec.Encode(5, 5, []));
        var client = CreateClient();
        _scripts.Run($"client:Connect('n', '127.0.0.1', {_rig.Port})");
        NetPump.Until(() => client.QueuedEventCount == 2 && client.QueuedPacketCount == 1, "connect, frame and close");

        var ticks = _scripts.Ticks;
        _env.Step();
        Assert.Equal(["msg 5 5 0", "success"], _scripts.Log);
        _env.Step();
        Assert.Equal(["msg 5 5 0", "success", "dic 0 0"], _scripts.Log);
        Assert.Equal(ticks + 2, _scripts.Ticks);
        Assert.False(client.GetConnectState());
    }

    [Fact]
    public void ScriptErrorInOnMessage_LeavesTheRestForTheNextFrame()
    {
        var (client, server) = Connect();
        _scripts.Run("net.failOn = 2");

        server.SendRaw([.. FrameCodec.Encode(1, 1, []), .. FrameCodec.Encode(2, 2, []), .. FrameCodec.Encode(3, 3, [])]);
        NetPump.Until(() => client.QueuedPacketCount == 3, "three queued packets");
        _env.Step();
        Assert.Equal(["success", "msg 1 1 0", "msg 2 2 0"], _scripts.Log);
        Assert.Contains(_env.Lines, l => l.Level == LogLevel.Exception && l.Message.Contains("OnMessage failed on 2", StringComparison.Ordinal));

        _env.Step();
        Assert.Equal(["success", "msg 1 1 0", "msg 2 2 0", "msg 3 3 0"], _scripts.Log);
    }

    [Fact]
    public void CloseFromOnMessage_DeliversNothingAfterIt()
    {
        var (client, server) = Connect();
        _scripts.Host.SetGlobal("netClient", client);
        _scripts.Run("net.client = netClient net.closeOn = 2");

        server.SendRaw([.. FrameCodec.Encode(1, 1, [1]), .. FrameCodec.Encode(2, 2, [2, 2]), .. FrameCodec.Encode(3, 3, [3, 3, 3])]);
        NetPump.Until(() => client.QueuedPacketCount == 3, "three queued packets");
        _env.Step();
        _env.Step();

        Assert.Equal(["success", "msg 1 1 1", "msg 2 2 2"], _scripts.Log.Take(3));
        Assert.DoesNotContain(_scripts.Log, l => l.StartsWith("msg 3", StringComparison.Ordinal));
        Assert.Equal(new byte[] { 2, 2 }, _scripts.Body(1));
        Assert.Equal(0, client.QueuedPacketCount);
    }

    [Fact]
    public void ConnectToSilentAddress_ReportsTimeoutOnceAfterSixtySecondsOfEngineTime()
    {
        using var silent = new SilentEndPoint();
        var client = CreateClient();
        _scripts.Run($"client:Connect('n', '127.0.0.1', {silent.EndPoint.Port})");
        Assert.True(client.IsConnectTimeoutRunning);

        _env.Frames(599, 0.1);
        Assert.DoesNotContain("timeout", _scripts.Log);

        _env.Frames(2, 0.1);
        Assert.Equal(["timeout"], _scripts.Log);
        Assert.False(client.IsConnectTimeoutRunning);
        Assert.Equal(SocketClientState.Connecting, client.ConnectionState);

        _env.Frames(600, 0.1);
        Assert.Equal(["timeout"], _scripts.Log);
    }

    [Fact]
    public void ConnectRefused_Reports10061AndLogsTheEvent()
    {
        int port;
        using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        var client = CreateClient();
        _scripts.Run($"client:Connect('n', '127.0.0.1', {port})");
        NetPump.Frames(_env, () => _scripts.Log.Count == 1, "the refusal");

        Assert.Equal(["faild 10061"], _scripts.Log);
        Assert.True(_env.Logged(LogLevel.Info, $"网络事件 ConnectionRefused    127.0.0.1:{port}"));
        Assert.False(client.IsConnectTimeoutRunning);
        Assert.Equal(SocketClientState.Closed, client.ConnectionState);
    }

    [Fact]
    public void UnresolvableAddress_ReportsResolveFailedThenRaisesToTheScript()
    {
        var client = CreateClient();
        client.Options = new SocketClientOptions(resolveHost: _ => throw new SocketException((int)SocketError.HostNotFound));

        _scripts.Run("ok, err = pcall(client.Connect, client, 'n', 'game.example', 9000)");

        Assert.False(_scripts.Host.DoString<bool>("return ok"));
        Assert.Contains("SocketException", _scripts.Host.DoString<string>("return tostring(err)"), StringComparison.Ordinal);
        Assert.Equal(["faild 123456"], _scripts.Log);
        Assert.Null(client.iPEndPoint);
    }

    [Theory]
    [InlineData(false, "dic 0 0", 0, SocketClient.DefaultSocketExceptionEventId)]
    [InlineData(true, "dic 10054 0", 10054, 4242)]
    public void ServerClose_ReportsOnServerDic_AndBroadcastsTheExceptionEvent(bool reset, string expected, int code, int eventId)
    {
        var (client, server) = Connect();
        _scripts.Run($"SocketClient.SOCKET_EXCEPTION_EVENTID = {eventId}");
        var broadcast = new List<int>();
        Messager.AddListenerInt(eventId, broadcast.Add);
        var otherId = eventId == SocketClient.DefaultSocketExceptionEventId ? 4242 : SocketClient.DefaultSocketExceptionEventId;
        Messager.AddListenerInt(otherId, _ => broadcast.Add(-1));

        if (reset)
        {
            server.Abort();
        }
        else
        {
            server.Close();
        }

        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the close");
        Assert.Equal(["success", expected], _scripts.Log);
        Assert.Equal([code], broadcast);
        Assert.False(client.GetConnectState());
    }

    [Fact]
    public void ServerClose_WithoutOnServerDic_BroadcastsNothing()
    {
        _scripts.Run("net.OnServerDic = nil");
        var (client, server) = Connect();
        var broadcast = 0;
        Messager.AddListenerInt(SocketClient.DefaultSocketExceptionEventId, _ => broadcast++);

        server.Close();
        NetPump.Until(() => client.ConnectionState == SocketClientState.Closed, "the close");
        NetPump.Frames(_env, () => client.QueuedEventCount == 0, "the close event");
        _env.Frames(3);

        Assert.Equal(0, broadcast);
        Assert.Equal(["success"], _scripts.Log);
    }

    [Fact]
    public void LocalClose_EndsTheReceive_ReportedAsAbort_AndDropsUndeliveredPackets()
    {
        var (client, server) = Connect();
        server.SendRaw(FrameCodec.Encode(1, 1, []));
        NetPump.Until(() => client.QueuedPacketCount == 1, "a queued packet");

        _scripts.Run("client:Close()");
        Assert.Equal(0, client.QueuedPacketCount);
        Assert.Null(client.client);
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the end of the receive");

        Assert.Equal(["success", "dic 995 0"], _scripts.Log);
        NetPump.Until(() => _rig.Server.ConnectionCount == 0, "the server to see the close");
    }

    [Fact]
    public void SendingWhileDisconnected_IsSilent()
    {
        var client = CreateClient();
        _scripts.Run("client:SendByLua(1, 1, 'before any connect')");

        var (_, server) = Connect(client);
        server.Close();
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the close");
        _scripts.Run("client:SendByLua(1, 2, 'after the server closed')");
        _scripts.Run("client:Close() client:SendByLua(1, 3, nil)");
        client.Send(1, 4, [1, 2, 3]);

        Assert.DoesNotContain(_env.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(0, server.FramesReceived);
    }

    public static TheoryData<int, int> BadLengths() => new()
    {
        // length field, cap
        { -1, SocketClientOptions.DefaultMaxFrameLength },
        { int.MinValue, SocketClientOptions.DefaultMaxFrameLength },
        { 0, SocketClientOptions.DefaultMaxFrameLength },
        { 9, SocketClientOptions.DefaultMaxFrameLength },
        { int.MaxValue, SocketClientOptions.DefaultMaxFrameLength },
        { SocketClientOptions.DefaultMaxFrameLength + 1, SocketClientOptions.DefaultMaxFrameLength },
        { 1025, 1024 },
    };

    [Theory]
    [MemberData(nameof(BadLengths))]
    public void UnframeableLength_LogsTheHeader_ClosesAndReportsOnce_AfterEarlierFrames(int length, int cap)
    {
        var client = CreateClient();
        client.Options = new SocketClientOptions(maxFrameLength: cap);
        var (_, server) = Connect(client);
        var bad = new byte[NetPacket.HeaderSize + 4];
        FrameCodec.WriteRawHeader(bad, length, 77, 3);

        server.SendRaw([.. FrameCodec.Encode(1, 1, [5]), .. bad]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 3, "the frame and the close");
        NetPump.Until(() => _rig.Server.ConnectionCount == 0, "the server to see the close");
        _env.Frames(3);

        Assert.Equal(["success", "msg 1 1 1", $"dic {SocketErrorCodes.ConnectionAborted} 25"], _scripts.Log);
        var headerText = string.Concat(bad.Take(NetPacket.HeaderSize).Select(b => b + "     "));
        Assert.True(_env.Logged(LogLevel.Info, "0\n25\n" + headerText), "diagnostic line with the header bytes");
        Assert.Equal(SocketClientState.Closed, client.ConnectionState);
        Assert.False(client.GetConnectState());
    }

    [Theory]
    [InlineData("", SocketClientOptions.DefaultMaxFrameLength, false)]
    [InlineData("SOCKET_MAX_FRAME_LENGTH=4096\n", 4096, false)]
    [InlineData("SOCKET_MAX_FRAME_LENGTH=9\n", SocketClientOptions.DefaultMaxFrameLength, true)]
    [InlineData("SOCKET_MAX_FRAME_LENGTH=lots\n", SocketClientOptions.DefaultMaxFrameLength, true)]
    [InlineData("SOCKET_MAX_FRAME_LENGTH=-5\n", SocketClientOptions.DefaultMaxFrameLength, true)]
    public void FrameCap_ComesFromTheConfiguration_AndABadValueKeepsTheDefault(string config, int expected, bool warned)
    {
        _env.WritePackageFile(AppConfig.configFileName, System.Text.Encoding.UTF8.GetBytes("QUDAO=1\n" + config));

        var client = CreateClient();

        Assert.Equal(expected, client.Options.MaxFrameLength);
        Assert.Equal(warned, _env.Logged(LogLevel.Warning, SocketClientOptions.MaxFrameLengthKey));
    }

    [Fact]
    public void ReConnectAfterServerClose_StartsAFreshStream()
    {
        var (client, server) = Connect();
        // Half a frame left in the assembler when the server goes away.
        server.SendRaw(FrameCodec.Encode(9, 9, [1, 2, 3]).AsSpan(0, 12));
        NetPump.Until(() => client.netPacket is not null, "the header of the partial frame");
        server.Close();
        NetPump.Frames(_env, () => _scripts.Log.Count == 2, "the close");

        _scripts.Run("client:Close() client:ReConnect()");
        var second = _rig.NextConnection();
        NetPump.Frames(_env, () => _scripts.Log.Count == 3, "the second connect");
        second.Send(8, 8, [4]);
        NetPump.Frames(_env, () => _scripts.Log.Count == 4, "a frame on the new connection");

        // The half frame is lost: the close is reported as a broken stream.
        Assert.Equal(["success", $"dic {SocketErrorCodes.BrokenStream} 0", "success", "msg 8 8 1"], _scripts.Log);
    }

    [Fact]
    public void DestroyingTheClient_ClosesTheSocketAndStopsCallingScripts()
    {
        var (client, _) = Connect();
        var ticks = _scripts.Ticks;

        EngineObject.Destroy(client.SceneObject);
        _env.Step();
        NetPump.Until(() => _rig.Server.ConnectionCount == 0, "the server to see the close");
        _env.Frames(3);

        Assert.Equal(ticks + 1, _scripts.Ticks);
        Assert.Null(client.luaTable);
        Assert.True(_scripts.Host.DoString<bool>("return IsNull(client)"));
    }

    private SocketClient CreateClient() => _scripts.Host.DoString<SocketClient>("client = SocketClient.New(net) return client");

    // A frame sent last, whose arrival shows that everything the server sent before it has been handled.
    private const int MarkerId = 9999;

    private static readonly string Marker = $"msg {MarkerId} 0 0";

    private void AwaitMarker(GameConnection server)
    {
        server.Faults = GameFaults.None;
        server.Send(MarkerId, 0, []);
        NetPump.Frames(_env, () => _scripts.Log.Contains(Marker), "the marker frame");
    }

    private (SocketClient Client, GameConnection Server) Connect(SocketClient? client = null)
    {
        client ??= CreateClient();
        var before = _scripts.Log.Count(l => l == "success");
        _scripts.Run($"client:Connect('node-7', '127.0.0.1', {_rig.Port})");
        var server = _rig.NextConnection();
        NetPump.Frames(_env, () => _scripts.Log.Count(l => l == "success") > before, "the connect");
        return (client, server);
    }
}
