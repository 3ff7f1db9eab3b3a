using System.Net;
using System.Text;
using Waystone.Client.Core;
using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

// The text and binary GETs of the manager, all on the shared client.
public sealed partial class PacketDownLoadMgr
{
    /// <summary>Read size of the server table and the text requests.</summary>
    public const int SmallReadLength = 1024;

    // A declared length up to this is reserved in one piece for the server table; longer ones grow as they arrive.
    private const int MaxReservedTableLength = 16 * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// A GET of <paramref name="url"/> with the common settings: <paramref name="timeout"/> ms for obtaining the
    /// response, direct connection from the wildcard address of the remote's family, no extra headers, no ranges.
    /// </summary>
    /// <exception cref="UriFormatException">The address is not an absolute URI.</exception>
    /// <remarks>Any thread.</remarks>
    public static HttpRequestMessage GetHttpWebReq(string url, int timeout) => SharedHttp.Get(url, timeout);

    /// <summary>
    /// The whole body of <paramref name="url"/> in <paramref name="vs"/>: 0 when it arrived, 0 with an empty
    /// <paramref name="vs"/> for a 404 (logged url + "  找不到"), 1 for any other failure (logged). A body longer than
    /// <see cref="PacketDownLoadOptions.DefaultMaxTableBytes"/> fails.
    /// </summary>
    /// <remarks>Blocks the calling thread. Any thread.</remarks>
    public static int DownloadZIP(string url, int timeout, out byte[] vs) =>
        DownloadZIP(url, timeout, PacketDownLoadOptions.DefaultMaxTableBytes, out vs, out _, CancellationToken.None);

    /// <param name="failure">Why it failed (null when the body arrived), for the loading screen.</param>
    /// <exception cref="OperationCanceledException"><paramref name="stop"/> fired.</exception>
    internal static int DownloadZIP(string url, int timeout, long maxBytes, out byte[] vs, out UpdateFailure? failure, CancellationToken stop)
    {
        vs = [];
        failure = null;
        try
        {
            using var request = GetHttpWebReq(url, timeout);
            using var response = SharedHttp.Send(request, stop);
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                Log.Error(url + "  找不到");
                failure = new UpdateFailure(UpdateFailureKind.Content, url + "  找不到");
                return 0;
            }

            response.EnsureSuccessStatusCode();
            var declared = response.Content.Headers.ContentLength;
            if (declared > maxBytes)
            {
                throw new BodyLimitException($"the server declares {declared} bytes, more than the {maxBytes} allowed");
            }

            using var body = response.Content.ReadAsStream(stop);
            using var memory = declared is > 0 and <= MaxReservedTableLength ? new MemoryStream((int)declared) : new MemoryStream();
            ReadBody(response, body, timeout, memory, maxBytes, stop);
            vs = memory.ToArray();
            return 0;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex)
        {
            // One line per attempt: what failed and where.
            Log.Error(ex.GetType().Name + ": " + ex.Message + "  " + url);
            failure = new UpdateFailure(IsNetworkFailure(ex) ? UpdateFailureKind.Network : UpdateFailureKind.Content, url + "  " + ex.Message);
            vs = [];
            return 1;
        }
    }

    /// <summary>No usable answer arrived (as opposed to an answer that cannot be used).</summary>
    internal static bool IsNetworkFailure(Exception ex) => ex switch
    {
        BodyLimitException => false,
        HttpRequestException { StatusCode: not null } => false,
        HttpRequestException or TimeoutException or ReceiveFailedException or HttpIOException or IOException => true,
        _ => false,
    };

    /// <summary>
    /// GETs a text in the background; <paramref name="callback"/>(text, 1) runs on the main thread once the whole
    /// body is in. A failure (404, a body shorter than declared, a timeout) is logged and calls nothing.
    /// </summary>
    /// <remarks>Any thread; the body is read on the HTTP client's threads.</remarks>
    public static void ReqHttp(string url, int timeOut, Action<string, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var services = ClientServices.Current;
        SharedHttp.AnswerStarted(services);
        _ = RunAndCount(new ReqHttpCMD(url, timeOut, callback), services);
    }

    private static async Task RunAndCount(ReqHttpCMD command, ClientServices services)
    {
        try
        {
            await command.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            SharedHttp.AnswerDone(services);
        }
    }

    /// <summary>
    /// GETs a text (keep-alive off, redirects followed) on the calling thread: each line followed by "\n", then
    /// one more "\n". A failure logs a warning and returns the complete lines gathered so far (empty without a response).
    /// </summary>
    /// <remarks>Blocks the calling thread. Any thread.</remarks>
    public string RequestHttp(string url, int Timeout)
    {
        using var gathered = new MemoryStream();
        try
        {
            using var request = GetHttpWebReq(url, Timeout);
            request.Headers.ConnectionClose = true;
            using var response = SharedHttp.Send(request, CancellationToken.None);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > SharedHttp.MaxTextBytes)
            {
                throw new BodyLimitException($"the server declares {response.Content.Headers.ContentLength} bytes, more than the {SharedHttp.MaxTextBytes} allowed");
            }

            using var body = response.Content.ReadAsStream();
            ReadBody(response, body, Timeout, gathered, SharedHttp.MaxTextBytes, CancellationToken.None);
            return Lines(gathered, complete: true);
        }
        catch (Exception ex)
        {
            Log.Warning("RequestHttp In Error. url:" + url + "--" + ex.Message);
            return Lines(gathered, complete: false);
        }
    }

    // The rest of the body into target; a read that waits longer than timeout ms closes the response, and a body
    // that passes maxBytes fails at once. What arrived before a failure stays in target.
    private static void ReadBody(HttpResponseMessage response, Stream body, int timeout, MemoryStream target, long maxBytes, CancellationToken stop)
    {
        using var timer = new StallTimer(timeout, response.Dispose, stop);
        var buffer = new byte[SmallReadLength];
        int count;
        while ((count = timer.Read(body, buffer, 0, buffer.Length)) > 0)
        {
            if (target.Length + count > maxBytes)
            {
                throw new BodyLimitException($"the body passed the {maxBytes} bytes allowed");
            }

            target.Write(buffer, 0, count);
        }
    }

    // Line by line as a line reader splits them, each followed by "\n"; a finished body gets one more "\n".
    // An unfinished one keeps only the lines whose end arrived.
    private static string Lines(MemoryStream gathered, bool complete)
    {
        var text = s_utf8.GetString(gathered.GetBuffer(), 0, (int)gathered.Length);
        if (!complete)
        {
            var end = text.LastIndexOfAny(['\n', '\r']);
            text = end < 0 ? string.Empty : text[..(end + 1)];
            if (text.Length == 0)
            {
                return string.Empty;
            }
        }

        var result = new StringBuilder(text.Length + 2);
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            result.Append(line).Append('\n');
        }

        if (complete)
        {
            result.Append('\n');
        }

        return result.ToString();
    }

    // Main thread, from ReqHttpCMD.
    private static void PostText(Action<string, int> callback, string text) => MainThreadDispatcher.Enqueue(() => callback(text, 1));
}
