/*
 * Fetches one text over HTTP without blocking on the network and hands it to a callback on the
 * main thread. ReqHttp starts RunAsync, which sends the request, gathers the body in memory under
 * a size limit, decodes it as UTF-8 and passes it to PostText. RunAsync fills the handle
 * properties, and Dispose clears them on success and failure alike. An instance serves one run,
 * because the gathered body is not reset.
 */
using System.Net;
using System.Text;
using Waystone.Client.Util;
using Waystone.Engine;

namespace Waystone.Client.Update;

public sealed partial class PacketDownLoadMgr
{
    /// <summary>One asynchronous text request of <see cref="ReqHttp"/>: its arguments, its handles and the body gathered so far.</summary>
    /// <remarks>Runs on the HTTP client's threads; the callback is posted to the main thread.</remarks>
    public sealed class ReqHttpCMD : IDisposable
    {
        public ReqHttpCMD(string url, int timeOut, Action<string, int> callback)
        {
            this.url = url;
            this.timeOut = timeOut;
            this.callback = callback ?? throw new ArgumentNullException(nameof(callback));
        }

        public string url { get; }

        public int timeOut { get; }

        public Action<string, int> callback { get; }

        public HttpRequestMessage? request { get; private set; }

        public HttpResponseMessage? response { get; private set; }

        /// <summary>The response's body stream.</summary>
        public Stream? st { get; private set; }

        /// <summary>Read buffer.</summary>
        public byte[] vs { get; } = new byte[SmallReadLength];

        /// <summary>The body gathered so far.</summary>
        public MemoryStream memoryStream { get; } = new();

        /// <summary>Fetches the body and posts the callback; a failure is logged and posts nothing.</summary>
        public async Task RunAsync()
        {
            try
            {
                // Built inside the try, so a malformed address is logged like any other failure;
                // ReqHttp discards the task, so an exception escaping here would go unseen.
                request = GetHttpWebReq(url, timeOut);
                response = await SharedHttp.SendAsync(request, CancellationToken.None).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotFound)
                {
                    Log.Error(url + "  找不到");
                }

                // Throws for a 404 too, so that case logs a second line in the catch and never
                // reaches the callback.
                response.EnsureSuccessStatusCode();
                var declared = response.Content.Headers.ContentLength;
                var limit = SharedHttp.MaxTextBytes;
                if (declared > limit)
                {
                    throw new BodyLimitException($"the server declares {declared} bytes, more than the {limit} allowed");
                }

                st = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                using var timer = new StallTimer(timeOut, response.Dispose, CancellationToken.None);
                // With a declared length the loop ends once that many bytes are in: 3000 bytes may
                // arrive as 1024, 1024 and 952, with no further read. A declared 0 skips the loop
                // and posts an empty text. Without a length, only a read of 0 ends it.
                while (declared is not { } length || memoryStream.Length < length)
                {
                    var count = await timer.ReadAsync(st, vs).ConfigureAwait(false);
                    if (count == 0)
                    {
                        if (declared is { } expected && memoryStream.Length != expected)
                        {
                            throw new ReceiveFailedException($"the body ended after {memoryStream.Length} of {expected} bytes");
                        }

                        break;
                    }

                    // Checked before the write, so an undeclared length cannot grow the buffer
                    // past the limit.
                    if (memoryStream.Length + count > limit)
                    {
                        throw new BodyLimitException($"the body passed the {limit} bytes allowed");
                    }

                    memoryStream.Write(vs, 0, count);
                }

                // GetBuffer returns the whole backing array, unused tail included, so the length
                // must bound the decoding.
                var text = Encoding.UTF8.GetString(memoryStream.GetBuffer(), 0, (int)memoryStream.Length);
                Dispose();
                PostText(callback, text);
            }
            catch (Exception ex)
            {
                Log.Error("ReqHttp " + url + ": " + ex.GetType().Name + ": " + ex.Message);
                Dispose();
            }
        }

        /// <summary>Closes the stream, the request and the response.</summary>
        public void Dispose()
        {
            st?.Dispose();
            st = null;
            response?.Dispose();
            response = null;
            request?.Dispose();
            request = null;
        }
    }
}
