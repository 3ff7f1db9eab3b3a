using System.Net;
using System.Net.Sockets;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A loopback port that refuses every connection and that no other test can take meanwhile: a socket bound to it that
/// never listens. A port found free and released again may be someone else's server by the time it is used.
/// </summary>
public sealed class RefusingEndPoint : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingEndPoint()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string RootUrl => $"http://127.0.0.1:{Port}/";

    public void Dispose() => _socket.Dispose();
}
