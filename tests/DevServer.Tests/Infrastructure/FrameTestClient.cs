using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Waystone.DevServer.Tests.Infrastructure;

/// <summary>
/// A raw TCP peer of the game server. It decodes frames on its own (not with the server's codec) so that
/// the two sides check each other, and it exposes single receives to see how bytes were split.
/// </summary>
public sealed class FrameTestClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The sequence of the ping that marks "everything before it has arrived".</summary>
    private const short MarkerSequence = short.MaxValue;

    private readonly Socket _socket;

    private FrameTestClient(Socket socket) => _socket = socket;

    public Socket Socket => _socket;

    public static async Task<FrameTestClient> ConnectAsync(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        await socket.ConnectAsync(endPoint, timeout.Token);
        return new FrameTestClient(socket);
    }

    public static byte[] Frame(int msgId, short sequence, byte[] body)
    {
        var frame = new byte[10 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), msgId);
        BinaryPrimitives.WriteInt16BigEndian(frame.AsSpan(8), sequence);
        body.CopyTo(frame, 10);
        return frame;
    }

    public Task SendFrameAsync(int msgId, short sequence, byte[] body) => SendRawAsync(Frame(msgId, sequence, body));

    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            var sent = await _socket.SendAsync(bytes, SocketFlags.None);
            bytes = bytes[sent..];
        }
    }

    public async Task<(int MsgId, short Sequence, byte[] Body)> ReadFrameAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? DefaultTimeout);
        var header = await ReadExactlyAsync(10, cancel.Token);
        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        Assert.InRange(length, 10, 64 * 1024 * 1024);
        var body = await ReadExactlyAsync(length - 10, cancel.Token);
        return (BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)), BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(8)), body);
    }

    public async Task<byte[]> ReadExactlyAsync(int count, CancellationToken token)
    {
        var buffer = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            var n = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, token);
            if (n == 0)
            {
                throw new EndOfStreamException($"closed after {filled} of {count} bytes");
            }

            filled += n;
        }

        return buffer;
    }

    public async Task<byte[]> ReadExactlyAsync(int count)
    {
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        return await ReadExactlyAsync(count, timeout.Token);
    }

    /// <summary>One receive: the bytes that had arrived together; empty at the end of the stream.</summary>
    public async Task<byte[]> ReceiveOnceAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? DefaultTimeout);
        var buffer = new byte[64 * 1024];
        var n = await _socket.ReceiveAsync(buffer, SocketFlags.None, cancel.Token);
        return buffer[..n];
    }

    /// <summary>Reads until the server ends the stream; tells whether it was a shutdown (FIN) or a reset (RST).</summary>
    public async Task<PeerClose> WaitForCloseAsync(TimeSpan? timeout = null)
    {
        using var cancel = new CancellationTokenSource(timeout ?? DefaultTimeout);
        var buffer = new byte[4096];
        try
        {
            while (await _socket.ReceiveAsync(buffer, SocketFlags.None, cancel.Token) > 0)
            {
            }

            return PeerClose.Shutdown;
        }
        catch (SocketException ex) when (ex.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
        {
            return PeerClose.Reset;
        }
    }

    /// <summary>
    /// Sends a time ping and returns the frames that arrive before its answer: what the server had sent this client
    /// before it handled the ping. Empty means nothing more was sent; the answer is the known event, not a quiet spell.
    /// </summary>
    public async Task<IReadOnlyList<(int MsgId, short Sequence, byte[] Body)>> FramesBeforePingReplyAsync()
    {
        await SendFrameAsync(Waystone.DevServer.Game.MessageIds.TimePing, MarkerSequence, []);
        var before = new List<(int, short, byte[])>();
        while (true)
        {
            var frame = await ReadFrameAsync();
            if (frame.MsgId == Waystone.DevServer.Game.MessageIds.TimeReply && frame.Sequence == MarkerSequence)
            {
                return before;
            }

            before.Add(frame);
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
