using System.Net;
using System.Net.Sockets;

namespace Waystone.Client.Net;

/// <summary>
/// One connection attempt of a <see cref="SocketClient"/>: its socket, its connect and receive
/// operations (the receive with its own 8192-byte buffer) and its frame assembler. A new attempt gets
/// a new one, so completions of an abandoned socket never touch the state of the current one.
/// </summary>
/// <remarks>State changes may come from the main thread and from completion threads.</remarks>
internal sealed class NetConnection
{
    public const int ReceiveBufferSize = 8192;

    private int _state = (int)SocketClientState.Connecting;

    public NetConnection(Socket socket, IPEndPoint endPoint, int maxFrameLength, double startedAt)
    {
        Socket = socket;
        EndPoint = endPoint;
        StartedAt = startedAt;
        Assembler = new PacketAssembler(maxFrameLength);
    }

    public Socket Socket { get; }

    public IPEndPoint EndPoint { get; }

    /// <summary>Engine real time (seconds since start-up) at which the attempt began.</summary>
    public double StartedAt { get; }

    public PacketAssembler Assembler { get; }

    /// <summary>Frames of the read being processed that go to the main thread; handed over at the end of the read.</summary>
    /// <remarks>The receive thread's; swapped with the client's queue under its lock.</remarks>
    public PacketBatch Staging { get; set; } = new();

    /// <summary>Where the assembler's frames go: native handlers or <see cref="Staging"/>.</summary>
    public IFrameSink? Router { get; set; }

    public SocketAsyncEventArgs? ReceiveArgs { get; set; }

    public SocketClientState State => (SocketClientState)Volatile.Read(ref _state);

    /// <summary>Connecting becomes connected; a connection closed meanwhile stays closed.</summary>
    public bool MarkConnected() =>
        Interlocked.CompareExchange(ref _state, (int)SocketClientState.Connected, (int)SocketClientState.Connecting)
        == (int)SocketClientState.Connecting;

    public void MarkClosed() => Volatile.Write(ref _state, (int)SocketClientState.Closed);

    /// <summary>Marks the connection closed and releases the socket; pending operations end as aborted.</summary>
    public void Close()
    {
        MarkClosed();
        Socket.Dispose();
    }
}
