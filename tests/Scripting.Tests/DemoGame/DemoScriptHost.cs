using Waystone.Scripting.Loading;
using Waystone.Scripting.Tests.Modules;

namespace Waystone.Scripting.Tests.DemoGame;

/// <summary>
/// A host over the demo game's script folder with the script modules, the demo descriptor set, and fakes
/// for what the scripts reach natively: a socket client that records calls and sent frames, timers that
/// fire when a test says so, and a log that keeps its lines.
/// </summary>
internal static class DemoScriptHost
{
    public static string ScriptFolder =>
        Path.GetFullPath(Path.Combine(ModuleTestHost.Metadata("DemoProtos"), "..", "scripts"));

    public static LuaHost Create() => Install(new LuaHost(new LuaHostOptions(null)));

    /// <summary>Points <paramref name="host"/> at the game's scripts and installs the modules and fakes.</summary>
    public static LuaHost Install(LuaHost host)
    {
        host.Loader = new DirectoryScriptLoader(ScriptFolder);
        Waystone.Scripting.Modules.ScriptModules.Register(host);
        host.SetGlobal("demo_pb", ModuleTestHost.ReadSet("demo.pb"));
        host.DoString(Rig, "@rig.lua");
        return host;
    }

    private const string Rig = """
        class = require("Common.Class")
        pb = require("pb")
        logLines, errorLines = {}, {}
        Log = {
            Info = function(module, fmt, ...) logLines[#logLines + 1] = module .. ": " .. string.format(fmt, ...) end,
            Error = function(module, fmt, ...) errorLines[#errorLines + 1] = module .. ": " .. string.format(fmt, ...) end,
        }
        Proto = require("Net.Proto")
        Proto.Load(demo_pb)

        -- Records what the scripts ask of the socket client; sent bodies are decoded by their id.
        function FakeClient()
            local c = { calls = {}, sent = {} }
            function c:Connect(node, host, port) self.calls[#self.calls + 1] = "Connect " .. host .. ":" .. port end
            function c:ReConnect() self.calls[#self.calls + 1] = "ReConnect" end
            function c:Close() self.calls[#self.calls + 1] = "Close" end
            function c:SendByLua(id, seq, data)
                self.sent[#self.sent + 1] = { id = id, seq = seq, body = Proto.Decode(id, data) }
            end
            function c:CallList() return table.concat(self.calls, ",") end
            return c
        end

        -- Timers that run only when FireTimers is called; delays are kept in order.
        timers, delays = {}, {}
        function FakeAfter(seconds, fn)
            local t = { fn = fn, stopped = false }
            function t:Stop() self.stopped = true end
            timers[#timers + 1] = t
            delays[#delays + 1] = seconds
            return t
        end
        function FireTimers()
            local due = timers
            timers = {}
            for _, t in ipairs(due) do
                if not t.stopped then t.fn() end
            end
        end

        Backoff = require("Net.Backoff")
        Network = require("Net.Network")
        function NewNetwork(random)
            local client = FakeClient()
            local net = Network.new(Network, {
                client = client,
                after = FakeAfter,
                backoff = Backoff.new(Backoff, 1, 30, 0.2, random or function() return 0.5 end),
            })
            return net, client
        end
        """;
}
