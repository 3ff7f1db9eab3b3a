using System.Net;
using System.Net.Sockets;

namespace Waystone.Client.Net;

/// <summary>
/// One connection attempt of a <see cref="SocketClient"/>: its socket, its connect and receive
/// operations (the receive with its own 8192-byte buffer), its frame assembler and its send queue. A new
/// attempt gets a new one, so completions of an abandoned socket never touch the state of the current one.
/// </summary>
/// <remarks>
/// State changes come from the main thread and from completion threads; the client makes each of them under
/// its event lock, together with the event that reports it.
/// </remarks>
internal sealed class NetConnection
{
    public const int ReceiveBufferSize = 8192;

    /// <summary>Marks <see cref="IdleSeenReads"/> before the main thread has looked at the connection.</summary>
    public const long NotYetSeen = -1;

    private int _state = (int)SocketClientState.Connecting;
    private long _reads;
    private int _released;

    public NetConnection(Socket socket, IPEndPoint endPoint, int maxFrameLength, double startedAt)
    {
        Socket = socket;
        EndPoint = endPoint;
        StartedAt = startedAt;
        Assembler = new PacketAssembler(maxFrameLength);
        Sender = new SendQueue(socket);
    }

    public Socket Socket { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>Engine real time (seconds since start-up) at which the attempt began.</summary>
    public double StartedAt { get; }

    public PacketAssembler Assembler { get; }

    public SendQueue Sender { get; }

    /// <summary>Frames of the read being processed that go to the main thread; handed over at the end of the read.</summary>
    /// <remarks>The receive thread's; swapped with the client's queue under its lock.</remarks>
    public PacketBatch Staging { get; set; } = new();

    /// <summary>Where the assembler's frames go: native handlers or <see cref="Staging"/>.</summary>
    public IFrameSink? Router { get; set; }

    public SocketAsyncEventArgs? ReceiveArgs { get; set; }

    /// <summary>Reading stopped because the main thread has too much waiting; the main thread starts it again.</summary>
    /// <remarks>Written under the client's packet lock; read anywhere.</remarks>
    public volatile bool ReceivePaused;

    /// <summary>Reads that brought bytes.</summary>
    /// <remarks>Written by the receive thread (one receive at a time), read by the main thread.</remarks>
    public long Reads => Volatile.Read(ref _reads);

    /// <summary><see cref="Reads"/> when the main thread last looked; <see cref="NotYetSeen"/> at first.</summary>
    /// <remarks>Main thread.</remarks>
    public long IdleSeenReads { get; set; } = NotYetSeen;

    /// <summary>Engine real time at which the main thread last saw the connection read something.</summary>
    /// <remarks>Main thread.</remarks>
    public double LastActivityAt { get; set; }

    public SocketClientState State => (SocketClientState)Volatile.Read(ref _state);

    /// <remarks>Receive thread.</remarks>
    public void CountRead() => Volatile.Write(ref _reads, _reads + 1);

    /// <summary>Connecting becomes connected; a connection ended meanwhile stays closed.</summary>
    public bool MarkConnected() =>
        Interlocked.CompareExchange(ref _state, (int)SocketClientState.Connected, (int)SocketClientState.Connecting)
        == (int)SocketClientState.Connecting;

    /// <summary>Ends the connection once.</summary>
    /// <returns>The state it ended from, or <see cref="SocketClientState.Closed"/> when it had ended already.</returns>
    public SocketClientState End() => (SocketClientState)Interlocked.Exchange(ref _state, (int)SocketClientState.Closed);

    /// <summary>Releases the socket and everything waiting to be sent; pending operations end as aborted.</summary>
    /// <remarks>Any thread; once.</remarks>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
        {
            return;
        }

        End();
        Sender.End();
        Socket.Dispose();
    }
}
