/*
 * Runs the game's Lua login and role screens in a test engine with a scripted network, then checks
 * what the player would see and what would be sent. The constructor runs a Lua rig whose globals
 * (app, session, net, client, probes) later snippets share, so every test depends on it having run
 * first. A test opens a screen, feeds it events, probe answers or server replies, and clicks at
 * on-screen positions. Results are read back from the scene's components and from the calls and
 * messages the client recorded.
 */
using Waystone.Engine.UI;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests.DemoGame;

/// <summary>The login and role screens built from the game's scripts, clicked through the event system.</summary>
public sealed class LoginAndRoleScreenTests : IDisposable
{
    private const string Rig = """
        local Session = require("Game.Session")
        local Event = require("Common.Event")
        UIKit = require("UI.UIKit")
        SceneObject.New("EventSystem"):AddComponent("EventSystem")
        net, client = NewNetwork()
        session = Session.new(Session, net)
        app = { session = session, events = Event.new(Event), sdk = { openId = "alice", sdk = { GetAppVersion = function() return "1.2.3" end } } }
        function app:EnterServer(server) session:Start(server, self.sdk.openId) end
        -- The SDK logs the account in at once; probes wait until the test answers them.
        function app:UseAccount(id, after) self.used = id self.sdk.openId = id after() end
        probes = {}
        function app.probe(host, port, timeout, callback) probes[#probes + 1] = { address = host .. ":" .. port, answer = callback } end
        Settings.SetString("user_openId", "alice")
        function reply(id, body, seq) net:OnMessage(id, seq or 0, pb.encode(Proto.TypeOf(id), body)) end
        canvas = UIKit.Canvas("Screens")
        function Open(name, ...)
            local class = require("UI." .. name)
            local screen = class.new(class, app, UIKit.Fill(UIKit.Node(canvas.transform, name)))
            screen:Open(...)
            return screen
        end
        function Centre(path)
            local p = SceneObject.Find(path).transform.position
            return p.x, p.y
        end
        """;

    private readonly EngineScripts _engine = new();

    public LoginAndRoleScreenTests()
    {
        // Replaces the helper's 800 x 600 before the rig builds the canvas, so layout and click
        // positions share one size.
        _engine.Context.Screen.SetSize(1280, 720);
        // Has to come before the rig, which uses names it does not define itself, such as
        // NewNetwork, Proto and pb.
        DemoScriptHost.Install(_engine.Host);
        _engine.Run(Rig);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The screen is opened before "ready" is emitted, so it is there to receive the server list
    /// and the account name. The names, hosts and ports are repeated in the assertions below;
    /// change them together.
    /// </summary>
    private const string TwoServers = """
        login = Open("LoginScreen")
        app.events:Emit("ready", {
            { id = 1, name = "一区", host = "10.0.0.1", port = 4000 },
            { id = 2, name = "二区", host = "10.0.0.2", port = 5000 },
        }, "alice")
        """;

    /// <summary>
    /// Leaves the screen with two listed servers and one frame run, so callers can read labels and
    /// click straight away.
    /// </summary>
    private void OpenWithTwoServers()
    {
        _engine.Run(TwoServers);
        _engine.Frame();
    }

    [Fact]
    public void Login_ListsTheServersOnceTheSdkIsReady_AndEntersThePickedOneWithTheAccount()
    {
        OpenWithTwoServers();

        Assert.Equal("alice", Field("Screens/LoginScreen/Panel/Body/Account"));
        // Nothing has been clicked yet: the first server in the list starts out selected.
        Assert.Equal("已选择 一区，点击“进入游戏”", Label("Screens/LoginScreen/Status"));
        ClickOn("Screens/LoginScreen/Panel/Body/Servers/Content/Server2");
        Assert.Equal("已选择 二区，点击“进入游戏”", Label("Screens/LoginScreen/Status"));
        ClickOn("Screens/LoginScreen/Panel/Body/Enter");

        Assert.Equal("Connect 10.0.0.2:5000", _engine.Run<string>("return client:CallList()"));
        Assert.Equal("正在连接 二区...", Label("Screens/LoginScreen/Status"));
        // While a connection is pending, the same button becomes the cancel button.
        Assert.Equal("取消", Label("Screens/LoginScreen/Panel/Body/Enter/Label"));
    }

    // What the account field holds when "进入游戏" is clicked: the account the SDK logs in (trimmed), or why not.
    [Theory]
    [InlineData("  bob  ", "bob", null)]
    [InlineData("玩家甲", "玩家甲", null)]
    [InlineData("", null, "请输入账号")]
    [InlineData("two words", null, "账号不能含有空格")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345", null)]
    public void Login_TakesTheTypedAccount_OrSaysWhyNot(string typed, string? used, string? refusal)
    {
        OpenWithTwoServers();
        // Passed as a global instead of being spliced into the Lua source, so no typed text needs
        // escaping.
        _engine.Host.SetGlobal("typed", typed);
        _engine.Run("SceneObject.Find('Screens/LoginScreen/Panel/Body/Account'):GetComponent('InputField').text = typed");
        ClickOn("Screens/LoginScreen/Panel/Body/Enter");

        // app.used is set only by the rig's UseAccount, so null means the screen refused the text
        // before asking for a login. The 36-character case is not refused but cut to its first 32,
        // ending at "012345".
        Assert.Equal(used, _engine.Run<string?>("return app.used"));
        // A refused account must not connect at all; an accepted one goes to server 1, the default
        // selection.
        Assert.Equal(used is null ? string.Empty : "Connect 10.0.0.1:4000", _engine.Run<string>("return client:CallList()"));
        if (refusal is not null)
        {
            Assert.Equal(refusal, Label("Screens/LoginScreen/Status"));
        }
    }

    // Each row shows what a probe of its server found, in the colours of the lobby's delay.
    [Theory]
    [InlineData(true, 12, "● 12 ms", "good")]
    [InlineData(true, 150, "● 150 ms", "warn")]
    [InlineData(true, 640, "● 640 ms", "bad")]
    [InlineData(false, 0, "● 无法连接", "bad")]
    public void ServerRows_ShowWhatTheProbeOfTheirServerFound(bool reachable, int ms, string shown, string colour)
    {
        OpenWithTwoServers();
        // Probes start in list order as soon as the servers arrive, so probes[2] belongs to the
        // row Server2.
        Assert.Equal("10.0.0.1:4000 10.0.0.2:5000", _engine.Run<string>("return probes[1].address .. ' ' .. probes[2].address"));
        Assert.Equal("检测中...", Label("Screens/LoginScreen/Panel/Body/Servers/Content/Server2/State"));

        // Builds a call such as probes[2].answer(true, 150, '') or probes[2].answer(false, 0,
        // 'connection refused'). The row shows its own fixed text on failure, not the error passed
        // here.
        _engine.Run($"probes[2].answer({(reachable ? "true" : "false")}, {ms}, '{(reachable ? string.Empty : "connection refused")}')");

        Assert.Equal(shown, Label("Screens/LoginScreen/Panel/Body/Servers/Content/Server2/State"));
        // The first probe is still unanswered, so its row must not pick up the second one's
        // result.
        Assert.Equal("检测中...", Label("Screens/LoginScreen/Panel/Body/Servers/Content/Server1/State"));
        // Channels are compared within 1e-4 because they are floating-point values; alpha is left
        // out.
        Assert.True(_engine.Run<bool>($"""
            local c, want = SceneObject.Find("Screens/LoginScreen/Panel/Body/Servers/Content/Server2/State"):GetComponent("Text").color, UIKit.Theme.{colour}
            return math.abs(c.r - want.r) < 1e-4 and math.abs(c.g - want.g) < 1e-4 and math.abs(c.b - want.b) < 1e-4
            """));
    }

    // A failed connection waits for its retry; the button cancels it, and "进入游戏" works again.
    [Fact]
    public void RetryCountdown_CanBeCancelled_AndTheServerEnteredAgain()
    {
        OpenWithTwoServers();
        ClickOn("Screens/LoginScreen/Panel/Body/Enter");
        // Reports the failure straight to the network object, as no real socket is involved.
        _engine.Run("net:OnConnectFaild(10061)");
        // Only the start is compared, so the rest of the countdown text is free to vary.
        Assert.StartsWith("连接失败，", Label("Screens/LoginScreen/Status"), StringComparison.Ordinal);
        Assert.Equal("取消", Label("Screens/LoginScreen/Panel/Body/Enter/Label"));

        ClickOn("Screens/LoginScreen/Panel/Body/Enter");
        // Fires the timers after the cancel: a retry that outlived it would add a Connect to the
        // list checked at the end.
        _engine.Run("FireTimers()");

        Assert.Equal("已取消连接", Label("Screens/LoginScreen/Status"));
        Assert.Equal("进入游戏", Label("Screens/LoginScreen/Panel/Body/Enter/Label"));
        Assert.Equal("offline closed", _engine.Run<string>("return session.stage .. ' ' .. net.state"));
        ClickOn("Screens/LoginScreen/Panel/Body/Enter");
        // The whole history is compared: first attempt, one Close, then the attempt from the last
        // click. An extra retry or a second Close would fail here.
        Assert.Equal("Connect 10.0.0.1:4000,Close,Connect 10.0.0.1:4000", _engine.Run<string>("return client:CallList()"));
    }

    // Why the last session ended stays on the login screen until the player picks or enters again.
    [Fact]
    public void Message_StaysWhenTheServerListArrives_UntilThePlayerActs()
    {
        // The second argument reaches the screen's Open as the message to show. Without it, the
        // arriving list would set the "已选择" status seen in the other tests.
        _engine.Run("""
            login = Open("LoginScreen", "账号已在别处登录")
            app.events:Emit("ready", { { id = 1, name = "一区", host = "10.0.0.1", port = 4000 } }, "alice")
            """);
        _engine.Frame();

        Assert.Equal("账号已在别处登录", Label("Screens/LoginScreen/Status"));
        ClickOn("Screens/LoginScreen/Panel/Body/Servers/Content/Server1");
        Assert.Equal("已选择 一区，点击“进入游戏”", Label("Screens/LoginScreen/Status"));
    }

    /// <summary>
    /// sentClass is null when the name must be refused on the client, so no request goes out: "白"
    /// is one character and "   " is empty once trimmed. refusal is the server's error code, or
    /// null when it accepts.
    /// </summary>
    [Theory]
    [InlineData("白露", 3, "ROLE_CLASS_ARCHER", null, "角色「白露」已创建")]
    [InlineData("白露", 1, "ROLE_CLASS_WARRIOR", "ERROR_CODE_NAME_TAKEN", "这个名字已被使用")]
    [InlineData("  长风  ", 4, "ROLE_CLASS_PRIEST", "ERROR_CODE_ROLE_LIMIT", "每个账号最多 4 个角色")]
    [InlineData("白", 2, null, null, "名字需为 2 到 12 个字符，且不含特殊字符")]
    [InlineData("   ", 2, null, null, "名字需为 2 到 12 个字符，且不含特殊字符")]
    public void CreateRole_SendsTheTrimmedNameAndPickedClass_AndShowsTheOutcome(string name, int classButton, string? sentClass, string? refusal, string hint)
    {
        // Walks the session through connecting and a login reply with no roles, so the role screen
        // opens on a logged-in session with an empty list.
        _engine.Run("""
            session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
            net:OnConnectSuccess()
            reply(Proto.Id.LoginResp, { account_id = 1, roles = {} })
            roles = Open("RoleScreen")
            """);
        _engine.Frame();
        _engine.Host.SetGlobal("typed", name);
        _engine.Run("SceneObject.Find('Screens/RoleScreen/Create/Body/Name'):GetComponent('InputField').text = typed");
        ClickOn($"Screens/RoleScreen/Create/Body/Class{classButton}");
        ClickOn("Screens/RoleScreen/Create/Body/CreateButton");
        // Looks at the last message only. If the click sent nothing, that is an earlier message of
        // another type, and the result is nil.
        var sent = _engine.Run<string?>("""
            local f = client.sent[#client.sent]
            return f.id == Proto.Id.CreateRoleReq and (f.body.name .. " " .. f.body.role_class) or nil
            """);
        _engine.Host.SetGlobal("refusal", refusal);
        // Plays the server's part, answering with the request's own seq so the reply can be
        // matched to it. With no request there is nothing to answer, and the chunk returns early.
        _engine.Run("""
            local f = client.sent[#client.sent]
            if f.id ~= Proto.Id.CreateRoleReq then return end
            if refusal then
                reply(Proto.Id.ErrorResp, { req_msg_id = Proto.Id.CreateRoleReq, code = refusal }, f.seq)
            else
                reply(Proto.Id.CreateRoleResp, { role = { role_id = 10001, name = f.body.name, role_class = f.body.role_class, level = 1 } }, f.seq)
            end
            """);
        _engine.Frame();

        Assert.Equal(sentClass is null ? null : name.Trim() + " " + sentClass, sent);
        Assert.Equal(hint, Label("Screens/RoleScreen/Create/Body/Hint"));
        // A role row may appear only when a request was sent and the server accepted it; in the
        // other cases FindObject must return null.
        var created = sentClass is not null && refusal is null;
        Assert.Equal(created, _engine.Context.Scenes.FindObject("Screens/RoleScreen/Roles/Body/List/Content/Role1") is not null);
    }

    /// <summary>
    /// Clicks by screen position, so the event system decides what is hit. Centre returns two
    /// values and Run reads one: the parentheses keep x, and select(2, ...) takes y. The path must
    /// exist and hold no single quote, or the Lua snippet fails.
    /// </summary>
    private void ClickOn(string path)
    {
        var x = _engine.Run<double>($"return (Centre('{path}'))");
        var y = _engine.Run<double>($"return select(2, Centre('{path}'))");
        _engine.Click((float)x, (float)y);
    }

    /// <summary>
    /// Reads the component directly, without Lua; a wrong path or a missing Text throws and fails
    /// the test.
    /// </summary>
    private string Label(string path) => _engine.Context.Scenes.FindObject(path)!.GetComponent<Text>()!.Text;

    private string Field(string path) => _engine.Context.Scenes.FindObject(path)!.GetComponent<Engine.UI.Widgets.InputField>()!.Text;
}
