namespace Waystone.DevServer.Tests.Infrastructure;

public enum PeerClose
{
    Shutdown,
    Reset,
}
