using System.Net.Sockets;

namespace Waystone.Client.Net;

/// <summary>
/// The error codes scripts receive: the Windows Sockets numbering on every OS. .NET already reports
/// socket errors in that numbering (<see cref="SocketError"/>; on Linux and macOS the runtime maps
/// errno, so ECONNREFUSED arrives as 10061), so this is the one place that turns errors into codes.
/// </summary>
public static class SocketErrorCodes
{
    public const int Success = 0;
    public const int OperationAborted = 995;
    public const int NetworkUnreachable = 10051;
    public const int ConnectionAborted = 10053;
    public const int ConnectionReset = 10054;
    public const int NoBufferSpace = 10055;
    public const int NotConnected = 10057;
    public const int Shutdown = 10058;
    public const int TimedOut = 10060;
    public const int ConnectionRefused = 10061;
    public const int HostUnreachable = 10065;
    public const int HostNotFound = 11001;

    /// <summary>
    /// The close code of a stream the client gave up on: a header that cannot be framed, a frame cut off by the
    /// server's close, or a failure of the client's own while handling what arrived.
    /// </summary>
    public const int BrokenStream = ConnectionAborted;

    /// <summary>Our own code for an address that failed to resolve in <see cref="SocketClient.Connect"/>.</summary>
    public const int ResolveFailed = 123456;

    /// <remarks>Any thread.</remarks>
    public static int From(SocketError error) => (int)error;

    /// <summary>The code of an exception raised by a socket call; a disposed socket counts as an aborted operation.</summary>
    /// <remarks>Any thread.</remarks>
    public static int From(Exception exception) => exception switch
    {
        SocketException socket => From(socket.SocketErrorCode),
        ObjectDisposedException => OperationAborted,
        _ => From(SocketError.SocketError),
    };
}
