using System.Net;
using System.Net.Sockets;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A loopback address whose connects never complete: a listener that never accepts, with its accept
/// queue filled, so the kernel drops further connection requests instead of answering them.
/// </summary>
public sealed class SilentEndPoint : IDisposable
{
    private const int FillerConnections = 4;

    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public SilentEndPoint()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        for (var i = 0; i < FillerConnections; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(EndPoint);
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
                // Left in flight once the queue is full: that is the point.
            }

            _fillers.Add(filler);
        }
    }

    public IPEndPoint EndPoint { get; }

    public void Dispose()
    {
        foreach (var filler in _fillers)
        {
            filler.Dispose();
        }

        _listener.Dispose();
    }
}
