using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace Waystone.DevServer.Content;

/// <summary>Streams a response body from a source, applying the cut, truncation and bandwidth faults.</summary>
internal static class BodyWriter
{
    /// <summary>Largest piece read from the source and flushed at once.</summary>
    private const int ChunkSize = 64 * 1024;

    /// <summary>A paced body is written in about this many pieces per second, so the rate is smooth.</summary>
    private const int PacedPiecesPerSecond = 50;

    /// <returns>Body bytes written.</returns>
    public static async Task<long> WriteAsync(HttpContext context, Stream source, long length, ContentFault? fault, CancellationToken token)
    {
        var limit = length;
        if (fault?.CutAfterBytes is { } cut)
        {
            limit = Math.Min(limit, cut);
        }

        if (fault?.TruncateBodyTo is { } truncate)
        {
            limit = Math.Min(limit, truncate);
        }

        var truncating = fault?.TruncateBodyTo is { } t && t < length && (fault.CutAfterBytes is not { } c || t <= c);
        var rate = fault?.BytesPerSecond;
        var chunk = rate is { } r ? (int)Math.Clamp(r / PacedPiecesPerSecond, 1, ChunkSize) : ChunkSize;
        var clock = Stopwatch.StartNew();
        var pipe = context.Response.BodyWriter;
        long written = 0;
        while (written < limit)
        {
            var want = (int)Math.Min(chunk, limit - written);
            var read = await source.ReadAsync(pipe.GetMemory(want)[..want], token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            pipe.Advance(read);
            written += read;
            await pipe.FlushAsync(token).ConfigureAwait(false);
            if (rate is { } bytesPerSecond)
            {
                var due = TimeSpan.FromSeconds((double)written / bytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, token).ConfigureAwait(false);
                }
            }
        }

        if (written < length && !(truncating && written == limit))
        {
            // A cut, or a file that shrank while being sent: end the connection rather than let the
            // client take a short body for a whole one.
            context.Abort();
        }

        return written;
    }
}
