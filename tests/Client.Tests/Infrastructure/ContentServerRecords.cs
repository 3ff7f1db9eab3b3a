using Waystone.DevServer.Content;

namespace Waystone.Client.Tests.Infrastructure;

public static class ContentServerRecords
{
    /// <summary>
    /// The server's request log once it has answered and recorded every request it took in: after the client saw an
    /// answer, the request behind it is in the list (the server records a request only when its response is over).
    /// </summary>
    public static IReadOnlyList<ContentRequestRecord> Recorded(this ContentServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (!SpinWait.SpinUntil(() => server.RequestsInFlight == 0, Wait.Bound))
        {
            throw new TimeoutException("the content server never recorded its requests; still answering " + string.Join(", ", server.RequestsInFlightTargets));
        }

        return server.GetRequests();
    }
}
