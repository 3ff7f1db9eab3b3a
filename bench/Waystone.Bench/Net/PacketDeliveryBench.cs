using BenchmarkDotNet.Attributes;
using KeraLua;

namespace Waystone.Bench.Net;

/// <summary>
/// Main-thread cost of one engine frame that delivers 10,000 queued packets (64-byte bodies) to a Lua
/// "OnMessage", beside the same 10,000 calls written directly against KeraLua (table and function
/// from registry refs, four arguments, pcall).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class PacketDeliveryBench
{
    private const int Packets = 10_000;
    private const int BodySize = 64;
    private static readonly TimeSpan FillTimeout = TimeSpan.FromSeconds(10);

    private NetBenchRig _rig = null!;
    private byte[] _stream = null!;
    private Lua _lua = null!;
    private int _tableRef;
    private int _functionRef;
    private byte[][] _bodies = null!;
    private Waystone.Scripting.ScriptFunction _onMessage = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        var body = new byte[BodySize];
        new Random(5).NextBytes(body);
        _stream = [.. Enumerable.Range(0, Packets).SelectMany(i => Waystone.DevServer.Game.FrameCodec.Encode(i, (short)i, body))];
        _bodies = [.. Enumerable.Range(0, Packets).Select(_ => body.ToArray())];
        _rig = await NetBenchRig.StartAsync();
        _onMessage = _rig.Net.GetFunction("OnMessage")!;

        _lua = new Lua(openLibs: true);
        if (_lua.DoString("net = { n = 0, bytes = 0 } function net:OnMessage(id, seq, body) self.n = self.n + 1 self.bytes = self.bytes + #body end"))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        RunLua($$"""
            local n, size = {{Packets}}, {{BodySize}}
            local bodies = {}
            for i = 1, n do bodies[i] = string.rep(string.char(i % 256), size) end
            function luaOnlyCalls() for i = 1, n do net:OnMessage(i, i, bodies[i]) end end
            function luaOnlyCallsFresh() local sub = string.sub for i = 1, n do net:OnMessage(i, i, sub(bodies[i], 1)) end end
            """);

        _lua.GetGlobal("net");
        _lua.GetField(-1, "OnMessage");
        _functionRef = _lua.Ref(LuaRegistry.Index);
        _tableRef = _lua.Ref(LuaRegistry.Index);
    }

    [IterationSetup(Target = nameof(SocketClientFrame))]
    public void FillQueue()
    {
        _rig.ResetCount();
        _rig.Sender.Write(_rig.ClientPeer, _stream);
        var deadline = DateTime.UtcNow + FillTimeout;
        while (_rig.Client.QueuedPacketCount < Packets)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the packets did not arrive");
            }

            Thread.Sleep(1);
        }
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLuaCalls()
    {
        for (var i = 0; i < Packets; i++)
        {
            _lua.RawGetInteger(LuaRegistry.Index, _functionRef);
            _lua.RawGetInteger(LuaRegistry.Index, _tableRef);
            _lua.PushInteger(i);
            _lua.PushInteger((short)i);
            _lua.PushBuffer(_bodies[i]);
            if (_lua.PCall(4, 0, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(_lua.ToString(-1));
            }
        }
    }

    /// <summary>
    /// The same 10,000 calls made by a Lua loop with bodies made beforehand: a lower bound of what Lua itself
    /// costs per packet, with no native transition and no string to make.
    /// </summary>
    [Benchmark]
    public void LuaOnlyCalls() => RunLua("luaOnlyCalls()");

    /// <summary>As <see cref="LuaOnlyCalls"/>, each body made fresh (string.sub copies a long string), as a received one must be.</summary>
    [Benchmark]
    public void LuaOnlyCallsFreshBodies() => RunLua("luaOnlyCallsFresh()");

    /// <summary>The same calls through the binding layer's function reference: the floor of our delivery.</summary>
    [Benchmark]
    public void ScriptFunctionCalls()
    {
        var onMessage = _onMessage;
        var net = _rig.Net;
        for (var i = 0; i < Packets; i++)
        {
            onMessage.Call(net, i, (short)i, _bodies[i]);
        }
    }

    [Benchmark]
    public void SocketClientFrame()
    {
        _rig.Context.RunFrame();
        if (_rig.Delivered != Packets)
        {
            throw new InvalidOperationException($"delivered {_rig.Delivered} of {Packets}");
        }
    }

    private void RunLua(string code)
    {
        if (_lua.DoString(code))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _onMessage.Dispose();
        _lua.Dispose();
        await _rig.DisposeAsync();
    }
}
