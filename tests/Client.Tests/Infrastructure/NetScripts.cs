using Waystone.Client.Net;
using Waystone.Scripting;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A real Lua host with the client's bindings and a network table "net" whose functions record every
/// call they receive (in order, as text lines) and keep the message bodies.
/// </summary>
public sealed class NetScripts : IDisposable
{
    private const string Setup = """
        net = { log = {}, bodies = {}, ticks = 0 }
        local function rec(line) net.log[#net.log + 1] = line end
        function net:OnMessage(id, seq, body)
          assert(self == net, 'called without the table first')
          rec(string.format('msg %d %d %d', id, seq, #body))
          net.bodies[#net.bodies + 1] = body
          if net.failOn == id then error('OnMessage failed on ' .. id) end
          if net.closeOn == id then net.client:Close() end
        end
        function net:OnConnectSuccess() rec('success') end
        function net:OnConnectFaild(code) rec('faild ' .. code) end
        function net:OnConnectTimeout() rec('timeout') end
        function net:OnDisconnect() rec('disconnect') end
        function net:OnServerDic(code, bytes) rec('dic ' .. code .. ' ' .. bytes) end
        function net:OnTick() net.ticks = net.ticks + 1 end

        time = { log = {} }
        function time:TimePassDay(week, days, nextZero, now)
          self.log[#self.log + 1] = string.format('day %d %d %.0f %.0f', week, days, nextZero, now)
        end
        function time:SetTime(now, seconds, ping)
          self.log[#self.log + 1] = string.format('set %.0f %.3f %d', now, seconds, ping)
        end
        """;

    public NetScripts()
    {
        Host = new LuaHost(LuaHostOptions.Default);
        Waystone.Scripting.ScriptBindings.Register(Host);
        Waystone.Client.ScriptBindings.Register(Host);
        Host.DoString(Setup);
    }

    public LuaHost Host { get; }

    /// <summary>The calls "net" received, oldest first.</summary>
    public IReadOnlyList<string> Log => Lines("net.log");

    /// <summary>The calls "time" received, oldest first.</summary>
    public IReadOnlyList<string> TimeLog => Lines("time.log");

    public int Ticks => (int)Host.DoString<long>("return net.ticks");

    /// <summary>The body of the <paramref name="index"/>-th message (0-based).</summary>
    public byte[] Body(int index) => Host.DoString<byte[]>($"return net.bodies[{index + 1}]");

    /// <summary>Makes a client the way scripts do: SocketClient.New(net).</summary>
    public SocketClient NewClient() => Host.DoString<SocketClient>("return SocketClient.New(net)");

    public void Run(string code) => Host.DoString(code);

    public void Dispose() => Host.Dispose();

    private List<string> Lines(string table)
    {
        var count = (int)Host.DoString<long>($"return #{table}");
        var lines = new List<string>(count);
        for (var i = 1; i <= count; i++)
        {
            lines.Add(Host.DoString<string>($"return {table}[{i}]"));
        }

        return lines;
    }
}
