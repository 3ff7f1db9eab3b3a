using Waystone.Client.Net;
using Waystone.DevServer.Game;
using Waystone.Engine;
using Waystone.Engine.Timing;
using Waystone.Scripting;

namespace Waystone.Bench.Net;

/// <summary>
/// A headless engine, a Lua host whose network table counts "OnMessage" calls, and a
/// <see cref="SocketClient"/> connected to the DevServer's game server on loopback.
/// </summary>
internal sealed class NetBenchRig : IAsyncDisposable
{
    private const string Script = """
        net = { n = 0, bytes = 0 }
        function net:OnMessage(id, seq, body) self.n = self.n + 1 self.bytes = self.bytes + #body end
        """;

    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    private readonly string _root;

    private NetBenchRig(string root, GameServer server, EngineContext context, LuaHost host)
    {
        _root = root;
        Server = server;
        Context = context;
        Host = host;
    }

    public GameServer Server { get; }

    public EngineContext Context { get; }

    public LuaHost Host { get; }

    public SocketClient Client { get; private set; } = null!;

    /// <summary>The server side of <see cref="Client"/>'s connection.</summary>
    public GameConnection ClientConnection { get; private set; } = null!;

    public ScriptTable Net { get; private set; } = null!;

    public static async Task<NetBenchRig> StartAsync(int sendQueueCapacity)
    {
        var server = new GameServer(new GameServerOptions(sendQueueCapacity: sendQueueCapacity));
        await server.StartAsync();
        var root = Directory.CreateTempSubdirectory("waystone-bench-engine-").FullName;
        var context = new EngineContext(EngineOptions.ForTests(root, new ManualClock()));
        var host = new LuaHost();
        Waystone.Scripting.ScriptBindings.Register(host);
        Waystone.Client.ScriptBindings.Register(host);
        host.DoString(Script);
        var rig = new NetBenchRig(root, server, context, host);
        rig.Net = host.GetGlobalTable("net")!;
        rig.Client = host.DoString<SocketClient>("client = SocketClient.New(net) return client");
        var before = server.ConnectionCount;
        rig.Client.Connect("bench", server.EndPoint!.Address.ToString(), server.EndPoint.Port);
        var deadline = DateTime.UtcNow + ConnectTimeout;
        while (!rig.Client.GetConnectState() || server.ConnectionCount == before)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the bench client did not connect");
            }

            context.RunFrame();
            Thread.Sleep(1);
        }

        rig.ClientConnection = server.Connections.OrderBy(c => c.Id).Last();
        return rig;
    }

    /// <summary>Messages "OnMessage" has counted since the last reset.</summary>
    public long Delivered => Net.RawGet<long>("n");

    public void ResetCount() => Net.RawSet("n", 0L);

    public async ValueTask DisposeAsync()
    {
        Net.Dispose();
        Context.Dispose();
        Host.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
