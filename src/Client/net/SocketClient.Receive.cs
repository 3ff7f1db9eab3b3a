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
                QueueEvent(() => _onDis?.Call(_luaTable));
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

        if (!connection.MarkConnected())
        {
            // Closed locally while the connect was in flight.
            ReportConnectFailure(connection, SocketError.OperationAborted);
            return;
        }

        // Queued before the first receive starts, so that a close found by that receive is reported after it.
        QueueEvent(() => _onConnectSuccess?.Call(_luaTable));
        var args = new SocketAsyncEventArgs { UserToken = connection };
        args.SetBuffer(new byte[NetConnection.ReceiveBufferSize], 0, NetConnection.ReceiveBufferSize);
        args.Completed += OnIoCompleted;
        connection.ReceiveArgs = args;
        ReceiveLoop(connection);
    }

    /// <remarks>Completion thread.</remarks>
    private void ReportConnectFailure(NetConnection connection, SocketError error)
    {
        // A socket whose connect failed is good for nothing; release it now rather than at collection.
        connection.Close();
        var code = SocketErrorCodes.From(error);
        QueueEvent(() =>
        {
            Context.Log.Info("网络事件 " + error + "    " + connection.EndPoint);
            _onConnectFaild?.Call(_luaTable, code);
        });
    }

    /// <summary>Starts receives until one is pending; those that complete at once are processed here.</summary>
    /// <remarks>Completion thread.</remarks>
    private void ReceiveLoop(NetConnection connection)
    {
        var args = connection.ReceiveArgs!;
        while (true)
        {
            bool pending;
            try
            {
                pending = connection.Socket.ReceiveAsync(args);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException)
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
            EndReceive(connection, SocketErrorCodes.From(e.SocketError), 0);
            return false;
        }

        if (bytes == 0)
        {
            EndReceive(connection, SocketErrorCodes.Success, 0);
            return false;
        }

        FrameReadStatus status;
        try
        {
            status = connection.Assembler.Feed(e.Buffer.AsSpan(e.Offset, bytes), connection.Router!);
            HandOver(connection);
        }
        catch (Exception ex)
        {
            connection.Staging.Clear();
            QueueEvent(() => Context.Log.Exception(ex));
            return true;
        }

        if (status == FrameReadStatus.Ok)
        {
            return true;
        }

        // Nothing after a header that cannot be framed can be trusted: close instead of reading garbage.
        LogUnframeable(connection, e, status);
        connection.Close();
        EndReceive(connection, SocketErrorCodes.ConnectionAborted, bytes);
        return false;
    }

    /// <summary>Hands the frames of one read that go to the scripts to the main thread.</summary>
    /// <remarks>Completion thread.</remarks>
    private void HandOver(NetConnection connection)
    {
        var staging = connection.Staging;
        if (staging.Count == 0)
        {
            return;
        }

        lock (_packetLock)
        {
            // Frames of a socket that was closed or replaced are dropped with it.
            if (ReferenceEquals(_connection, connection))
            {
                if (_readPackets.Count == 0)
                {
                    // The main thread took the last batch: this read's becomes the queue, with no copy.
                    (_readPackets, connection.Staging) = (staging, _readPackets);
                }
                else
                {
                    _readPackets.MoveFrom(staging);
                }
            }
        }

        connection.Staging.Clear();
    }

    /// <summary>
    /// Routes the frames of one connection as the assembler completes them: a native handler runs at once on
    /// the receive thread; the rest are copied into the connection's staging batch for the main thread.
    /// </summary>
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

    /// <remarks>Completion thread.</remarks>
    private void EndReceive(NetConnection connection, int code, int bytes)
    {
        connection.MarkClosed();
        connection.ReceiveArgs?.Dispose();
        connection.ReceiveArgs = null;
        QueueEvent(() => ReportServerClose(code, bytes));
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
