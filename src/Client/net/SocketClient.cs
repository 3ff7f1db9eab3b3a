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
/// Per frame, in order: the connect timeout, the idle timeout, "OnTick", every queued packet, then at most one
/// connection event. Frames waiting for the main thread are bounded: past <see cref="SocketClientOptions.MaxQueuedBytes"/>
/// the client stops reading until they are delivered, so nothing received is dropped while the connection lives.
/// Sends are queued and written by the socket's completions; a peer that lets the queue pass its bound is dropped.
/// Each connection's state changes and the events that report them are made together under the event lock, and an
/// event is queued only while its connection is the current one, so scripts never hear of a replaced connection.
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

    /// <summary>
    /// The network table's optional batch handler: when the table defines it, each frame's received messages go to it
    /// in one call, (table, count, ids, sequences, bodies, starts), instead of one "OnMessage" call each; body i is
    /// bodies:sub(starts[i], starts[i + 1] - 1). A frame's messages past <see cref="MaxBatchBodyBytes"/> of bodies
    /// go in further calls.
    /// </summary>
    public const string OnMessageBatchName = "OnMessageBatch";

    private const int InitialBatchBodyBytes = 16 * 1024;

    /// <summary>
    /// A batch whose bodies reach this goes to the handler at once and the frame's next messages start another: a
    /// flood's frame would otherwise make one string of tens of megabytes, copied twice and mapped fresh, which costs
    /// more per message than single calls do. Some 250 messages of a kilobyte, or 3,500 of 64 bytes, go in one call.
    /// </summary>
    public const int MaxBatchBodyBytes = 256 * 1024;

    // A batch's arrays are made for at most this many messages; a longer batch grows them.
    private const int BatchArraysPresized = 1024;

    /// <summary>
    /// Frames in a row whose batches used under a quarter of the bodies buffer before it shrinks: a flood keeps its
    /// buffer from frame to frame (growing it again each frame costs more than the delivery), and a second of quiet
    /// afterwards gives the memory back.
    /// </summary>
    private const int BatchBufferIdleFrames = 60;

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

    private readonly object _packetLock = new();
    private readonly object _eventLock = new();
    private readonly Queue<Action> _events = new();
    private readonly ConcurrentDictionary<int, PacketRoute> _dicNetPacKet = new();

    // Receive threads append each read's batch to _readPackets under _packetLock; the main thread moves them to
    // _delivering under the same lock and delivers outside it, so a slow script never stalls receiving. Emptied
    // batches come back to _freeBatches for the next reads, under the lock too.
    private readonly PacketQueue _readPackets = new();
    private readonly PacketQueue _delivering = new();
    private readonly Stack<PacketBatch> _freeBatches = new();
    private int _batchGrowthLimit = Array.MaxLength;

    // The main thread's: the bodies of the batch being gathered for the batch handler.
    private byte[] _batchBodies = [];
    private int _batchBodyBytes;
    private int _batchBufferIdle;
    private int _batchBytesThisFrame;

    // Guarded by _packetLock: what _readPackets and _delivering hold (as of the last delivery for the latter).
    private long _queuedBytes;
    private long _peakQueuedBytes;

    private volatile NetConnection? _connection;
    private NetConnection? _timeoutAttempt;
    private ScriptTable? _luaTable;
    private ScriptFunction? _onMessage;
    private ScriptFunction? _onMessageBatch;
    private ScriptFunction? _onConnectSuccess;
    private ScriptFunction? _onConnectTimeout;
    private ScriptFunction? _onConnectFailed;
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

    /// <summary>Bytes of received frames waiting for the main thread (bodies and bookkeeping).</summary>
    /// <remarks>Any thread.</remarks>
    public long QueuedPacketBytes
    {
        get
        {
            lock (_packetLock)
            {
                return _queuedBytes;
            }
        }
    }

    /// <summary>The most <see cref="QueuedPacketBytes"/> has been since the client was made.</summary>
    /// <remarks>Any thread.</remarks>
    public long PeakQueuedPacketBytes
    {
        get
        {
            lock (_packetLock)
            {
                return _peakQueuedBytes;
            }
        }
    }

    /// <summary>True while reading is held back for the main thread to catch up.</summary>
    /// <remarks>Any thread.</remarks>
    public bool IsReceivePaused => _connection is { ReceivePaused: true };

    /// <summary>Bytes queued on the current connection and not yet taken by the socket.</summary>
    /// <remarks>Any thread.</remarks>
    public long QueuedSendBytes => _connection?.Sender.QueuedBytes ?? 0;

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
        _onMessageBatch = luaTable?.GetFunction(OnMessageBatchName);
        _onConnectSuccess = luaTable?.GetFunction("OnConnectSuccess");
        _onConnectFailed = luaTable?.GetFunction("OnConnectFaild");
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
            _onConnectFailed?.Call(_luaTable, SocketErrorCodes.ResolveFailed);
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
        var options = Options;
        var connection = new NetConnection(socket, endPoint, options.MaxFrameLength, Context.Time.RealtimeSinceStartupAsDouble);
        connection.Router = new FrameRouter(this, connection);
        var growthLimit = options.MaxQueuedBytes + NetConnection.ReceiveBufferSize;
        connection.Staging.GrowthLimit = growthLimit;
        lock (_packetLock)
        {
            lock (_eventLock)
            {
                ClearPacketsLocked();
                _batchGrowthLimit = growthLimit;
                _connection = connection;
            }
        }

        // The timeout starts before the connect so that a connect completing at once stops it.
        Volatile.Write(ref _timeoutAttempt, connection);
        StartConnect(connection);
    }

    /// <summary>
    /// Closes the socket and drops what was received but not delivered. A connection that was receiving is
    /// reported through "OnServerDic" with 995 (aborted), one still connecting through "OnConnectFaild" with 995:
    /// the reports are queued here, so they come before anything of a connection started after. Main thread.
    /// </summary>
    [ScriptMember]
    public void Close()
    {
        NetConnection? connection;
        SocketAsyncEventArgs? pausedReceive = null;
        lock (_packetLock)
        {
            lock (_eventLock)
            {
                connection = _connection;
                _connection = null;
                ClearPacketsLocked();
                if (connection is not null)
                {
                    // A paused receive has no operation in flight to end it: its buffer is released here.
                    pausedReceive = connection.ReceivePaused ? connection.ReceiveArgs : null;
                    connection.ReceivePaused = false;
                    switch (connection.End())
                    {
                        case SocketClientState.Connected:
                            _events.Enqueue(() => ReportServerClose(SocketErrorCodes.OperationAborted, 0));
                            break;
                        case SocketClientState.Connecting:
                            _events.Enqueue(ConnectFailureReport(connection, SocketError.OperationAborted));
                            break;
                    }
                }
            }
        }

        if (connection is null)
        {
            return;
        }

        Interlocked.CompareExchange(ref _timeoutAttempt, null, connection);
        connection.Release();
        pausedReceive?.Dispose();
    }

    /// <summary>Frames <paramref name="buffer"/> (nil: an empty body) and sends it; dropped silently while not connected.</summary>
    /// <remarks>Any thread; senders are serialised on the socket.</remarks>
    [ScriptMember]
    public void SendByLua(int msgid, short seq, byte[]? buffer) => Send(msgid, seq, buffer ?? []);

    /// <summary>
    /// Frames and queues for sending; never waits on the network. Sends while not connected are dropped silently,
    /// and so are send errors (a dead connection shows up as its receive ending). A queue that would pass
    /// <see cref="SocketClientOptions.MaxSendQueueBytes"/> means the server is not reading: the connection is closed
    /// and reported through "OnServerDic" with <see cref="SocketErrorCodes.NoBufferSpace"/>.
    /// </summary>
    /// <remarks>Any thread; frames from several threads go out whole, in the order they were queued.</remarks>
    public void Send(int msgid, short seq, ReadOnlySpan<byte> data)
    {
        var connection = _connection;
        if (connection is null || !IsConnected(connection))
        {
            return;
        }

        var cap = Options.MaxSendQueueBytes;
        if (connection.Sender.Enqueue(msgid, seq, data, cap, out var queued) != SendOutcome.Overflow)
        {
            return;
        }

        Context.Log.Warning($"SocketClient: {queued} bytes are waiting to be sent to {connection.EndPoint} and {data.Length + NetPacket.HeaderSize} more would pass the cap of {cap}; the server is not reading, closing the connection");
        Abandon(connection, SocketErrorCodes.NoBufferSpace, 0);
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
        CheckIdle();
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

    /// <summary>
    /// Nothing arrived for the idle timeout (engine real time) on a connected socket: closed and reported as timed out.
    /// A receive held back for the main thread counts as busy.
    /// </summary>
    private void CheckIdle()
    {
        var timeout = Options.IdleTimeout;
        if (timeout <= TimeSpan.Zero || _connection is not { State: SocketClientState.Connected } connection)
        {
            return;
        }

        var now = Context.Time.RealtimeSinceStartupAsDouble;
        var reads = connection.Reads;
        if (reads != connection.IdleSeenReads || connection.ReceivePaused)
        {
            connection.IdleSeenReads = reads;
            connection.LastActivityAt = now;
            return;
        }

        if (now - connection.LastActivityAt <= timeout.TotalSeconds)
        {
            return;
        }

        Context.Log.Warning($"SocketClient: nothing arrived from {connection.EndPoint} for {timeout.TotalSeconds:0.###} s; closing the connection");
        Abandon(connection, SocketErrorCodes.TimedOut, 0);
    }

    private void DeliverPackets()
    {
        lock (_packetLock)
        {
            // Packets left by a script error last frame stay first.
            _delivering.MoveFrom(_readPackets);
        }

        if (_delivering.Count == 0)
        {
            return;
        }

        try
        {
            Deliver(_delivering);
        }
        finally
        {
            ResumeIfDrained();
        }
    }

    // Every frame waiting to its script, in arrival order, with one message handler pushed for all the calls. A
    // script error leaves the rest for the next frame; Close or ReConnect from a script empties the queue. With a
    // batch handler, each run of frames for "OnMessage" goes to it in one call instead; a frame with a handler of its
    // own ends the run first, so the order holds across handlers.
    private void Deliver(PacketQueue delivering)
    {
        var table = _luaTable;
        var onMessage = _onMessage;
        var onBatch = ScriptReference.IsAbsent(_onMessageBatch) ? null : _onMessageBatch;
        var host = table?.Host ?? onBatch?.Host ?? onMessage?.Host;
        if (host is null || host.IsClosed)
        {
            // No table to deliver to: only frames with handlers of their own reach a script.
            while (delivering.TryTake(out var id, out var seq, out var bytes, out var own))
            {
                own?.Call(id, seq, bytes);
            }

            return;
        }

        var run = host.BeginCalls();
        try
        {
            while (true)
            {
                // A batch ends before a frame with a handler of its own is taken, so a failing batch leaves that frame waiting.
                if (run.IsBatching && (!delivering.TryPeekHandler(out var next) || next is not null))
                {
                    CallBatch(ref run, onBatch, table);
                }

                if (!delivering.TryTake(out var msgid, out var sequence, out var body, out var handler))
                {
                    break;
                }

                if (handler is not null)
                {
                    if (ReferenceEquals(handler.Host, host))
                    {
                        run.Call(handler, msgid, sequence, body.Span);
                    }
                    else
                    {
                        handler.Call(msgid, sequence, body);
                    }
                }
                else if (onBatch is not null)
                {
                    if (!run.IsBatching)
                    {
                        run.BeginBatch(Math.Min(delivering.Count + 1, BatchArraysPresized));
                    }

                    GatherBatchBody(body.Span);
                    run.AddToBatch(msgid, sequence, body.Length);
                    if (_batchBodyBytes >= MaxBatchBodyBytes)
                    {
                        CallBatch(ref run, onBatch, table);
                    }
                }
                else
                {
                    run.Call(onMessage, table, msgid, sequence, body.Span);
                }
            }
        }
        finally
        {
            run.Dispose();
            KeepOrShrinkBatchBuffer();
        }
    }

    private void KeepOrShrinkBatchBuffer()
    {
        var used = _batchBytesThisFrame;
        _batchBytesThisFrame = 0;
        if (_batchBodies.Length <= InitialBatchBodyBytes || used > _batchBodies.Length / 4)
        {
            _batchBufferIdle = 0;
            return;
        }

        if (++_batchBufferIdle >= BatchBufferIdleFrames)
        {
            _batchBodies = new byte[Math.Max(InitialBatchBodyBytes, used * 2)];
            _batchBufferIdle = 0;
        }
    }

    private void CallBatch(ref ScriptCallRun run, ScriptFunction? onBatch, ScriptTable? table)
    {
        var bodies = _batchBodyBytes;
        _batchBodyBytes = 0;
        _batchBytesThisFrame = Math.Max(_batchBytesThisFrame, bodies);
        run.CallBatch(onBatch, table, _batchBodies.AsSpan(0, bodies));
    }

    // The bodies of a batch side by side, as the script gets them.
    private void GatherBatchBody(ReadOnlySpan<byte> body)
    {
        var needed = (long)_batchBodyBytes + body.Length;
        if (needed > _batchBodies.Length)
        {
            if (needed > Array.MaxLength)
            {
                throw new InvalidOperationException($"SocketClient: {needed} bytes of bodies do not fit in one batch.");
            }

            Array.Resize(ref _batchBodies, (int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(InitialBatchBodyBytes, (long)_batchBodies.Length * 2))));
        }

        body.CopyTo(_batchBodies.AsSpan(_batchBodyBytes));
        _batchBodyBytes += body.Length;
    }

    /// <summary>Counts what is still waiting and starts reading again once it is down to the low mark.</summary>
    private void ResumeIfDrained()
    {
        NetConnection? resume = null;
        lock (_packetLock)
        {
            // The receive thread never touches _delivering, and the main thread is not taking from it now.
            _delivering.TakeSpent(_freeBatches);
            _queuedBytes = _readPackets.PendingBytes + _delivering.PendingBytes;
            if (_connection is { ReceivePaused: true } connection && _queuedBytes <= Options.ResumeQueuedBytes)
            {
                connection.ReceivePaused = false;
                resume = connection;
            }
        }

        if (resume is not null)
        {
            // Frames are cut on the completion side, never on the main thread.
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Owner.ReceiveLoop(state.Connection), (Owner: this, Connection: resume), preferLocal: false);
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

    /// <summary>Queues a report of <paramref name="connection"/>; dropped when the connection is no longer the current one.</summary>
    /// <remarks>Any thread.</remarks>
    private void QueueEvent(NetConnection connection, Action action)
    {
        lock (_eventLock)
        {
            if (ReferenceEquals(_connection, connection))
            {
                _events.Enqueue(action);
            }
        }
    }

    /// <summary>Ends <paramref name="connection"/> once: the first to end it queues the report. The socket stays open.</summary>
    /// <returns>True when this call ended it.</returns>
    /// <remarks>Any thread.</remarks>
    private bool EndConnection(NetConnection connection, Action report)
    {
        lock (_eventLock)
        {
            if (connection.End() == SocketClientState.Closed)
            {
                return false;
            }

            if (ReferenceEquals(_connection, connection))
            {
                _events.Enqueue(report);
            }

            return true;
        }
    }

    /// <summary>Gives up on a connection from our side: ended, reported like a server close with <paramref name="code"/>, socket released.</summary>
    /// <remarks>Any thread.</remarks>
    private void Abandon(NetConnection connection, int code, int bytes)
    {
        EndConnection(connection, () => ReportServerClose(code, bytes));
        connection.Release();
    }

    /// <summary>A batch for the next read's frames, reused when one is free.</summary>
    /// <remarks>Under the packet lock.</remarks>
    private PacketBatch RentBatchLocked()
    {
        var batch = _freeBatches.TryPop(out var free) ? free : new PacketBatch();
        batch.GrowthLimit = _batchGrowthLimit;
        return batch;
    }

    /// <remarks>Under both locks.</remarks>
    private void ClearPacketsLocked()
    {
        _readPackets.Clear();
        _delivering.Clear();
        _queuedBytes = 0;
    }

    private void ReleaseScriptReferences()
    {
        _luaTable?.Dispose();
        _onMessage?.Dispose();
        _onMessageBatch?.Dispose();
        _onConnectSuccess?.Dispose();
        _onConnectFailed?.Dispose();
        _onDis?.Dispose();
        _onConnectTimeout?.Dispose();
        _onServerDic?.Dispose();
        _onTick?.Dispose();
        _luaTable = null;
        _onMessage = _onMessageBatch = _onConnectSuccess = _onConnectFailed = _onDis = _onConnectTimeout = _onServerDic = _onTick = null;
    }
}
