using System.Net;

namespace Waystone.Client.Util;

/// <summary>
/// The process's one HTTP client: direct connections (the system proxy is ignored), standard certificate
/// validation, no overall timeout (each request brings its own through a cancellation token).
/// </summary>
/// <remarks>Any thread.</remarks>
public static class SharedHttp
{
    // Bounds only the TCP connect; each request's own timeout bounds the whole exchange.
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    /// <summary>A cancellation source that fires after <paramref name="timeoutMilliseconds"/>; none for a non-positive value.</summary>
    public static CancellationTokenSource TimeoutSource(int timeoutMilliseconds) =>
        timeoutMilliseconds > 0 ? new CancellationTokenSource(timeoutMilliseconds) : new CancellationTokenSource();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            Proxy = null,
            ConnectTimeout = ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
