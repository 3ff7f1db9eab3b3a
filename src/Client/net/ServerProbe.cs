using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Waystone.Client.Core;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Net;

/// <summary>
/// Asks a game server whether it answers, and how fast: a connection of its own, one time ping (1009) and the
/// wait for its reply (1010), then the connection closes. What a server list shows beside each server.
/// </summary>
[ScriptClass("ServerProbe")]
public static class ServerProbe
{
    public const int DefaultTimeoutMs = 3000;

    /// <summary>A probe never waits longer than this, whatever a script asks.</summary>
    public const int MaxTimeoutMs = 15000;

    /// <summary>The sequence the probe's ping carries, so its reply is told from other frames.</summary>
    public const short ProbeSequence = 0x5052;

    // Frames a server may send before the reply (a greeting, a notice) are read past up to this many bytes in all.
    private const int MaxBytesBeforeReply = 64 * 1024;

    /// <summary>
    /// Probes <paramref name="host"/>:<paramref name="port"/>; <paramref name="callback"/> runs once on the main thread
    /// with whether the server answered, its round trip in milliseconds (0 when not), and the reason when not.
    /// </summary>
    /// <remarks>Main thread. The callback never runs inside this call.</remarks>
    [ScriptMember]
    public static void Probe(string host, int port, int timeoutMs, Action<bool, int, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = RunAsync(host, port, timeoutMs, callback);
    }

    /// <summary>The probe itself: the round trip of a time ping, or the reason there was none.</summary>
    public static async Task<ProbeResult> ProbeAsync(string host, int port, int timeoutMs, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(host) || port is < 1 or > ushort.MaxValue)
        {
            return ProbeResult.Failed($"not an address: {host}:{port.ToString(CultureInfo.InvariantCulture)}");
        }

        var wait = Math.Clamp(timeoutMs <= 0 ? DefaultTimeoutMs : timeoutMs, 1, MaxTimeoutMs);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(wait);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            var ping = new byte[NetPacket.HeaderSize];
            BinaryPrimitives.WriteInt32BigEndian(ping, NetPacket.HeaderSize);
            BinaryPrimitives.WriteInt32BigEndian(ping.AsSpan(NetPacket.MsgIdOffset), DateMgr.PingMsgId);
            BinaryPrimitives.WriteInt16BigEndian(ping.AsSpan(NetPacket.SequenceOffset), ProbeSequence);
            var clock = Stopwatch.StartNew();
            await socket.SendAsync(ping, SocketFlags.None, timeout.Token).ConfigureAwait(false);
            await ReadReplyAsync(socket, timeout.Token).ConfigureAwait(false);
            return ProbeResult.Answered(Math.Max(1, (int)Math.Ceiling(clock.Elapsed.TotalMilliseconds)));
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return ProbeResult.Failed($"no answer within {wait.ToString(CultureInfo.InvariantCulture)} ms");
        }
        catch (SocketException ex)
        {
            return ProbeResult.Failed(ex.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => "connection refused",
                SocketError.HostNotFound or SocketError.NoData => "unknown host",
                _ => ex.Message,
            });
        }
        catch (InvalidDataException ex)
        {
            return ProbeResult.Failed(ex.Message);
        }
    }

    private static async Task RunAsync(string host, int port, int timeoutMs, Action<bool, int, string> callback)
    {
        // Nothing before the first wait may finish the call: the callback is posted, never run inside Probe.
        await Task.Yield();
        var result = await ProbeAsync(host, port, timeoutMs).ConfigureAwait(false);
        MainThreadDispatcher.Enqueue(() => callback(result.Reachable, result.RoundTripMs, result.Reason));
    }

    // Reads whole frames until the ping's reply; a closed connection or an impossible header is no answer.
    private static async Task ReadReplyAsync(Socket socket, CancellationToken cancellationToken)
    {
        var header = new byte[NetPacket.HeaderSize];
        var skipped = 0;
        while (true)
        {
            await ReadExactlyAsync(socket, header, cancellationToken).ConfigureAwait(false);
            var length = BinaryPrimitives.ReadInt32BigEndian(header);
            var id = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(NetPacket.MsgIdOffset));
            var sequence = BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(NetPacket.SequenceOffset));
            var body = length - NetPacket.HeaderSize;
            if (body < 0 || skipped + length > MaxBytesBeforeReply)
            {
                throw new InvalidDataException("the server does not speak the game protocol");
            }

            await ReadExactlyAsync(socket, new byte[body], cancellationToken).ConfigureAwait(false);
            if (id == DateMgr.ReplyMsgId && sequence == ProbeSequence)
            {
                return;
            }

            skipped += length;
        }
    }

    private static async Task ReadExactlyAsync(Socket socket, Memory<byte> buffer, CancellationToken cancellationToken)
    {
        while (!buffer.IsEmpty)
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                throw new InvalidDataException("the server closed the connection without answering");
            }

            buffer = buffer[read..];
        }
    }
}
