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

    /// <summary>
    /// Time for bytes already flushed to leave the server before a cut or truncated body ends the
    /// connection; ending it at once can drop them from the transport's buffer.
    /// </summary>
    private static readonly TimeSpan EndGrace = TimeSpan.FromMilliseconds(100);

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
        var pipe = context.Response.BodyWriter;
        if (fault is not null)
        {
            // Headers leave now, so even a body cut at byte 0 is seen as a started response.
            await context.Response.StartAsync(token).ConfigureAwait(false);
            await pipe.FlushAsync(token).ConfigureAwait(false);
        }

        var clock = Stopwatch.StartNew();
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

        if (written == length && fault?.ExtraBytes is { } extra && !truncating && fault.CutAfterBytes is null)
        {
            written += await WriteFillerAsync(pipe, extra, chunk, token).ConfigureAwait(false);
            return written;
        }

        if (written < length)
        {
            await Task.Delay(EndGrace, token).ConfigureAwait(false);
            if (!(truncating && written == limit))
            {
                // A cut, or a file that shrank while being sent: end the connection rather than let the
                // client take a short body for a whole one.
                context.Abort();
            }

            // A truncated body ends normally here; the server then closes the connection because
            // fewer bytes were written than declared.
        }

        return written;
    }

    // Bytes past the content, for a body that does not stop where it should; a closed connection ends it.
    private static async Task<long> WriteFillerAsync(System.IO.Pipelines.PipeWriter pipe, long count, int chunk, CancellationToken token)
    {
        long written = 0;
        while (written < count && !token.IsCancellationRequested)
        {
            var want = (int)Math.Min(chunk, count - written);
            pipe.GetMemory(want)[..want].Span.Fill((byte)'#');
            pipe.Advance(want);
            written += want;
            var flushed = await pipe.FlushAsync(token).ConfigureAwait(false);
            if (flushed.IsCompleted || flushed.IsCanceled)
            {
                break;
            }
        }

        return written;
    }
}
