using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Waystone.Bench.Machine;
using Waystone.DevServer.Game;

namespace Waystone.Bench.Net;

/// <summary>
/// Frames received and delivered per second: a sender writes the same pre-encoded stream of 10,000 frames, without
/// copying it, either to a <see cref="Waystone.Client.Net.SocketClient"/>, which cuts them on its completion threads
/// while the bench thread runs engine frames delivering them to a Lua "OnMessage" (or to the batch handler
/// "OnMessageBatch"), or to a raw socket that only reads the bytes with a buffer of the client's size (the
/// baseline). A further case hands the frames to a native handler on the receive thread: the socket and framing
/// cost alone, without the main thread and Lua. The "net-delivery" command runs the same cases alternately in one
/// process, with the C floor of a script call beside them.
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
    private Socket _raw = null!;
    private Socket _rawPeer = null!;
    private byte[] _stream = null!;
    private byte[] _nativeStream = null!;
    private readonly NativeCounter _native = new();
    private readonly byte[] _receive = new byte[RawBufferSize];

    [Params(64, 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public async Task Setup()
    {
        Console.WriteLine("// " + BenchMachine.Describe());
        var body = new byte[BodySize];
        new Random(6).NextBytes(body);
        _stream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(LuaMsgId, (short)i, body))];
        _nativeStream = [.. Enumerable.Range(0, Frames).SelectMany(i => FrameCodec.Encode(NativeMsgId, (short)i, body))];
        _rig = await NetBenchRig.StartAsync(batched: true);
        _rig.Client.AddEvent(NativeMsgId, _native.Count);
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await _raw.ConnectAsync(_rig.Sender.EndPoint);
        _rawPeer = _rig.Sender.Accept();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void RawSocketRead()
    {
        _rig.Sender.Write(_rawPeer, _stream);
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
    public void SocketClientToLua() => ToLua(batched: false);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SocketClientToLuaBatch() => ToLua(batched: true);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SocketClientNativeHandler()
    {
        _native.Reset(Frames);
        _rig.Sender.Write(_rig.ClientPeer, _nativeStream);
        _native.Done.Wait();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        Console.WriteLine("// " + BenchMachine.Describe());
        _raw.Dispose();
        _rawPeer.Dispose();
        await _rig.DisposeAsync();
    }

    private void ToLua(bool batched)
    {
        _rig.UseBatchHandler(batched);
        _rig.ResetCount();
        _rig.Sender.Write(_rig.ClientPeer, _stream);
        while (_rig.Delivered < Frames)
        {
            _rig.Context.RunFrame();
        }
    }
}
