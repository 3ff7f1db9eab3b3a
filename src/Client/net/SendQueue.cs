using System.Buffers.Binary;
using System.Net.Sockets;

namespace Waystone.Client.Net;

/// <summary>
/// Outgoing frames of one connection. Senders copy their frame into the filling buffer and return; the
/// socket's completions write the buffers out one after the other, so no sender ever waits on the network.
/// Frames are written whole and in the order they were queued.
/// </summary>
/// <remarks>
/// Any thread may queue. The thread that finds the socket idle starts the write; after that the completions
/// carry on by themselves (inline while writes complete at once, which is a copy into the kernel's buffer).
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The connection ends every queue, which releases the operation once no write is in flight.")]
internal sealed class SendQueue
{
    private const int InitialBytes = 4096;

    /// <summary>A drained buffer above this size is given back, so one burst does not pin its memory.</summary>
    private const int RetainedBytes = 256 * 1024;

    private readonly Socket _socket;
    private readonly object _lock = new();
    private readonly SocketAsyncEventArgs _args = new();

    // Guarded by _lock.
    private byte[] _filling = new byte[InitialBytes];
    private int _filled;

    // The writer's: only the thread that holds the write (_writing is true) touches these outside the lock.
    private byte[] _out = new byte[InitialBytes];
    private int _outWritten;
    private int _outCount;

    private bool _writing;
    private bool _ended;

    public SendQueue(Socket socket)
    {
        _socket = socket;
        _args.Completed += OnCompleted;
    }

    /// <summary>Bytes queued and not yet taken by the socket.</summary>
    /// <remarks>Any thread.</remarks>
    public long QueuedBytes
    {
        get
        {
            lock (_lock)
            {
                return QueuedLocked;
            }
        }
    }

    private long QueuedLocked => (long)_filled + (_outCount - _outWritten);

    /// <summary>Frames <paramref name="body"/> and queues it.</summary>
    /// <returns>
    /// <see cref="SendOutcome.Queued"/>; <see cref="SendOutcome.Overflow"/> when the frame would take the queue past
    /// <paramref name="maxQueuedBytes"/> (nothing is queued); <see cref="SendOutcome.Dropped"/> after the queue ended.
    /// </returns>
    /// <remarks>Any thread.</remarks>
    public SendOutcome Enqueue(int msgid, short sequence, ReadOnlySpan<byte> body, int maxQueuedBytes, out long queuedBytes)
    {
        var length = (long)body.Length + NetPacket.HeaderSize;
        lock (_lock)
        {
            queuedBytes = QueuedLocked;
            if (_ended)
            {
                return SendOutcome.Dropped;
            }

            if (length > Array.MaxLength - _filled || (queuedBytes > 0 && queuedBytes + length > maxQueuedBytes))
            {
                return SendOutcome.Overflow;
            }

            Reserve((int)length);
            var frame = _filling.AsSpan(_filled, (int)length);
            BinaryPrimitives.WriteInt32BigEndian(frame, (int)length);
            BinaryPrimitives.WriteInt32BigEndian(frame[NetPacket.MsgIdOffset..], msgid);
            BinaryPrimitives.WriteInt16BigEndian(frame[NetPacket.SequenceOffset..], sequence);
            body.CopyTo(frame[NetPacket.HeaderSize..]);
            _filled += (int)length;
            queuedBytes += length;
            if (_writing)
            {
                return SendOutcome.Queued;
            }

            _writing = true;
            TakeFillingLocked();
        }

        Write();
        return SendOutcome.Queued;
    }

    /// <summary>Ends the queue: what is queued is dropped and its buffers released; later frames are dropped.</summary>
    /// <remarks>Any thread. A write in flight ends when the socket is closed, and its completion releases the rest.</remarks>
    public void End()
    {
        lock (_lock)
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            _filling = [];
            _filled = 0;
            if (_writing)
            {
                return;
            }
        }

        Release();
    }

    /// <remarks>The writer's thread.</remarks>
    private void Write()
    {
        while (true)
        {
            bool pending;
            try
            {
                _args.SetBuffer(_out, _outWritten, _outCount - _outWritten);
                pending = _socket.SendAsync(_args);
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                // The socket was closed meanwhile: nothing more goes out.
                Stop();
                return;
            }

            if (pending || !Advance(_args))
            {
                return;
            }
        }
    }

    /// <remarks>Completion thread.</remarks>
    private void OnCompleted(object? sender, SocketAsyncEventArgs e)
    {
        if (Advance(e))
        {
            Write();
        }
    }

    /// <returns>True when there is more to write.</returns>
    /// <remarks>The writer's thread.</remarks>
    private bool Advance(SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
        {
            // Send failures are silent: a dead connection shows up as its receive ending.
            Stop();
            return false;
        }

        lock (_lock)
        {
            if (_ended)
            {
                _writing = false;
            }
            else
            {
                _outWritten += e.BytesTransferred;
                if (_outWritten < _outCount)
                {
                    return true;
                }

                if (_filled > 0)
                {
                    TakeFillingLocked();
                    return true;
                }

                _writing = false;
                if (_out.Length > RetainedBytes)
                {
                    _out = new byte[InitialBytes];
                }

                return false;
            }
        }

        Release();
        return false;
    }

    /// <remarks>The writer's thread.</remarks>
    private void Stop()
    {
        lock (_lock)
        {
            _ended = true;
            _writing = false;
            _filling = [];
            _filled = 0;
        }

        Release();
    }

    /// <summary>The filled buffer becomes the one being written; the drained one is filled next.</summary>
    private void TakeFillingLocked()
    {
        var drained = _out;
        _out = _filling;
        _outCount = _filled;
        _outWritten = 0;
        _filling = drained.Length > RetainedBytes ? new byte[InitialBytes] : drained;
        _filled = 0;
    }

    private void Reserve(int length)
    {
        if (length <= _filling.Length - _filled)
        {
            return;
        }

        var size = Math.Max((long)_filled + length, Math.Max(InitialBytes, (long)_filling.Length * 2));
        Array.Resize(ref _filling, (int)Math.Min(size, Array.MaxLength));
    }

    private void Release()
    {
        _out = [];
        _args.Dispose();
    }
}
