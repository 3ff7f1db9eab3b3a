using Waystone.Scripting.Tests.Modules;

namespace Waystone.Scripting.Tests.DemoGame;

/// <summary>The demo game's network, session and SDK tables against fakes of the native side.</summary>
public sealed class DemoScriptsTests : IDisposable
{
    private readonly LuaHost _host = DemoScriptHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Backoff_DoublesUpToTheCeiling_SpreadsByTheJitter_AndStartsOverAfterReset()
    {
        Assert.Equal("1 2 4 8 16 30 30 | 1", _host.Run<string>("""
            local b = Backoff.new(Backoff, 1, 30, 0.2, function() return 0.5 end)
            local out = {}
            for i = 1, 7 do out[i] = string.format("%g", b:Next()) end
            b:Reset()
            return table.concat(out, " ") .. " | " .. string.format("%g", b:Next())
            """));
        Assert.Equal("0.8 9.6 30", _host.Run<string>("""
            local low = Backoff.new(Backoff, 1, 30, 0.2, function() return 0 end)
            local high = Backoff.new(Backoff, 1, 30, 0.2, function() return 0.999999 end)
            for i = 1, 3 do high:Next() end
            local capped = Backoff.new(Backoff, 1, 30, 0.2, function() return 0.999999 end)
            for i = 1, 5 do capped:Next() end
            return string.format("%g %.1f %g", low:Next(), high:Next(), capped:Next())
            """));
    }

    [Theory]
    [InlineData("OnServerDic(10054, 0)", "connected", "Close,ReConnect")]
    [InlineData("OnServerDic(0, 0)", "connected", "Close,ReConnect")]
    [InlineData("OnConnectFaild(10061)", "connecting", "ReConnect")]
    [InlineData("OnConnectTimeout()", "connecting", "Close,ReConnect")]
    public void ConnectionLoss_ReconnectsAfterTheBackoffDelay(string call, string stateBefore, string callsAfterConnect)
    {
        var result = _host.Run<string>($$"""
            local net, client = NewNetwork()
            net:Connect("127.0.0.1", 4000)
            if "{{stateBefore}}" == "connected" then net:OnConnectSuccess() end
            assert(net.state == "{{stateBefore}}", net.state)
            net:{{call}}
            assert(net.state == "waiting", net.state)
            assert(#client.calls == 1 + select(2, ("{{callsAfterConnect}}"):gsub(",", "")), "reconnected before the delay: " .. client:CallList())
            FireTimers()
            assert(net.state == "connecting", net.state)
            -- A second loss waits twice as long.
            net:OnConnectFaild(10061)
            FireTimers()
            local shown = {}
            for i, d in ipairs(delays) do shown[i] = string.format("%g", d) end
            return client:CallList() .. " | " .. table.concat(shown, " ")
            """);

        Assert.Equal($"Connect 127.0.0.1:4000,{callsAfterConnect},ReConnect | 1 2", result);
    }

    [Fact]
    public void EventsOutOfTheirState_AndOurOwnAbort_DoNotScheduleRetries_AndCloseStopsAPendingOne()
    {
        Assert.Equal("0 idle | 1 waiting | closed 0", _host.Run<string>("""
            local net, client = NewNetwork()
            -- Nothing is connecting or connected: late reports are stale.
            net:OnServerDic(10054, 0)
            net:OnConnectTimeout()
            net:OnConnectFaild(10061)
            local first = #delays .. " " .. net.state
            net:Connect("127.0.0.1", 4000)
            net:OnConnectTimeout()
            -- The timed-out attempt we closed reports "aborted" later; the scheduled retry stands alone.
            net:OnConnectFaild(995)
            net:OnConnectSuccess()
            local second = #delays .. " " .. net.state
            net:Close()
            FireTimers()
            local reconnects = select(2, client:CallList():gsub("ReConnect", ""))
            return first .. " | " .. second .. " | " .. net.state .. " " .. reconnects
            """));
    }

    [Fact]
    public void OnMessage_DecodesTheBodyForItsListeners_SkipsUnknownIds_AndReportsBodiesThatDoNotParse()
    {
        Assert.Equal("青云:你好:1700000000123 | 1 | true", _host.Run<string>("""
            local net = NewNetwork()
            local seen = {}
            net:Listen(Proto.Id.ChatNotify, function(n, seq) seen[#seen + 1] = n.sender_name .. ":" .. n.text .. ":" .. n.server_time end)
            local body = pb.encode(".demo.ChatNotify", { channel = "CHAT_CHANNEL_WORLD", sender_role_id = 7, sender_name = "青云", text = "你好", server_time = 1700000000123 })
            net:OnMessage(Proto.Id.ChatNotify, 0, body)
            net:OnMessage(4242, 0, "\1\2\3")
            net:OnMessage(Proto.Id.ChatNotify, 0, "\10\255")
            return table.concat(seen, ",") .. " | " .. #errorLines .. " | " .. tostring(errorLines[1]:find("2202", 1, true) ~= nil)
            """));
    }

    [Fact]
    public void Session_LogsInOnConnect_EntersWithTheChosenRole_AndAfterALostConnectionReturnsToTheWorld()
    {
        var result = _host.Run<string>("""
            local Session = require("Game.Session")
            local net, client = NewNetwork()
            local session = Session.new(Session, net, "1.0")
            local entered = 0
            session.events:On("entered", function() entered = entered + 1 end)
            local function reply(id, body, seq) net:OnMessage(id, seq or 1, pb.encode(Proto.TypeOf(id), body)) end
            local function sent() local out = {} for _, f in ipairs(client.sent) do out[#out + 1] = f.id end return table.concat(out, " ") end

            session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
            net:OnConnectSuccess()
            assert(client.sent[1].body.open_id == "alice" and client.sent[1].body.client_version == "1.0")
            local role = { role_id = 10001, name = "青云", role_class = "ROLE_CLASS_MAGE", appearance = 3, level = 1 }
            reply(Proto.Id.LoginResp, { account_id = 1, open_id = "alice", roles = { role } })
            assert(session.stage == "roles", session.stage)
            session:SelectRole(10001)
            reply(Proto.Id.SelectRoleResp, { role = role })
            reply(Proto.Id.EnterWorldResp, { self = { role_id = 10001, name = "青云" }, others = { { role_id = 10002, name = "bot" } } })
            assert(session.stage == "world" and session:OthersCount() == 1)
            assert(session:Chat("  hi  ") and client.sent[#client.sent].body.text == "hi")
            assert(not session:Chat("   "))
            local before = sent()

            net:OnServerDic(10054, 0)
            assert(session:OthersCount() == 0 and not session:Chat("lost"))
            FireTimers()
            net:OnConnectSuccess()
            reply(Proto.Id.LoginResp, { account_id = 1, open_id = "alice", roles = { role } })
            assert(client.sent[#client.sent].body.role_id == 10001)
            reply(Proto.Id.SelectRoleResp, { role = role })
            reply(Proto.Id.EnterWorldResp, { self = { role_id = 10001, name = "青云" } })
            return before .. " | " .. sent():sub(#before + 2) .. " | " .. entered .. " " .. session.stage .. " " .. net.backoff.attempts
            """);

        Assert.Equal("2001 2005 2101 2201 | 2001 2005 2101 | 2 world 0", result);
    }

    [Fact]
    public void Session_BackOnAServerThatLostTheRole_StaysAtTheRoleList()
    {
        Assert.Equal("2001 2005 2101 2001 | roles false 0", _host.Run<string>("""
            local Session = require("Game.Session")
            local net, client = NewNetwork()
            local session = Session.new(Session, net)
            local lists = 0
            session.events:On("loggedIn", function(roles) lists = #roles end)
            local function reply(id, body) net:OnMessage(id, 1, pb.encode(Proto.TypeOf(id), body)) end
            session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
            net:OnConnectSuccess()
            local role = { role_id = 10001, name = "青云" }
            reply(Proto.Id.LoginResp, { account_id = 1, roles = { role } })
            session:SelectRole(10001)
            reply(Proto.Id.SelectRoleResp, { role = role })
            net:OnServerDic(10054, 0)
            FireTimers()
            net:OnConnectSuccess()
            -- A server restarted without its accounts: a new account with no roles.
            reply(Proto.Id.LoginResp, { account_id = 9, roles = {} })
            local ids = {}
            for _, f in ipairs(client.sent) do ids[#ids + 1] = f.id end
            return table.concat(ids, " ") .. " | " .. session.stage .. " " .. tostring(session.wantWorld) .. " " .. lists
            """));
    }

    // Another login took the account: the session ends and closes its connection on purpose, so neither the
    // server's own close nor a later restart brings it back to take the account from the other player.
    [Fact]
    public void Session_AccountTakenElsewhere_EndsTheSessionAndNothingReconnects()
    {
        Assert.Equal("offline false closed | Connect 127.0.0.1:4000,Close | refused kicked", _host.Run<string>("""
            local Session = require("Game.Session")
            local net, client = NewNetwork()
            local session = Session.new(Session, net)
            local seen = {}
            session.events:On("refused", function() seen[#seen + 1] = "refused" end)
            session.events:On("kicked", function() seen[#seen + 1] = "kicked" end)
            session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
            net:OnConnectSuccess()
            session:SelectRole(1)
            net:OnMessage(Proto.Id.ErrorResp, 0, pb.encode(".demo.ErrorResp", { req_msg_id = 0, code = "ERROR_CODE_LOGGED_IN_ELSEWHERE" }))
            local after = session.stage .. " " .. tostring(session.wantWorld) .. " " .. net.state
            net:OnServerDic(10054, 0)
            net:OnConnectFaild(10061)
            FireTimers()
            return after .. " | " .. client:CallList() .. " | " .. table.concat(seen, " ")
            """));
    }

    // Leaving the world keeps the connection and comes back to the role list; leaving the server closes it.
    [Fact]
    public void Session_LeavesTheWorldForTheRoleList_AndLeavesTheServerWithoutReconnecting()
    {
        Assert.Equal("2103 | roles 0 | offline closed Connect 127.0.0.1:4000,Close", _host.Run<string>("""
            local Session = require("Game.Session")
            local net, client = NewNetwork()
            local session = Session.new(Session, net)
            local function reply(id, body) net:OnMessage(id, 1, pb.encode(Proto.TypeOf(id), body)) end
            session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
            net:OnConnectSuccess()
            local role = { role_id = 10001, name = "青云" }
            reply(Proto.Id.LoginResp, { account_id = 1, roles = { role } })
            session:SelectRole(10001)
            reply(Proto.Id.SelectRoleResp, { role = role })
            reply(Proto.Id.EnterWorldResp, { self = role, others = { { role_id = 7, name = "白露" } } })
            assert(session:LeaveWorld())
            local sent = tostring(client.sent[#client.sent].id)
            reply(Proto.Id.LeaveWorldResp, {})
            local roles = session.stage .. " " .. session:OthersCount()
            session:Leave()
            FireTimers()
            return sent .. " | " .. roles .. " | " .. session.stage .. " " .. net.state .. " " .. client:CallList()
            """));
    }

    [Theory]
    [InlineData("""{"servers":[{"id":1,"name":"本地开发服","host":"127.0.0.1","port":41231}]}""", "1 本地开发服 127.0.0.1 41231")]
    [InlineData("""{"servers":[{"id":1,"host":"","port":1},{"id":2,"host":"10.0.0.2","port":70000},{"id":3,"host":"10.0.0.3","port":5}]}""", "3 10.0.0.3 10.0.0.3 5")]
    [InlineData("""{"servers":[]}""", "nil the list names no server")]
    [InlineData("""{"other":1}""", "nil not a server list (no servers)")]
    [InlineData("", "nil no answer")]
    [InlineData("<html>502</html>", "nil not a server list")]
    public void ParseServers_KeepsUsableEntries_AndNamesWhyAnAnswerIsUnusable(string text, string expected)
    {
        _host.SetGlobal("answer", text);
        var result = _host.Run<string>("""
            local SdkMgr = require("Game.SdkMgr")
            local servers, reason = SdkMgr.ParseServers(answer)
            if servers == nil then return "nil " .. reason end
            local s = servers[1]
            return #servers == 1 and string.format("%d %s %s %d", s.id, s.name, s.host, s.port) or ("count " .. #servers)
            """);

        Assert.StartsWith(expected, result, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("world", "world 1")]
    [InlineData("world:3", "world 3")]
    [InlineData("chat", "chat")]
    [InlineData("", "none")]
    [InlineData("world:0", "none 'world:0' is not")]
    [InlineData("world:x", "none 'world:x' is not")]
    [InlineData("lobby", "none 'lobby' is not")]
    public void AutoPlayGoal_IsWorldWorldNOrChat_AndNamesWhatItCannotRead(string text, string expected)
    {
        _host.SetGlobal("goalText", text);
        var result = _host.Run<string>("""
            local AutoPlay = require("Game.AutoPlay")
            local goal, reason = AutoPlay.ParseGoal(goalText)
            if goal == nil then return "none" .. (reason and (" " .. reason) or "") end
            return goal.kind .. (goal.count and (" " .. goal.count) or "")
            """);

        Assert.StartsWith(expected, result, StringComparison.Ordinal);
    }

    // Events as the session raises them, one a line: the goal is reached (the run quits) at the line given.
    [Theory]
    [InlineData("world:2", "hello", "entered|entered", 2)]
    [InlineData("world", "hello", "chat other|entered|entered", 2)]
    [InlineData("chat", "hello", "entered|chat own|chat bot|chat other", 4)]
    [InlineData("chat", "hello", "entered|chat other|chat own", 3)]
    [InlineData("chat", "hello", "entered|chat own|chat bot", 0)]
    // Without a line of its own to wait for, another's line is enough.
    [InlineData("chat", null, "entered|chat other", 2)]
    public void AutoPlay_QuitsOnceWhenItsGoalIsReached(string goal, string? line, string events, int quitAt)
    {
        _host.SetGlobal("goalText", goal);
        _host.SetGlobal("chatLine", line);
        _host.SetGlobal("events", events);
        var result = _host.Run<long>("""
            local AutoPlay = require("Game.AutoPlay")
            local Event = require("Common.Event")
            local quits, at, step = 0, 0, 0
            local auto = AutoPlay.new(AutoPlay, "me", chatLine, false, AutoPlay.ParseGoal(goalText), function()
                quits = quits + 1
                at = step
            end)
            local session = { events = Event.new(Event), stage = "world", role = { role_id = 7 } }
            function session:Chat() end
            local app = { session = session, events = Event.new(Event), sdk = {} }
            auto:Attach(app)
            for name in string.gmatch(events, "[^|]+") do
                step = step + 1
                if name == "entered" then
                    session.events:Emit("entered", { others = {} })
                elseif name == "chat own" then
                    session.events:Emit("chat", { sender_role_id = 7, sender_name = "me" })
                elseif name == "chat bot" then
                    session.events:Emit("chat", { sender_role_id = 8, sender_name = "bot-1" })
                else
                    session.events:Emit("chat", { sender_role_id = 9, sender_name = "you" })
                end
            end
            -- Later events after the goal do not quit again.
            session.events:Emit("entered", { others = {} })
            assert(quits <= 1, "quit " .. quits .. " times")
            return at
            """);

        Assert.Equal(quitAt, result);
    }

    [Fact]
    public void TimeMgr_AdvancesTheLastTimeByTheRealTimeSince_AndAReplysTimeCountsOnlyUntilTheFirstReport()
    {
        Assert.Equal("nil 1699999999250 1700000001250 42 1700000002250", _host.Run<string>("""
            local TimeMgr = require("Game.TimeMgr")
            local now = 100
            local time = TimeMgr.new(TimeMgr, function() return now end)
            local before = tostring(time:Now())
            time:Seed(1699999999000)
            now = 100.25
            local seeded = string.format("%.0f", time:Now())
            time:SetTime(1700000000000, 1.0, 42)
            now = 101.5
            local reported = string.format("%.0f", time:Now())
            -- A reply's time after the reports began is older news than the clock.
            time:Seed(1600000000000)
            now = 102.5
            return before .. " " .. seeded .. " " .. reported .. " " .. time.pingMs .. " " .. string.format("%.0f", time:Now())
            """));
    }
}
