using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Microsoft.Extensions.Logging;

namespace Waystone.DevServer.Game;

/// <summary>
/// One client of the game server: a receive loop that assembles and routes frames, and a send loop
/// that drains the connection's outgoing queue, applying the faults in force.
/// </summary>
/// <remarks>
/// Every public member may be called from any thread. Sends never block: a client whose queue
/// overflows (in frames or bytes) is too slow to keep and is dropped. The receive buffer and the send
/// queue are charged to the server's buffer budget; a connection that would pass it is dropped too.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Every connection runs its close routine, which disposes the stop source last.")]
public sealed class GameConnection
{
    /// <summary>Outgoing frames are copied into one buffer of this size and sent together while the queue has more.</summary>
    private const int SendBatchSize = 64 * 1024;

    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly ILogger _log;
    private readonly Channel<Outbound> _outbound;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ConcurrentDictionary<string, object>? _items;
    private GameFaults? _faults;
    private int _state;
    private int _closeReason;
    private int _resetOnClose;
    private long _framesReceived;
    private long _framesIgnored;
    private long _bytesReceived;
    private long _framesSent;
    private long _queuedSendBytes;
    private long _receiveCharged;
    private long _peakCharged;

    internal GameConnection(GameServer server, Socket socket, long id, ILogger log)
    {
        _server = server;
        _socket = socket;
        _log = log;
        Id = id;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        _outbound = Channel.CreateBounded<Outbound>(new BoundedChannelOptions(server.Options.SendQueueCapacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    public long Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    public GameServer Server => _server;

    public GameConnectionState State => (GameConnectionState)Volatile.Read(ref _state);

    public GameCloseReason CloseReason => (GameCloseReason)Volatile.Read(ref _closeReason);

    /// <summary>Faults for this connection only; none means the server's <see cref="GameServer.Faults"/>.</summary>
    public GameFaults? Faults
    {
        get => Volatile.Read(ref _faults);
        set => Volatile.Write(ref _faults, value);
    }

    public GameFaults EffectiveFaults => Faults ?? _server.Faults;

    /// <summary>Per-connection state of the game modules (account, role, lobby membership), by key.</summary>
    public ConcurrentDictionary<string, object> Items => LazyInitializer.EnsureInitialized(ref _items);

    public long FramesReceived => Interlocked.Read(ref _framesReceived);

    /// <summary>Bytes read from the socket so far: lets tests send the next part once the server has read the last.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Whole frames dropped unread while <see cref="GameFaults.IgnoreIncoming"/> held: tests wait on it rather than for a quiet spell.</summary>
    public long FramesIgnored => Interlocked.Read(ref _framesIgnored);

    public long FramesSent => Interlocked.Read(ref _framesSent);

    /// <summary>Bytes of frames queued and not yet handed to the socket.</summary>
    public long QueuedSendBytes => Interlocked.Read(ref _queuedSendBytes);

    /// <summary>Completes when the connection has closed and left the server.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Queues a frame; false when the connection is closing or its queue overflowed (it is then dropped).</summary>
    public bool Send(int msgId, short sequence, ReadOnlySpan<byte> body) =>
        Enqueue(new Outbound(FrameCodec.Encode(msgId, sequence, body), Raw: false));

    public bool Send(int msgId, short sequence, IMessage message) =>
        Enqueue(new Outbound(FrameCodec.Encode(msgId, sequence, message), Raw: false));

    public bool Send(GameFrame frame) => Send(frame.MsgId, frame.Sequence, frame.Body.Span);

    /// <summary>Queues bytes exactly as given, outside the frame format; faults do not touch them.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes) => Enqueue(new Outbound(bytes.ToArray(), Raw: true));

    /// <summary>Shuts the connection down now (FIN); frames still queued are dropped.</summary>
    public void Close() => BeginClose(GameCloseReason.ClosedByServer, reset: false);

    /// <summary>Resets the connection now (RST).</summary>
    public void Abort() => BeginClose(GameCloseReason.ClosedByServer, reset: true);

    public override string ToString() => $"#{Id} {RemoteEndPoint}";

    /// <summary>Queues an encoded frame that may be shared with other connections (broadcast); it is never modified.</summary>
    internal bool SendEncoded(byte[] frame) => Enqueue(new Outbound(frame, Raw: false));

    internal void Close(GameCloseReason reason, bool reset) => BeginClose(reason, reset);

    internal async Task RunAsync()
    {
        var sender = Task.Run(SendLoopAsync);
        var drain = State == GameConnectionState.Draining;
        try
        {
            drain = drain || await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
        {
            // Closed from outside; the reason is already recorded.
        }
        catch (SocketException ex)
        {
            SetReason(ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted
                ? GameCloseReason.ClientClosed
                : GameCloseReason.SocketError);
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "game connection {Connection}: receive loop failed", this);
            SetReason(GameCloseReason.SocketError);
        }

        // No longer open: a send that fails from here on is a closing connection, not a full queue.
        Interlocked.CompareExchange(ref _state, (int)GameConnectionState.Draining, (int)GameConnectionState.Open);
        _outbound.Writer.TryComplete();
        if (!drain)
        {
            _stop.Cancel();
        }

        try
        {
            await sender.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The peer went away or the connection was closed while sending.
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "game connection {Connection}: send loop failed", this);
        }

        ShutdownSocket();
        ReleaseBuffers();
        Volatile.Write(ref _state, (int)GameConnectionState.Closed);
        _stop.Dispose();
        _server.OnConnectionClosed(this);
        _completion.TrySetResult();
    }

    /// <summary>Starts a close that first sends what is queued (the close-after-frames fault).</summary>
    internal void BeginDrainClose()
    {
        SetReason(GameCloseReason.Fault);
        Interlocked.CompareExchange(ref _state, (int)GameConnectionState.Draining, (int)GameConnectionState.Open);
        Volatile.Write(ref _resetOnClose, EffectiveFaults.CloseWithReset ? 1 : 0);
        // The send loop finishes the queue, then the socket is shut down.
        _outbound.Writer.TryComplete();
    }

    /// <returns>True when the loop ended to drain the queue before closing.</returns>
    private async Task<bool> ReceiveLoopAsync()
    {
        var assembler = new FrameAssembler(_server.Options.MaxFrameLength);
        var token = _stop.Token;
        while (true)
        {
            // Charged before the buffer grows, so a refused growth costs nothing.
            if (!ChargeReceiveBuffer(assembler.NextCapacity))
            {
                return false;
            }

            var memory = assembler.GetReceiveMemory();
            var received = await _socket.ReceiveAsync(memory, SocketFlags.None, token).ConfigureAwait(false);
            if (received == 0)
            {
                SetReason(GameCloseReason.ClientClosed);
                return false;
            }

            assembler.Advance(received);
            Interlocked.Add(ref _bytesReceived, received);
            while (true)
            {
                var status = assembler.TryRead(out var frame);
                if (status == FrameStatus.NeedMore)
                {
                    break;
                }

                if (status != FrameStatus.Complete)
                {
                    var header = assembler.RejectedHeader;
                    _log.LogWarning(
                        "game connection {Connection}: frame length {Length} (msgid {MsgId}) is {Problem}; closing",
                        this,
                        header.Length,
                        header.MsgId,
                        status == FrameStatus.BadLength ? "below the header size" : $"over the cap of {_server.Options.MaxFrameLength}");
                    SetReason(status == FrameStatus.BadLength ? GameCloseReason.BadLength : GameCloseReason.FrameTooLarge);
                    return false;
                }

                if (!await HandleAsync(frame, token).ConfigureAwait(false))
                {
                    return true;
                }
            }
        }
    }

    /// <returns>False when the connection starts closing after this frame.</returns>
    private async ValueTask<bool> HandleAsync(GameFrame frame, CancellationToken token)
    {
        if (State != GameConnectionState.Open)
        {
            return false;
        }

        var faults = EffectiveFaults;
        if (faults.IgnoreIncoming)
        {
            Interlocked.Increment(ref _framesIgnored);
            return true;
        }

        var count = Interlocked.Increment(ref _framesReceived);
        var handler = _server.Router.Resolve(frame.MsgId);
        if (handler is not null)
        {
            try
            {
                await handler(this, frame, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception ex)
            {
                // A faulty handler costs its one message, not the connection.
                _log.LogError(ex, "game connection {Connection}: handler of message {MsgId} failed", this, frame.MsgId);
            }
        }

        if (faults.CloseAfterFrames is { } limit && count >= limit)
        {
            BeginDrainClose();
            return false;
        }

        return true;
    }

    private async Task SendLoopAsync()
    {
        var reader = _outbound.Reader;
        var token = _stop.Token;
        var batch = ArrayPool<byte>.Shared.Rent(SendBatchSize);
        var used = 0;
        try
        {
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    try
                    {
                        used = await SendItemAsync(item, batch, used, token).ConfigureAwait(false);
                    }
                    finally
                    {
                        // Copied into the batch, written or given up: the frame no longer waits in the queue.
                        Dequeued(item);
                    }

                    if (!item.Raw)
                    {
                        Interlocked.Increment(ref _framesSent);
                    }
                }

                await SendAllAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                used = 0;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(batch);
        }
    }

    /// <returns>The bytes of <paramref name="batch"/> in use afterwards.</returns>
    private async ValueTask<int> SendItemAsync(Outbound item, byte[] batch, int used, CancellationToken token)
    {
        var faults = item.Raw ? null : EffectiveFaults;
        if (faults is not null && !faults.IsPlainSend)
        {
            await SendAllAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
            await SendFaultedAsync(item.Data, faults, token).ConfigureAwait(false);
            return 0;
        }

        if (used + item.Data.Length > batch.Length)
        {
            await SendAllAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
            used = 0;
        }

        if (item.Data.Length > batch.Length)
        {
            await SendAllAsync(item.Data, token).ConfigureAwait(false);
            return used;
        }

        item.Data.CopyTo(batch, used);
        return used + item.Data.Length;
    }

    private async Task SendFaultedAsync(byte[] frame, GameFaults faults, CancellationToken token)
    {
        if (faults.SendDelay > TimeSpan.Zero)
        {
            await Task.Delay(faults.SendDelay, token).ConfigureAwait(false);
        }

        if (faults.GarbagePrefix is { } garbage)
        {
            await SendAllAsync(garbage, token).ConfigureAwait(false);
        }

        if (faults.LengthOverride is { } length)
        {
            // Broadcast frames are shared between connections: patch a copy.
            frame = (byte[])frame.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, length);
        }

        var start = 0;
        foreach (var offset in faults.SplitOffsets)
        {
            if (offset >= frame.Length)
            {
                break;
            }

            await SendAllAsync(frame.AsMemory(start, offset - start), token).ConfigureAwait(false);
            await (faults.SplitGate?.Invoke(token) ?? Task.Delay(faults.SplitDelay, token)).ConfigureAwait(false);
            start = offset;
        }

        await SendAllAsync(frame.AsMemory(start), token).ConfigureAwait(false);
    }

    private async ValueTask SendAllAsync(ReadOnlyMemory<byte> bytes, CancellationToken token)
    {
        while (!bytes.IsEmpty)
        {
            var sent = await _socket.SendAsync(bytes, SocketFlags.None, token).ConfigureAwait(false);
            bytes = bytes[sent..];
        }
    }

    private bool Enqueue(Outbound item)
    {
        var length = item.Data.Length;
        var queued = Interlocked.Add(ref _queuedSendBytes, length);
        var cap = _server.Options.MaxConnectionSendBytes;
        if (queued > length && queued > cap)
        {
            Interlocked.Add(ref _queuedSendBytes, -length);
            if (State == GameConnectionState.Open)
            {
                _log.LogWarning("game connection {Connection}: {Queued} bytes wait to be sent, over the cap of {Cap}; the client is not reading, dropping it", this, queued - length, cap);
                BeginClose(GameCloseReason.SendQueueFull, reset: false);
            }

            return false;
        }

        if (!_server.TryChargeBuffered(length))
        {
            Interlocked.Add(ref _queuedSendBytes, -length);
            DropForBufferLimit(length);
            return false;
        }

        NoteCharged();
        if (_outbound.Writer.TryWrite(item))
        {
            return true;
        }

        Dequeued(item);
        if (State == GameConnectionState.Open)
        {
            _log.LogWarning("game connection {Connection}: send queue full ({Capacity} frames); dropping the client", this, _server.Options.SendQueueCapacity);
            BeginClose(GameCloseReason.SendQueueFull, reset: false);
        }

        return false;
    }

    private void Dequeued(Outbound item)
    {
        Interlocked.Add(ref _queuedSendBytes, -item.Data.Length);
        _server.ReleaseBuffered(item.Data.Length);
    }

    /// <summary>Charges the receive buffer's growth (or gives back its shrinking); false when the server's budget is spent.</summary>
    /// <remarks>The receive loop's.</remarks>
    private bool ChargeReceiveBuffer(long capacity)
    {
        var delta = capacity - _receiveCharged;
        if (delta == 0)
        {
            return true;
        }

        if (!_server.TryChargeBuffered(delta))
        {
            DropForBufferLimit(delta);
            return false;
        }

        Interlocked.Add(ref _receiveCharged, delta);
        NoteCharged();
        return true;
    }

    private void NoteCharged()
    {
        var held = Interlocked.Read(ref _receiveCharged) + Interlocked.Read(ref _queuedSendBytes);
        long peak;
        while (held > (peak = Interlocked.Read(ref _peakCharged)) && Interlocked.CompareExchange(ref _peakCharged, held, peak) != peak)
        {
        }
    }

    private void DropForBufferLimit(long wanted)
    {
        if (State != GameConnectionState.Open)
        {
            return;
        }

        _log.LogWarning(
            "game connection {Connection}: {Wanted} more bytes would take the server's buffers past {Cap} ({Buffered} held); dropping the client",
            this,
            wanted,
            _server.Options.MaxBufferedBytes,
            _server.BufferedBytes);
        BeginClose(GameCloseReason.BufferLimit, reset: false);
    }

    /// <summary>Gives the server back what this connection held: frames still queued are dropped, their memory released.</summary>
    private void ReleaseBuffers()
    {
        while (_outbound.Reader.TryRead(out var item))
        {
            Dequeued(item);
        }

        _server.ReleaseBuffered(Interlocked.Exchange(ref _receiveCharged, 0));
        _server.OnConnectionReleased(Interlocked.Read(ref _peakCharged));
    }

    private void BeginClose(GameCloseReason reason, bool reset)
    {
        SetReason(reason);
        if (reset)
        {
            Volatile.Write(ref _resetOnClose, 1);
        }

        Interlocked.CompareExchange(ref _state, (int)GameConnectionState.Draining, (int)GameConnectionState.Open);
        _outbound.Writer.TryComplete();
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already closed.
        }

        ShutdownSocket();
    }

    private void SetReason(GameCloseReason reason) =>
        Interlocked.CompareExchange(ref _closeReason, (int)reason, (int)GameCloseReason.None);

    private void ShutdownSocket()
    {
        try
        {
            if (Volatile.Read(ref _resetOnClose) == 1)
            {
                _socket.LingerState = new LingerOption(true, 0);
            }
            else
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The peer is gone already.
        }

        _socket.Dispose();
    }

    private readonly record struct Outbound(byte[] Data, bool Raw);
}
