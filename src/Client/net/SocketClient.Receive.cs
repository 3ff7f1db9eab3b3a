using System.Net.Sockets;
using System.Text;
using Waystone.Client.Core;
using Waystone.Scripting;

namespace Waystone.Client.Net;

// Completion side: connect and receive completions, frame assembly and native handlers, all on the
// socket's completion threads (or inline on the caller when an operation completes at once).
public sealed partial class SocketClient
{
    /// <summary>Spaces after each header byte in the unframeable-header diagnostic.</summary>
    private const string HeaderByteSeparator = "     ";

    private void StartConnect(NetConnection connection)
    {
        var args = new SocketAsyncEventArgs { RemoteEndPoint = connection.EndPoint, UserToken = connection };
        args.Completed += OnIoCompleted;
        bool pending;
        try
        {
            pending = connection.Socket.ConnectAsync(args);
        }
        catch (SocketException ex)
        {
            args.Dispose();
            Interlocked.CompareExchange(ref _timeoutAttempt, null, connection);
            ReportConnectFailure(connection, ex.SocketErrorCode);
            return;
        }

        if (!pending)
        {
            OnIoCompleted(null, args);
        }
    }

    /// <remarks>Completion thread.</remarks>
    private void OnIoCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var connection = (NetConnection)e.UserToken!;
        switch (e.LastOperation)
        {
            case SocketAsyncOperation.Connect:
                OnConnectCompleted(connection, e);
                break;
            case SocketAsyncOperation.Disconnect:
                QueueEvent(connection, () => _onDis?.Call(_luaTable));
                break;
            case SocketAsyncOperation.Receive:
                if (ProcessReceive(connection, e))
                {
                    ReceiveLoop(connection);
                }

                break;
        }
    }

    /// <remarks>Completion thread.</remarks>
    private void OnConnectCompleted(NetConnection connection, SocketAsyncEventArgs e)
    {
        Interlocked.CompareExchange(ref _timeoutAttempt, null, connection);
        var error = e.SocketError;
        e.Dispose();
        if (error != SocketError.Success)
        {
            ReportConnectFailure(connection, error);
            return;
        }

        lock (_eventLock)
        {
            if (!connection.MarkConnected())
            {
                // Closed locally while the connect was in flight; Close reported it.
                return;
            }

            // Queued before the first receive starts, so that a close found by that receive is reported after it.
            if (ReferenceEquals(_connection, connection))
            {
                _events.Enqueue(() => _onConnectSuccess?.Call(_luaTable));
            }
        }

        var args = new SocketAsyncEventArgs { UserToken = connection };
        args.SetBuffer(new byte[NetConnection.ReceiveBufferSize], 0, NetConnection.ReceiveBufferSize);
        args.Completed += OnIoCompleted;
        connection.ReceiveArgs = args;
        ReceiveLoop(connection);
    }

    /// <remarks>Completion thread, or the main thread when the connect fails at once.</remarks>
    private void ReportConnectFailure(NetConnection connection, SocketError error)
    {
        EndConnection(connection, ConnectFailureReport(connection, error));

        // A socket whose connect failed is good for nothing; release it now rather than at collection.
        connection.Release();
    }

    private Action ConnectFailureReport(NetConnection connection, SocketError error)
    {
        var code = SocketErrorCodes.From(error);
        return () =>
        {
            Context.Log.Info("网络事件 " + error + "    " + connection.EndPoint);
            _onConnectFailed?.Call(_luaTable, code);
        };
    }

    /// <summary>Starts receives until one is pending or reading pauses; those that complete at once are processed here.</summary>
    /// <remarks>Completion thread, or a pool thread when the main thread resumes a paused receive.</remarks>
    private void ReceiveLoop(NetConnection connection)
    {
        if (connection.ReceiveArgs is not { } args)
        {
            return;
        }

        while (true)
        {
            bool pending;
            try
            {
                pending = connection.Socket.ReceiveAsync(args);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                // Closed locally between two receives: reported like a receive that ended.
                EndReceive(connection, SocketErrorCodes.From(ex), 0);
                return;
            }

            if (pending || !ProcessReceive(connection, args))
            {
                return;
            }
        }
    }

    /// <returns>True when the next receive should start.</returns>
    /// <remarks>Completion thread.</remarks>
    private bool ProcessReceive(NetConnection connection, SocketAsyncEventArgs e)
    {
        var bytes = e.BytesTransferred;
        if (e.SocketError != SocketError.Success)
        {
            // A failed receive moved no bytes; some platforms leave the previous read's count behind.
            var code = SocketErrorCodes.From(e.SocketError);
            LogCutFrame(connection, code);
            EndReceive(connection, code, 0);
            return false;
        }

        if (bytes == 0)
        {
            // A frame the server's close cut off is lost: the stream broke, whatever the close says.
            EndReceive(connection, LogCutFrame(connection, SocketErrorCodes.Success) ? SocketErrorCodes.BrokenStream : SocketErrorCodes.Success, 0);
            return false;
        }

        connection.CountRead();
        FrameReadStatus status;
        bool paused;
        try
        {
            status = connection.Assembler.Feed(e.Buffer.AsSpan(e.Offset, bytes), connection.Router!);
            paused = HandOver(connection, mayPause: status == FrameReadStatus.Ok);
        }
        catch (Exception ex)
        {
            // Whatever broke, the frames after it cannot be trusted to be whole: give the connection up, loudly.
            connection.Staging.Clear();
            Context.Log.Error($"SocketClient: handling {bytes} bytes from {connection.EndPoint} failed; closing the connection");
            Context.Log.Exception(ex);
            Abandon(connection, SocketErrorCodes.BrokenStream, bytes);
            EndReceive(connection, SocketErrorCodes.BrokenStream, bytes);
            return false;
        }

        if (status == FrameReadStatus.Ok)
        {
            // A paused receive keeps its operation for the main thread to start again.
            return !paused;
        }

        // Nothing after a header that cannot be framed can be trusted: close instead of reading garbage.
        LogUnframeable(connection, e, status);
        Abandon(connection, SocketErrorCodes.BrokenStream, bytes);
        EndReceive(connection, SocketErrorCodes.BrokenStream, bytes);
        return false;
    }

    /// <summary>Hands the frames of one read that go to the scripts to the main thread.</summary>
    /// <returns>True when reading pauses: the main thread has more waiting than the bound.</returns>
    /// <remarks>Completion thread.</remarks>
    private bool HandOver(NetConnection connection, bool mayPause)
    {
        var staging = connection.Staging;
        if (staging.Count == 0)
        {
            return false;
        }

        var paused = false;
        lock (_packetLock)
        {
            // Frames of a socket that was closed or replaced are dropped with it.
            if (ReferenceEquals(_connection, connection))
            {
                // The read's batch joins the queue whole; the next read fills another.
                _queuedBytes += staging.PendingBytes;
                _readPackets.Append(staging);
                connection.Staging = RentBatchLocked();
                _peakQueuedBytes = Math.Max(_peakQueuedBytes, _queuedBytes);
                if (mayPause && _queuedBytes > Options.MaxQueuedBytes)
                {
                    connection.ReceivePaused = paused = true;
                }

                return paused;
            }
        }

        staging.Clear();
        return paused;
    }

    private sealed class FrameRouter(SocketClient owner, NetConnection connection) : IFrameSink
    {
        /// <remarks>Completion thread.</remarks>
        public void OnFrame(in ReceivedFrame frame)
        {
            if (!owner._dicNetPacKet.TryGetValue(frame.MsgId, out var route))
            {
                connection.Staging.Add(frame.MsgId, frame.Sequence, frame.Body, null);
            }
            else if (route.Native is { } native)
            {
                try
                {
                    native(frame.ToPacket());
                }
                catch (Exception ex)
                {
                    owner.Context.Log.Exception(ex);
                }
            }
            else
            {
                connection.Staging.Add(frame.MsgId, frame.Sequence, frame.Body, route.Script);
            }
        }
    }

    /// <summary>Receiving has ended: reported through "OnServerDic" unless the connection had ended already.</summary>
    /// <remarks>Completion thread.</remarks>
    private void EndReceive(NetConnection connection, int code, int bytes)
    {
        EndConnection(connection, () => ReportServerClose(code, bytes));
        connection.ReceiveArgs?.Dispose();
        connection.ReceiveArgs = null;
    }

    /// <summary>Logs a frame left unfinished when receiving ended.</summary>
    /// <returns>True when there was one.</returns>
    /// <remarks>Completion thread.</remarks>
    private bool LogCutFrame(NetConnection connection, int code)
    {
        var assembler = connection.Assembler;
        if (assembler.BufferedBytes == 0 || connection.State != SocketClientState.Connected)
        {
            return false;
        }

        var what = assembler.Pending is { } pending
            ? $"{assembler.BufferedBytes} of the {pending.length} bytes of a frame (msgid {pending.msgid})"
            : $"{assembler.BufferedBytes} of the {NetPacket.HeaderSize} bytes of a frame header";
        Context.Log.Warning($"SocketClient: the connection from {connection.EndPoint} ended ({code}) after {what}; the frame is lost");
        return true;
    }

    private void ReportServerClose(int code, int bytes)
    {
        if (ScriptReference.IsAbsent(_onServerDic))
        {
            return;
        }

        _onServerDic!.Call(_luaTable, code, bytes);
        Messager.BroadcastInt(SOCKET_EXCEPTION_EVENTID, code);
    }

    /// <remarks>Completion thread.</remarks>
    private void LogUnframeable(NetConnection connection, SocketAsyncEventArgs e, FrameReadStatus status)
    {
        var header = connection.Assembler.RejectedHeader;
        var text = new StringBuilder().Append(e.Offset).Append('\n').Append(e.BytesTransferred).Append('\n');
        foreach (var b in header)
        {
            text.Append(b).Append(HeaderByteSeparator);
        }

        Context.Log.Info(text.ToString());
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header);
        Context.Log.Warning(status == FrameReadStatus.BadLength
            ? $"SocketClient: frame length {length} from {connection.EndPoint} is below the header size; closing the connection"
            : $"SocketClient: frame length {length} from {connection.EndPoint} is over the cap of {Options.MaxFrameLength}; closing the connection");
    }
}
