using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Waystone.Bench.Net;

/// <summary>
/// The sending end of the delivery benchmarks: a loopback listener whose thread writes pre-encoded streams to the
/// connections it accepted, straight from the caller's array (no copy on this side), so a receiving case pays only
/// for its own work.
/// </summary>
internal sealed class StreamSender : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly BlockingCollection<(Socket Peer, byte[] Stream)> _writes = new();
    private readonly Thread _thread;

    public StreamSender()
    {
        _listener.Start();
        _thread = new Thread(Run) { IsBackground = true, Name = "bench sender" };
        _thread.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>The server side of the next connection to <see cref="EndPoint"/>.</summary>
    public Socket Accept()
    {
        var peer = _listener.AcceptSocket();
        peer.NoDelay = true;
        return peer;
    }

    /// <summary>Queues <paramref name="stream"/> for <paramref name="peer"/>; the array must not change until it is sent.</summary>
    public void Write(Socket peer, byte[] stream) => _writes.Add((peer, stream));

    public void Dispose()
    {
        _writes.CompleteAdding();
        _thread.Join();
        _listener.Stop();
        _writes.Dispose();
    }

    private void Run()
    {
        foreach (var (peer, stream) in _writes.GetConsumingEnumerable())
        {
            // A blocking send writes the whole array before it returns.
            peer.Send(stream);
        }
    }
}
