using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Waystone.DevServer.Game;

namespace Waystone.Bench.DevServer;

/// <summary>
/// Frames the game server pushes to one client per second, beside a raw socket writing the same
/// pre-encoded byte stream in the same run: the server must not be what limits a client benchmark.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class GameServerSendBench
{
    private const int Frames = 10_000;

    private GameServer _server = null!;
    private GameConnection _connection = null!;
    private Socket _client = null!;
    private Socket _rawSender = null!;
    private Socket _rawReceiver = null!;
    private byte[] _stream = null!;
    private byte[] _body = null!;
    private readonly byte[] _receive = new byte[64 * 1024];

    [Params(64, 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        _body = new byte[BodySize];
        Random.Shared.NextBytes(_body);
        _stream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(i, (short)i, _body))];

        _server = new GameServer(new GameServerOptions(sendQueueCapacity: Frames * 2));
        await _server.StartAsync();
        _client = await ConnectAsync(_server.EndPoint!);
        while (_server.ConnectionCount == 0)
        {
            await Task.Delay(1);
        }

        _connection = _server.Connections[0];

        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var accept = listener.AcceptAsync();
        _rawReceiver = await ConnectAsync((IPEndPoint)listener.LocalEndPoint!);
        _rawSender = await accept;
        _rawSender.NoDelay = true;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public async Task RawSocket()
    {
        var send = SendAllAsync(_rawSender, _stream);
        await ReceiveAsync(_rawReceiver, _stream.Length);
        await send;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public async Task GameServerSend()
    {
        for (var i = 0; i < Frames; i++)
        {
            _connection.Send(i, (short)i, _body);
        }

        await ReceiveAsync(_client, _stream.Length);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _client.Dispose();
        _rawSender.Dispose();
        _rawReceiver.Dispose();
        await _server.DisposeAsync();
    }

    private static async Task<Socket> ConnectAsync(IPEndPoint endPoint)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(endPoint);
        return socket;
    }

    private static async Task SendAllAsync(Socket socket, ReadOnlyMemory<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            bytes = bytes[await socket.SendAsync(bytes, SocketFlags.None)..];
        }
    }

    private async Task ReceiveAsync(Socket socket, long total)
    {
        long received = 0;
        while (received < total)
        {
            var n = await socket.ReceiveAsync(_receive, SocketFlags.None);
            if (n == 0)
            {
                throw new InvalidOperationException("closed early");
            }

            received += n;
        }
    }
}
