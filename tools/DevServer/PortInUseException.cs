namespace Waystone.DevServer;

/// <summary>A server could not listen: another program holds its port.</summary>
public sealed class PortInUseException : IOException
{
    public PortInUseException(int port, string server, Exception inner)
        : base($"port {port} is in use ({server}); stop what holds it or pick another port", inner)
    {
        Port = port;
        Server = server;
    }

    public int Port { get; }

    /// <summary>Which server wanted it ("game server", "content server").</summary>
    public string Server { get; }
}
