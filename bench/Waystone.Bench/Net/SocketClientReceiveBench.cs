using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Waystone.DevServer.Game;

namespace Waystone.Bench.Net;

/// <summary>
/// Frames received and delivered per second: the DevServer pushes the same pre-encoded stream of
/// 10,000 frames either to a <see cref="Waystone.Client.Net.SocketClient"/>, which cuts them on its
/// completion threads while the bench thread runs engine frames delivering them to a Lua "OnMessage",
/// or to a raw socket that only reads the bytes with a buffer of the client's size (the baseline).
/// A third case hands the frames to a native handler on the receive thread: the socket and framing
/// cost alone, without the main thread and Lua.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SocketClientReceiveBench
{
    private const int Frames = 10_000;
    private const int LuaMsgId = 1;
    private const int NativeMsgId = 2;

    /// <summary>The raw reader reads with the client's receive buffer size, so only framing and delivery differ.</summary>
    private const int RawBufferSize = 8192;

    private NetBenchRig _rig = null!;
    private GameConnection _rawConnection = null!;
    private Socket _raw = null!;
    private byte[] _stream = null!;
    private byte[] _nativeStream = null!;
    private readonly NativeCounter _native = new();
    private readonly byte[] _receive = new byte[RawBufferSize];

    [Params(64, 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        var body = new byte[BodySize];
        new Random(6).NextBytes(body);
        _stream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(LuaMsgId, (short)i, body))];
        _nativeStream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(NativeMsgId, (short)i, body))];
        _rig = await NetBenchRig.StartAsync(sendQueueCapacity: 16);
        _rig.Client.AddEvent(NativeMsgId, _native.Count);

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var before = _rig.Server.ConnectionCount;
        await _raw.ConnectAsync(_rig.Server.EndPoint!);
        while (_rig.Server.ConnectionCount == before)
        {
            await Task.Delay(1);
        }

        _rawConnection = _rig.Server.Connections.OrderBy(c => c.Id).Last();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawSocketRead()
    {
        _rawConnection.SendRaw(_stream);
        var received = 0L;
        while (received < _stream.Length)
        {
            var n = _raw.Receive(_receive);
            if (n == 0)
            {
                throw new InvalidOperationException("closed early");
            }

            received += n;
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SocketClientToLua()
    {
        _rig.ResetCount();
        _rig.ClientConnection.SendRaw(_stream);
        while (_rig.Delivered < Frames)
        {
            _rig.Context.RunFrame();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SocketClientNativeHandler()
    {
        _native.Reset(Frames);
        _rig.ClientConnection.SendRaw(_nativeStream);
        _native.Done.Wait();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _raw.Dispose();
        await _rig.DisposeAsync();
    }

    /// <summary>
    /// Counts on the receive thread without sharing a cache line with the waiting bench thread: an interlocked
    /// counter polled by a spinning reader bounces its line between cores on every frame, which the bench would
    /// then charge to the client.
    /// </summary>
    private sealed class NativeCounter
    {
        private int _remaining;

        public ManualResetEventSlim Done { get; } = new(false);

        public void Reset(int frames)
        {
            Done.Reset();
            Volatile.Write(ref _remaining, frames);
        }

        /// <remarks>Receive thread: one receive completes at a time, so a plain decrement is enough.</remarks>
        public void Count(Waystone.Client.Net.NetPacket packet)
        {
            if (--_remaining == 0)
            {
                Done.Set();
            }
        }
    }
}
