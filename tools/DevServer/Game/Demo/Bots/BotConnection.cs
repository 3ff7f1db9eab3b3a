using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>One bot's socket: whole frames out under a send lock (the bot's reader and actor both send), frames in.</summary>
internal sealed class BotConnection : IDisposable
{
    private readonly Socket _socket;
    private readonly FrameAssembler _assembler = new(GameServerOptions.DefaultMaxFrameLength);
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly BotCounters _counters;
    private short _sequence;

    private BotConnection(Socket socket, BotCounters counters)
    {
        _socket = socket;
        _counters = counters;
    }

    public static async Task<BotConnection> ConnectAsync(IPEndPoint server, TimeSpan timeout, BotCounters counters, CancellationToken token)
    {
        var socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
            limit.CancelAfter(timeout);
            await socket.ConnectAsync(server, limit.Token).ConfigureAwait(false);
            return new BotConnection(socket, counters);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public async Task SendAsync(int msgId, IMessage? message, CancellationToken token)
    {
        byte[] frame;
        await _sendLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            // Sequences count the bot's own requests, so its replies can be told apart in a capture.
            _sequence = (short)(_sequence == short.MaxValue ? 1 : _sequence + 1);
            frame = message is null ? FrameCodec.Encode(msgId, _sequence, ReadOnlySpan<byte>.Empty) : FrameCodec.Encode(msgId, _sequence, message);
            var rest = frame.AsMemory();
            while (!rest.IsEmpty)
            {
                var sent = await _socket.SendAsync(rest, SocketFlags.None, token).ConfigureAwait(false);
                rest = rest[sent..];
            }
        }
        finally
        {
            _sendLock.Release();
        }

        Interlocked.Increment(ref _counters.FramesSent);
    }

    /// <exception cref="EndOfStreamException">The server closed the connection.</exception>
    public async Task<GameFrame> ReadFrameAsync(CancellationToken token)
    {
        while (true)
        {
            var status = _assembler.TryRead(out var frame);
            if (status == FrameStatus.Complete)
            {
                Interlocked.Increment(ref _counters.FramesReceived);
                return frame;
            }

            if (status != FrameStatus.NeedMore)
            {
                throw new InvalidDataException($"the server sent a frame length of {_assembler.RejectedHeader.Length}");
            }

            var received = await _socket.ReceiveAsync(_assembler.GetReceiveMemory(), SocketFlags.None, token).ConfigureAwait(false);
            if (received == 0)
            {
                throw new EndOfStreamException("the server closed the connection");
            }

            _assembler.Advance(received);
        }
    }

    /// <summary>Ends the connection so that a pending read fails at once.</summary>
    public void Abort()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // Gone already.
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        _sendLock.Dispose();
    }
}
