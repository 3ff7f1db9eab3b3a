using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Net;

/// <summary>
/// The client's TCP connection to the game server. Scripts create it with their network table, connect,
/// send frames and receive every frame through the table's "OnMessage"; connection outcomes arrive as
/// calls on the same table. Frames are cut on the socket's completion threads and either handed to a
/// native handler there or queued for the main thread, which delivers them once per frame.
/// </summary>
/// <remarks>
/// Per frame, in order: the connect timeout, "OnTick", every queued packet, then at most one connection event.
/// </remarks>
[ScriptClass("SocketClient")]
public sealed partial class SocketClient : Behaviour, IScriptLifetime
{
    public const string ObjectName = "Net";

    /// <summary>A connect attempt without an outcome after this long reports "OnConnectTimeout".</summary>
    /// <remarks>
    /// Measured in the engine's real time since start-up (its clock, read live): like a stopwatch it runs in
    /// wall time, whatever the time scale, frame rate or pauses of game time; tests drive it on the manual clock.
    /// </remarks>
    public const double ConnectTimeoutSeconds = 60;

    public const int DefaultSocketExceptionEventId = 10000;

    /// <summary>Message-bus event broadcast on a server close (with the error code) when "OnServerDic" exists.</summary>
    [ScriptMember]
    public static int SOCKET_EXCEPTION_EVENTID = DefaultSocketExceptionEventId;

    /// <summary>For scripts; the native side does not read it.</summary>
    [ScriptMember]
    public bool DebugMessageData;

    /// <summary>For scripts; the native side does not read it.</summary>
    [ScriptMember]
    public bool MissMessageFunc;

    public readonly int headsize = NetPacket.HeaderSize;

    private readonly object _sendLock = new();
    private readonly object _packetLock = new();
    private readonly object _eventLock = new();
    private readonly Queue<Action> _events = new();
    private readonly ConcurrentDictionary<int, PacketRoute> _dicNetPacKet = new();

    // Receive threads append to _readPackets under _packetLock; the main thread swaps it with
    // _delivering under the same lock and delivers outside it, so a slow script never stalls receiving.
    private PacketBatch _readPackets = new();
    private PacketBatch _delivering = new();

    private volatile NetConnection? _connection;
    private NetConnection? _timeoutAttempt;
    private ScriptTable? _luaTable;
    private ScriptFunction? _onMessage;
    private ScriptFunction? _onConnectSuccess;
    private ScriptFunction? _onConnectTimeout;
    private ScriptFunction? _onConnectFaild;
    private ScriptFunction? _onDis;
    private ScriptFunction? _onServerDic;
    private ScriptFunction? _onTick;

    public SocketClientOptions Options { get; set; } = SocketClientOptions.FromConfig();

    /// <summary>The node id given to <see cref="Connect"/>, recorded only.</summary>
    public string serverNodeId { get; private set; } = string.Empty;

    /// <summary>The server address kept by <see cref="Connect"/>.</summary>
    public IPEndPoint? iPEndPoint { get; private set; }

    /// <summary>The current socket, or null.</summary>
    /// <remarks>Any thread.</remarks>
    public Socket? client => _connection?.Socket;

    /// <remarks>Any thread.</remarks>
    public SocketClientState ConnectionState => _connection?.State ?? SocketClientState.Disconnected;

    /// <summary>The frame whose header has been read and whose body is awaited.</summary>
    /// <remarks>Meaningful only while no receive is running (it is the receive thread's).</remarks>
    public NetPacket? netPacket => _connection?.Assembler.Pending;

    /// <summary>Packets waiting for the main thread.</summary>
    /// <remarks>Main thread.</remarks>
    public int QueuedPacketCount
    {
        get
        {
            lock (_packetLock)
            {
                return _readPackets.Count + _delivering.Count;
            }
        }
    }

    /// <summary>Connection events waiting for the main thread.</summary>
    /// <remarks>Any thread.</remarks>
    public int QueuedEventCount
    {
        get
        {
            lock (_eventLock)
            {
                return _events.Count;
            }
        }
    }

    /// <summary>True while a connect attempt's timeout clock runs.</summary>
    /// <remarks>Any thread.</remarks>
    public bool IsConnectTimeoutRunning => Volatile.Read(ref _timeoutAttempt) is not null;

    public ScriptTable? luaTable => _luaTable;

    /// <summary>Creates a scene object "Net" in the active scene with a client for <paramref name="luaTable"/>. Main thread.</summary>
    [ScriptMember]
    public static SocketClient New(ScriptTable luaTable)
    {
        var client = new SceneObject(ObjectName).AddComponent<SocketClient>();
        client.Init(luaTable);
        return client;
    }

    /// <summary>Keeps the table and fetches its functions once; a missing one stays empty. Main thread.</summary>
    public void Init(ScriptTable? luaTable)
    {
        if (ReferenceEquals(luaTable, _luaTable))
        {
            _luaTable = null;
        }

        ReleaseScriptReferences();
        _luaTable = luaTable;
        _onMessage = luaTable?.GetFunction("OnMessage");
        _onConnectSuccess = luaTable?.GetFunction("OnConnectSuccess");
        _onConnectFaild = luaTable?.GetFunction("OnConnectFaild");
        _onDis = luaTable?.GetFunction("OnDisconnect");
        _onConnectTimeout = luaTable?.GetFunction("OnConnectTimeout");
        _onServerDic = luaTable?.GetFunction("OnServerDic");
        _onTick = luaTable?.GetFunction("OnTick");
    }

    /// <summary>
    /// Resolves <paramref name="ip"/> (blocking) and connects to its first address. A failure to resolve
    /// calls "OnConnectFaild" with 123456 and is then raised to the caller. Main thread.
    /// </summary>
    [ScriptMember]
    public void Connect(string serverNodeId, string ip, int port)
    {
        this.serverNodeId = serverNodeId ?? string.Empty;
        IPEndPoint endPoint;
        try
        {
            var addresses = Options.ResolveHost(ip);
            if (addresses.Length == 0)
            {
                throw new SocketException((int)SocketError.HostNotFound);
            }

            endPoint = new IPEndPoint(addresses[0], port);
        }
        catch (Exception)
        {
            _onConnectFaild?.Call(_luaTable, SocketErrorCodes.ResolveFailed);
            throw;
        }

        iPEndPoint = endPoint;
        ReConnect();
    }

    /// <summary>
    /// Starts a new connection attempt to the kept end point. The previous socket is not closed here;
    /// callers close it first. Main thread.
    /// </summary>
    [ScriptMember]
    public void ReConnect()
    {
        var endPoint = iPEndPoint ?? throw new InvalidOperationException("SocketClient.ReConnect: no address yet; call Connect first.");
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var connection = new NetConnection(socket, endPoint, Options.MaxFrameLength, Context.Time.RealtimeSinceStartupAsDouble);
        connection.Router = new FrameRouter(this, connection);
        lock (_packetLock)
        {
            _readPackets.Clear();
            _delivering.Clear();
            _connection = connection;
        }

        // The timeout starts before the connect so that a connect completing at once stops it.
        Volatile.Write(ref _timeoutAttempt, connection);
        StartConnect(connection);
    }

    /// <summary>Closes the socket and drops what was received but not delivered. Main thread.</summary>
    [ScriptMember]
    public void Close()
    {
        NetConnection? connection;
        lock (_packetLock)
        {
            connection = _connection;
            _connection = null;
            _readPackets.Clear();
            _delivering.Clear();
        }

        connection?.Close();
    }

    /// <summary>Frames <paramref name="buffer"/> (nil: an empty body) and sends it; dropped silently while not connected.</summary>
    /// <remarks>Any thread; senders are serialised on the socket.</remarks>
    [ScriptMember]
    public void SendByLua(int msgid, short seq, byte[]? buffer) => Send(msgid, seq, buffer ?? []);

    /// <summary>Frames and sends synchronously; send errors and sends while not connected are ignored.</summary>
    /// <remarks>Any thread; holds the send lock for the whole send.</remarks>
    public void Send(int msgid, short seq, ReadOnlySpan<byte> data)
    {
        lock (_sendLock)
        {
            var connection = _connection;
            if (connection is null || !IsConnected(connection))
            {
                return;
            }

            var length = data.Length + NetPacket.HeaderSize;
            var frame = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                BinaryPrimitives.WriteInt32BigEndian(frame, length);
                BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(NetPacket.MsgIdOffset), msgid);
                BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(NetPacket.SequenceOffset), seq);
                data.CopyTo(frame.AsSpan(NetPacket.HeaderSize));
                var sent = 0;
                while (sent < length)
                {
                    sent += connection.Socket.Send(frame, sent, length - sent, SocketFlags.None);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Send failures are silent; a dead connection shows up as the receive ending.
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(frame);
            }
        }
    }

    /// <summary>
    /// Registers a native handler for <paramref name="msgID"/>: it runs on the receive thread and its
    /// frames never reach "OnMessage". A second registration for the same id is refused.
    /// </summary>
    /// <remarks>Any thread; the handler must do its own locking.</remarks>
    public void AddEvent(int msgID, Action<NetPacket> callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        AddRoute(msgID, PacketRoute.ForNative(callBack));
    }

    /// <summary>
    /// Registers a script handler for <paramref name="msgID"/>. Script functions may only run on the main
    /// thread, so its frames are queued in arrival order with the others and the handler is called with
    /// the message id, the sequence and the body instead of "OnMessage". Main thread.
    /// </summary>
    [ScriptMember("AddEvent")]
    public void AddEvent(int msgID, ScriptFunction callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        AddRoute(msgID, PacketRoute.ForScript(callBack));
    }

    /// <summary>True when there is a socket and it is connected and receiving.</summary>
    /// <remarks>Any thread.</remarks>
    public bool GetConnectState() => _connection is { } connection && IsConnected(connection);

    protected override void Update()
    {
        CheckConnectTimeout();
        _onTick?.Call(_luaTable);
        DeliverPackets();
        RunOneEvent();
    }

    protected override void OnDestroy()
    {
        Close();
        ReleaseScriptReferences();
        foreach (var route in _dicNetPacKet.Values)
        {
            route.Script?.Dispose();
        }
    }

    private static bool IsConnected(NetConnection connection) =>
        connection.State == SocketClientState.Connected && connection.Socket.Connected;

    private void AddRoute(int msgID, PacketRoute route)
    {
        if (!_dicNetPacKet.TryAdd(msgID, route))
        {
            Context.Log.Error("重复添加  事件");
        }
    }

    private void CheckConnectTimeout()
    {
        var attempt = Volatile.Read(ref _timeoutAttempt);
        if (attempt is null || Context.Time.RealtimeSinceStartupAsDouble - attempt.StartedAt <= ConnectTimeoutSeconds)
        {
            return;
        }

        // The attempt itself goes on: a late outcome is still reported.
        if (Interlocked.CompareExchange(ref _timeoutAttempt, null, attempt) == attempt)
        {
            _onConnectTimeout?.Call(_luaTable);
        }
    }

    private void DeliverPackets()
    {
        lock (_packetLock)
        {
            if (_delivering.Count == 0)
            {
                _delivering.Clear();
                (_readPackets, _delivering) = (_delivering, _readPackets);
            }
            else
            {
                // Packets left by a script error last frame go first.
                _delivering.MoveFrom(_readPackets);
            }
        }

        // A script error leaves the rest for the next frame; Close or ReConnect from a script empties the batch.
        while (_delivering.TryTake(out var msgid, out var sequence, out var body, out var handler))
        {
            if (handler is not null)
            {
                handler.Call(msgid, sequence, body);
            }
            else
            {
                _onMessage?.Call(_luaTable, msgid, sequence, body);
            }
        }
    }

    private void RunOneEvent()
    {
        Action? next;
        lock (_eventLock)
        {
            if (!_events.TryDequeue(out next))
            {
                return;
            }
        }

        next();
    }

    /// <remarks>Any thread.</remarks>
    private void QueueEvent(Action action)
    {
        lock (_eventLock)
        {
            _events.Enqueue(action);
        }
    }

    private void ReleaseScriptReferences()
    {
        _luaTable?.Dispose();
        _onMessage?.Dispose();
        _onConnectSuccess?.Dispose();
        _onConnectFaild?.Dispose();
        _onDis?.Dispose();
        _onConnectTimeout?.Dispose();
        _onServerDic?.Dispose();
        _onTick?.Dispose();
        _luaTable = null;
        _onMessage = _onConnectSuccess = _onConnectFaild = _onDis = _onConnectTimeout = _onServerDic = _onTick = null;
    }
}
