using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A bare game-server stand-in on a loopback port that accepts one client and then does only what a test tells
/// it: flood frames with blocking writes from a thread of its own, or sit there and never read.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly Task<Socket> _accepted;
    private Thread? _writer;
    private long _bytesWritten;
    private long _framesWritten;
    private volatile Exception? _writerFailure;

    public LoopbackPeer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _accepted = _listener.AcceptAsync();
    }

    public IPEndPoint EndPoint { get; }

    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    /// <summary>The accepted client; waits for it.</summary>
    public Socket Client => _accepted.Wait(NetPump.Timeout) ? _accepted.Result : throw new TimeoutException("no client connected to the peer");

    /// <summary>
    /// Writes <paramref name="count"/> frames of message <paramref name="msgid"/>, sequence i, each body
    /// <paramref name="bodySize"/> bytes starting with i as a big-endian int32 and filled with (byte)i after it.
    /// The writes block when the client stops reading, as a server's would.
    /// </summary>
    public void StartFlood(int msgid, int count, int bodySize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bodySize, sizeof(int));
        var socket = Client;
        _writer = new Thread(() =>
        {
            var frame = new byte[10 + bodySize];
            try
            {
                for (var i = 0; i < count; i++)
                {
                    BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
                    BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgid);
                    BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(8), (short)i);
                    BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(10), i);
                    frame.AsSpan(14).Fill((byte)i);
                    var sent = 0;
                    while (sent < frame.Length)
                    {
                        var n = socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                        sent += n;
                        Interlocked.Add(ref _bytesWritten, n);
                    }

                    Interlocked.Increment(ref _framesWritten);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                _writerFailure = ex;
            }
        })
        { IsBackground = true, Name = "LoopbackPeer flood" };
        _writer.Start();
    }

    /// <summary>The flood's writer stopped on a socket error (the client went away).</summary>
    public Exception? WriterFailure => _writerFailure;

    /// <summary>Resets the connection, which also frees a writer blocked on it.</summary>
    public void Abort()
    {
        if (_accepted.IsCompletedSuccessfully)
        {
            var socket = _accepted.Result;
            try
            {
                socket.LingerState = new LingerOption(true, 0);
            }
            catch (ObjectDisposedException)
            {
                // Reset already.
            }

            socket.Dispose();
        }
    }

    public void Dispose()
    {
        Abort();
        _listener.Dispose();
        _writer?.Join(NetPump.Timeout);
    }
}
