using System.Net.Sockets;
using Waystone.Client.Net;
using Waystone.Engine;
using Waystone.Engine.Timing;
using Waystone.Scripting;

namespace Waystone.Bench.Net;

/// <summary>
/// A headless engine, a Lua host whose network table counts "OnMessage" calls (and, with
/// <c>batched</c>, batches), and a <see cref="SocketClient"/> connected to a <see cref="StreamSender"/> on loopback.
/// </summary>
internal sealed class NetBenchRig : IAsyncDisposable
{
    private const string Script = """
        net = { n = 0, bytes = 0 }
        function net:OnMessage(id, seq, body) self.n = self.n + 1 self.bytes = self.bytes + #body end
        """;

    private const string BatchScript = """
        local function batch(self, count, ids, sequences, bodies, starts)
            local bytes = self.bytes
            for i = 1, count do bytes = bytes + (starts[i + 1] - starts[i]) end
            self.bytes = bytes
            self.n = self.n + count
        end
        function useBatch(on) net.OnMessageBatch = on and batch or nil end
        """;

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private readonly string _root;

    private NetBenchRig(string root, StreamSender sender, EngineContext context, LuaHost host)
    {
        _root = root;
        Sender = sender;
        Context = context;
        Host = host;
    }

    public StreamSender Sender { get; }

    public EngineContext Context { get; }

    public LuaHost Host { get; }

    public SocketClient Client { get; private set; } = null!;

    /// <summary>The sender's side of <see cref="Client"/>'s connection.</summary>
    public Socket ClientPeer { get; private set; } = null!;

    public ScriptTable Net { get; private set; } = null!;

    private bool _batched;

    public static Task<NetBenchRig> StartAsync(bool batched = false)
    {
        var sender = new StreamSender();
        var root = Directory.CreateTempSubdirectory("waystone-bench-engine-").FullName;
        var context = new EngineContext(EngineOptions.ForTests(root, new ManualClock()));
        var host = new LuaHost();
        Waystone.Scripting.ScriptBindings.Register(host);
        Waystone.Client.ScriptBindings.Register(host);
        host.DoString(Script);
        if (batched)
        {
            host.DoString(BatchScript);
        }

        var rig = new NetBenchRig(root, sender, context, host);
        rig.Net = host.GetGlobalTable("net")!;
        rig.Client = host.DoString<SocketClient>("client = SocketClient.New(net) return client");
        rig.Client.Connect("bench", sender.EndPoint.Address.ToString(), sender.EndPoint.Port);
        rig.ClientPeer = sender.Accept();
        var deadline = DateTime.UtcNow + ConnectTimeout;
        while (!rig.Client.GetConnectState())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the bench client did not connect");
            }

            context.RunFrame();
            Thread.Sleep(1);
        }

        return Task.FromResult(rig);
    }

    /// <summary>Messages "OnMessage" (or the batch handler) has counted since the last reset.</summary>
    public long Delivered => Net.RawGet<long>("n");

    public void ResetCount() => Net.RawSet("n", 0L);

    /// <summary>Defines or removes the network table's batch handler (the rig must have been started batched) and lets the client fetch its functions again.</summary>
    public void UseBatchHandler(bool on)
    {
        if (on == _batched)
        {
            return;
        }

        using (var globals = Host.Globals)
        using (var useBatch = globals.GetFunction("useBatch")!)
        {
            useBatch.Call(on);
        }

        Client.Init(Host.GetGlobalTable("net"));
        _batched = on;
    }

    public async ValueTask DisposeAsync()
    {
        Net.Dispose();
        Context.Dispose();
        Host.Dispose();
        ClientPeer.Dispose();
        Sender.Dispose();
        await Task.CompletedTask;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
