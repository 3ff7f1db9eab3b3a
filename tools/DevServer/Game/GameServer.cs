using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Waystone.DevServer.Game;

/// <summary>
/// The demo game server: TCP on 127.0.0.1, the 10-byte big-endian frame, one async receive loop and
/// one send loop per client (no thread per client), routing through <see cref="Router"/>.
/// </summary>
/// <remarks>Members may be called from any thread; events are raised on connection threads.</remarks>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>Pause after a failed accept (for example out of file handles) before trying again.</summary>
    private static readonly TimeSpan AcceptRetryDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>How long a stop waits for connections to wind down.</summary>
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);


    private readonly ConcurrentDictionary<long, GameConnection> _connections = new();
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _lifecycle = new();
    private Socket? _listener;
    private Task? _acceptLoop;
    private GameFaults _faults = GameFaults.None;
    private long _nextId;
    private int _state;
    private long _bufferedBytes;
    private long _peakBufferedBytes;
    private long _releasedSinceReclaim;
    private int _reclaiming;
    private int _reclaims;

    public GameServer(GameServerOptions? options = null, ILoggerFactory? loggerFactory = null, IEnumerable<IGameModule>? modules = null)
    {
        Options = options ?? GameServerOptions.Default;
        _log = (loggerFactory ?? NullLoggerFactory.Instance).CreateLogger("Waystone.DevServer.Game");
        if (Options.EchoUnrouted)
        {
            Router.Fallback = static (connection, frame, _) =>
            {
                connection.Send(frame);
                return ValueTask.CompletedTask;
            };
        }

        new ServerTimeModule(Options.TimeProvider).Attach(this);
        foreach (var module in modules ?? [])
        {
            module.Attach(this);
        }
    }

    public GameServerOptions Options { get; }

    public GameMessageRouter Router { get; } = new();

    public ServerState State => (ServerState)Volatile.Read(ref _state);

    /// <summary>Faults for every connection without its own; switch at any time.</summary>
    public GameFaults Faults
    {
        get => Volatile.Read(ref _faults);
        set => Volatile.Write(ref _faults, value ?? GameFaults.None);
    }

    /// <summary>The listening address; set once started.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    public int ConnectionCount => _connections.Count;

    /// <summary>Bytes the connections hold now in receive buffers and send queues.</summary>
    public long BufferedBytes => Interlocked.Read(ref _bufferedBytes);

    /// <summary>The most <see cref="BufferedBytes"/> has been.</summary>
    public long PeakBufferedBytes => Interlocked.Read(ref _peakBufferedBytes);

    /// <summary>Collections run to give the memory of closed connections back.</summary>
    public int Reclaims => Volatile.Read(ref _reclaims);

    /// <summary>A snapshot of the open connections.</summary>
    public IReadOnlyList<GameConnection> Connections => [.. _connections.Values];

    /// <summary>Raised when a client is accepted, before its first frame is read.</summary>
    public event Action<GameConnection>? ConnectionOpened;

    /// <summary>Raised once per connection after it has closed.</summary>
    public event Action<GameConnection>? ConnectionClosed;

    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (_lifecycle)
        {
            if (State != ServerState.Created)
            {
                throw new InvalidOperationException($"the game server is {State}");
            }

            Volatile.Write(ref _state, (int)ServerState.Starting);
            var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.Bind(new IPEndPoint(IPAddress.Loopback, Options.Port));
                listener.Listen(Options.ListenBacklog);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                listener.Dispose();
                Volatile.Write(ref _state, (int)ServerState.Stopped);
                throw new PortInUseException(Options.Port, "game server", ex);
            }
            catch
            {
                listener.Dispose();
                Volatile.Write(ref _state, (int)ServerState.Stopped);
                throw;
            }

            _listener = listener;
            EndPoint = (IPEndPoint)listener.LocalEndPoint!;
            _acceptLoop = Task.Run(AcceptLoopAsync, CancellationToken.None);
            Volatile.Write(ref _state, (int)ServerState.Running);
        }

        _log.LogInformation("game server listening on {EndPoint}", EndPoint);
        return Task.CompletedTask;
    }

    /// <summary>Sends one frame to every open connection that <paramref name="filter"/> accepts; returns how many took it.</summary>
    public int Broadcast(int msgId, short sequence, ReadOnlySpan<byte> body, Func<GameConnection, bool>? filter = null) =>
        BroadcastEncoded(FrameCodec.Encode(msgId, sequence, body), filter);

    public int Broadcast(int msgId, short sequence, IMessage message, Func<GameConnection, bool>? filter = null) =>
        BroadcastEncoded(FrameCodec.Encode(msgId, sequence, message), filter);

    /// <summary>Closes every open connection (FIN, or RST when <paramref name="reset"/>); the server keeps listening.</summary>
    public void DisconnectAll(bool reset = false)
    {
        foreach (var connection in _connections.Values)
        {
            connection.Close(GameCloseReason.ClosedByServer, reset);
        }
    }

    public async Task StopAsync()
    {
        lock (_lifecycle)
        {
            if (State is ServerState.Stopping or ServerState.Stopped)
            {
                return;
            }

            if (State == ServerState.Created)
            {
                Volatile.Write(ref _state, (int)ServerState.Stopped);
                return;
            }

            Volatile.Write(ref _state, (int)ServerState.Stopping);
        }

        // Stop accepting first so that no connection joins while the others are closed.
        _stop.Cancel();
        _listener?.Dispose();
        if (_acceptLoop is not null)
        {
            await _acceptLoop.ConfigureAwait(false);
        }

        var open = _connections.Values.ToArray();
        foreach (var connection in open)
        {
            connection.Close(GameCloseReason.ServerStopping, reset: false);
        }

        var all = Task.WhenAll(open.Select(c => c.Completion));
        if (await Task.WhenAny(all, Task.Delay(StopTimeout)).ConfigureAwait(false) != all)
        {
            _log.LogWarning("game server: {Count} connections did not close within {Timeout}", _connections.Count, StopTimeout);
        }

        Volatile.Write(ref _state, (int)ServerState.Stopped);
        _log.LogInformation("game server on {EndPoint} stopped", EndPoint);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>Takes <paramref name="bytes"/> more of the server's buffer budget; false, taking nothing, when it would pass the cap.</summary>
    internal bool TryChargeBuffered(long bytes)
    {
        var total = Interlocked.Add(ref _bufferedBytes, bytes);
        if (bytes > 0 && total > Options.MaxBufferedBytes)
        {
            Interlocked.Add(ref _bufferedBytes, -bytes);
            return false;
        }

        long peak;
        while (total > (peak = Interlocked.Read(ref _peakBufferedBytes)) && Interlocked.CompareExchange(ref _peakBufferedBytes, total, peak) != peak)
        {
        }

        return true;
    }

    internal void ReleaseBuffered(long bytes) => Interlocked.Add(ref _bufferedBytes, -bytes);

    /// <summary>
    /// A closed connection held <paramref name="peakBytes"/> at most. Once closed connections have held a largest
    /// frame's worth between them, a collection gives the memory back to the system: the collector would otherwise
    /// keep it for later, and a development machine wants it now.
    /// </summary>
    internal void OnConnectionReleased(long peakBytes)
    {
        if (Interlocked.Add(ref _releasedSinceReclaim, peakBytes) < Options.MaxFrameLength || Interlocked.Exchange(ref _reclaiming, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            Interlocked.Exchange(ref _releasedSinceReclaim, 0);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Interlocked.Increment(ref _reclaims);
            Volatile.Write(ref _reclaiming, 0);
            _log.LogDebug("game server: memory of closed connections returned ({Buffered} bytes still buffered)", BufferedBytes);
        });
    }

    internal void OnConnectionClosed(GameConnection connection)
    {
        if (!_connections.TryRemove(connection.Id, out _))
        {
            return;
        }

        _log.LogDebug("game connection {Connection} closed: {Reason}", connection, connection.CloseReason);
        Raise(ConnectionClosed, connection);
    }

    /// <summary>The frame is encoded once and shared: connections never modify queued frames.</summary>
    private int BroadcastEncoded(byte[] frame, Func<GameConnection, bool>? filter)
    {
        var delivered = 0;
        foreach (var connection in _connections.Values)
        {
            if ((filter is null || filter(connection)) && connection.SendEncoded(frame))
            {
                delivered++;
            }
        }

        return delivered;
    }

    private async Task AcceptLoopAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException
                                           || (ex is SocketException && token.IsCancellationRequested))
            {
                return;
            }
            catch (SocketException ex)
            {
                _log.LogWarning("game server: accept failed ({Error}); retrying", ex.SocketErrorCode);
                await Task.Delay(AcceptRetryDelay, CancellationToken.None).ConfigureAwait(false);
                continue;
            }

            Accept(socket);
        }
    }

    private void Accept(Socket socket)
    {
        socket.NoDelay = true;
        var connection = new GameConnection(this, socket, Interlocked.Increment(ref _nextId), _log);
        _connections[connection.Id] = connection;
        _log.LogDebug("game connection {Connection} accepted", connection);
        Raise(ConnectionOpened, connection);
        if (Faults.CloseAfterFrames == 0)
        {
            connection.BeginDrainClose();
        }

        _ = connection.RunAsync();
    }

    private void Raise(Action<GameConnection>? handlers, GameConnection connection)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<GameConnection>>())
        {
            try
            {
                handler(connection);
            }
            catch (Exception ex)
            {
                // One module's failure must not keep the others from hearing of the connection.
                _log.LogError(ex, "game server: connection event handler failed for {Connection}", connection);
            }
        }
    }
}
