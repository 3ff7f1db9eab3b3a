using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Waystone.Client.Core;

namespace Waystone.Client.Util;

/// <summary>
/// The process's one HTTP client: direct connections (the system proxy is ignored) from the wildcard address
/// of the remote's family, server certificates validated in the standard way with online revocation over the
/// whole chain, no overall timeout (each request brings its own).
/// </summary>
/// <remarks>Any thread.</remarks>
public static class SharedHttp
{
    // Bounds only the TCP connect; each request's own timeout bounds the whole exchange.
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long fetching revocation lists or OCSP answers may take during one handshake.</summary>
    public static readonly TimeSpan RevocationRetrievalTimeout = TimeSpan.FromMinutes(1);

    /// <summary>The per-request timeout in milliseconds for obtaining the response, carried on the request.</summary>
    public static readonly HttpRequestOptionsKey<int> ResponseTimeoutOption = new("Waystone.ResponseTimeout");

    // Extended key usage "server authentication".
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    // Chain statuses that only say revocation could not be determined.
    private const X509ChainStatusFlags RevocationUndetermined = X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation;

    /// <summary>The text bodies read by default at most (client configuration, server list, text requests): 2 MiB.</summary>
    public const int DefaultMaxTextBytes = 2 * 1024 * 1024;

    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => s_client.Value;

    /// <summary>
    /// Asynchronous text requests of the current client (<c>SDKTools.GetText</c>, <c>PacketDownLoadMgr.ReqHttp</c>)
    /// that have neither handed their answer to the main-thread queue nor given up. Once it is 0 and a frame has
    /// drained the queue, every answer of the requests started before has been delivered, and no more will come.
    /// </summary>
    /// <remarks>Any thread.</remarks>
    public static int AnswersPending => Volatile.Read(ref ClientServices.Current.AnswersPending);

    internal static void AnswerStarted(ClientServices services) => Interlocked.Increment(ref services.AnswersPending);

    internal static void AnswerDone(ClientServices services) => Interlocked.Decrement(ref services.AnswersPending);

    /// <summary>
    /// The largest text body a request reads (client configuration, server list, text requests); a longer one, declared or
    /// sent, fails the request. A setting of the host.
    /// </summary>
    public static int MaxTextBytes
    {
        get => Volatile.Read(ref ClientServices.Current.MaxTextBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref ClientServices.Current.MaxTextBytes, value);
        }
    }

    /// <summary>True for an absolute http or https address: the only ones the client's requests go to.</summary>
    public static bool IsHttpAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>A cancellation source that fires after <paramref name="timeoutMilliseconds"/>; none for a non-positive value.</summary>
    public static CancellationTokenSource TimeoutSource(int timeoutMilliseconds) =>
        timeoutMilliseconds > 0 ? new CancellationTokenSource(timeoutMilliseconds) : new CancellationTokenSource();

    /// <summary>A GET of <paramref name="url"/> carrying <paramref name="timeoutMilliseconds"/> for obtaining the response.</summary>
    /// <exception cref="UriFormatException">The address is not an absolute http or https address.</exception>
    public static HttpRequestMessage Get(string url, int timeoutMilliseconds)
    {
        if (!IsHttpAddress(url))
        {
            throw new UriFormatException($"not an http or https address: '{url}'");
        }

        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute));
        request.Options.Set(ResponseTimeoutOption, timeoutMilliseconds);
        return request;
    }

    /// <summary>
    /// Sends <paramref name="request"/> on the calling thread and returns once the headers are in; the body is
    /// left to stream. The request's own timeout becomes a <see cref="TimeoutException"/>; <paramref name="stop"/>
    /// stays an <see cref="OperationCanceledException"/>.
    /// </summary>
    /// <exception cref="HttpRequestException">The connection or the exchange failed.</exception>
    public static HttpResponseMessage Send(HttpRequestMessage request, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var timeout = LinkedTimeout(request, stop);
        try
        {
            return Client.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        }
        catch (OperationCanceledException ex) when (!stop.IsCancellationRequested)
        {
            throw TimedOut(request, ex);
        }
    }

    /// <summary>The asynchronous form of <see cref="Send"/>.</summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(request);
        using var timeout = LinkedTimeout(request, stop);
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex) when (!stop.IsCancellationRequested)
        {
            throw TimedOut(request, ex);
        }
    }

    /// <summary>
    /// The server-certificate rule: accept a certificate without errors, or one whose only errors are chain
    /// statuses saying revocation could not be determined; reject a name mismatch, a missing certificate and
    /// every other chain error.
    /// </summary>
    public static bool IsAcceptable(SslPolicyErrors errors, IEnumerable<X509ChainStatusFlags> chainStatuses)
    {
        ArgumentNullException.ThrowIfNull(chainStatuses);
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors)
        {
            return false;
        }

        var any = false;
        foreach (var status in chainStatuses)
        {
            if ((status & ~RevocationUndetermined) != X509ChainStatusFlags.NoError)
            {
                return false;
            }

            any |= status != X509ChainStatusFlags.NoError;
        }

        // Chain errors with no status to show for them are not a case of undetermined revocation.
        return any;
    }

    /// <summary>The chain rules the handshake builds with: online revocation over the whole chain, undetermined status tolerated.</summary>
    public static X509ChainPolicy CreateChainPolicy()
    {
        var policy = new X509ChainPolicy
        {
            RevocationMode = X509RevocationMode.Online,
            RevocationFlag = X509RevocationFlag.EntireChain,
            UrlRetrievalTimeout = RevocationRetrievalTimeout,
            VerificationFlags = X509VerificationFlags.IgnoreEndRevocationUnknown
                | X509VerificationFlags.IgnoreCertificateAuthorityRevocationUnknown
                | X509VerificationFlags.IgnoreRootRevocationUnknown
                | X509VerificationFlags.IgnoreCtlSignerRevocationUnknown,
        };
        policy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        return policy;
    }

    private static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (chain is null)
        {
            return false;
        }

        return IsAcceptable(errors, chain.ChainStatus.Select(s => s.Status).Concat(chain.ChainElements.SelectMany(e => e.ChainElementStatus.Select(s => s.Status))));
    }

    private static CancellationTokenSource LinkedTimeout(HttpRequestMessage request, CancellationToken stop)
    {
        var source = CancellationTokenSource.CreateLinkedTokenSource(stop);
        if (request.Options.TryGetValue(ResponseTimeoutOption, out var milliseconds) && milliseconds > 0)
        {
            source.CancelAfter(milliseconds);
        }

        return source;
    }

    private static TimeoutException TimedOut(HttpRequestMessage request, Exception inner)
    {
        request.Options.TryGetValue(ResponseTimeoutOption, out var milliseconds);
        return new TimeoutException($"no response within {milliseconds} ms", inner);
    }

    // The socket is of the remote address's family and bound to that family's wildcard address and an
    // ephemeral port before it connects; the addresses of a name are tried in order.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var endPoint = context.DnsEndPoint;
        var addresses = IPAddress.TryParse(endPoint.Host, out var literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(endPoint.Host, cancellationToken).ConfigureAwait(false);
        if (addresses.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }

        Exception? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                var wildcard = address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
                socket.Bind(new IPEndPoint(wildcard, 0));
                await socket.ConnectAsync(new IPEndPoint(address, endPoint.Port), cancellationToken).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException ex)
            {
                socket.Dispose();
                last = ex;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        throw last!;
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            Proxy = null,
            ConnectTimeout = ConnectTimeout,
            ConnectCallback = ConnectAsync,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),

            // A body left unread is a failed or aborted transfer: close its connection instead of draining it,
            // so disposing the response always ends a read under way.
            MaxResponseDrainSize = 0,
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = CreateChainPolicy(),
                RemoteCertificateValidationCallback = ValidateServerCertificate,
            },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
