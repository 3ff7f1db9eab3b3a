/*
 * Runs the login and role screens against a small app table that stands in for the game's own: a
 * session, an event source, an SDK version and an EnterServer function. The constructor loads
 * these helpers but opens no screen; each test calls Open, lets a frame pass, and then clicks by
 * scene path. What the screens send is read from the recording client, and server answers are
 * injected through reply.
 */
using Waystone.Engine.UI;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests.DemoGame;

/// <summary>The login and role screens built from the game's scripts, clicked through the event system.</summary>
public sealed class LoginAndRoleScreenTests : IDisposable
{
    /// <summary>
    /// Open loads the module "UI." plus the name and gives the screen's root node that same name,
    /// which is why the paths in the tests start with Screens/LoginScreen or Screens/RoleScreen.
    /// The variables without local are shared with the chunks that the tests run later.
    /// </summary>
    private const string Rig = """
        local Session = require("Game.Session")
        local Event = require("Common.Event")
        UIKit = require("UI.UIKit")
        SceneObject.New("EventSystem"):AddComponent("EventSystem")
        net, client = NewNetwork()
        session = Session.new(Session, net)
        app = { session = session, events = Event.new(Event), sdk = { sdk = { GetAppVersion = function() return "1.2.3" end } } }
        function app:EnterServer(server) session:Start(server, "alice") end
        function reply(id, body, seq) net:OnMessage(id, seq or 0, pb.encode(Proto.TypeOf(id), body)) end
        canvas = UIKit.Canvas("Screens")
        function Open(name)
            local class = require("UI." .. name)
            local screen = class.new(class, app, UIKit.Fill(UIKit.Node(canvas.transform, name)))
            screen:Open()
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
        _engine.Context.Screen.SetSize(1280, 720);
        DemoScriptHost.Install(_engine.Host);
        _engine.Run(Rig);
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Login_ListsTheServersOnceTheSdkIsReady_AndEntersThePickedOne()
    {
        // The screen is opened before "ready" is emitted, so the server list has to arrive through
        // the event and not from the app table at opening time.
        _engine.Run("""
            login = Open("LoginScreen")
            app.events:Emit("ready", {
                { id = 1, name = "一区", host = "10.0.0.1", port = 4000 },
                { id = 2, name = "二区", host = "10.0.0.2", port = 5000 },
            }, "alice")
            """);
        _engine.Frame();

        Assert.Equal("账号：alice", Label("Screens/LoginScreen/Panel/Body/Account"));
        ClickOn("Screens/LoginScreen/Panel/Body/Servers/Content/Server2");
        ClickOn("Screens/LoginScreen/Panel/Body/Enter");
        // A second click while connecting starts nothing more.
        ClickOn("Screens/LoginScreen/Panel/Body/Enter");

        // The whole call list is compared, so a second Connect from the repeated click would fail
        // here. The connection is never reported as successful, which keeps the screen in its
        // connecting state.
        Assert.Equal("Connect 10.0.0.2:5000", _engine.Run<string>("return client:CallList()"));
        Assert.Equal("正在连接 二区...", Label("Screens/LoginScreen/Status"));
    }

    /// <summary>
    /// A null sentClass marks a name the screen turns down itself, so no request goes out; a null
    /// refusal means the server accepts. The class button is a position from 1. For example, "  长风
    /// " with button 4 sends "长风 ROLE_CLASS_PRIEST", while "   " trims to nothing and is stopped
    /// locally.
    /// </summary>
    [Theory]
    [InlineData("白露", 3, "ROLE_CLASS_ARCHER", null, "角色「白露」已创建")]
    [InlineData("白露", 1, "ROLE_CLASS_WARRIOR", "ERROR_CODE_NAME_TAKEN", "这个名字已被使用")]
    [InlineData("  长风  ", 4, "ROLE_CLASS_PRIEST", "ERROR_CODE_ROLE_LIMIT", "每个账号最多 4 个角色")]
    [InlineData("白", 2, null, null, "名字需为 2 到 12 个字符，且不含特殊字符")]
    [InlineData("   ", 2, null, null, "名字需为 2 到 12 个字符，且不含特殊字符")]
    public void CreateRole_SendsTheTrimmedNameAndPickedClass_AndShowsTheOutcome(string name, int classButton, string? sentClass, string? refusal, string hint)
    {
        _engine.Run("""
            session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
            net:OnConnectSuccess()
            reply(Proto.Id.LoginResp, { account_id = 1, roles = {} })
            roles = Open("RoleScreen")
            """);
        _engine.Frame();
        // The name travels as a Lua global instead of being pasted into the code, so its spaces
        // and characters need no escaping.
        _engine.Host.SetGlobal("typed", name);
        _engine.Run("SceneObject.Find('Screens/RoleScreen/Create/Body/Name'):GetComponent('InputField').text = typed");
        ClickOn($"Screens/RoleScreen/Create/Body/Class{classButton}");
        ClickOn("Screens/RoleScreen/Create/Body/CreateButton");
        // When the screen rejects the name, the last message sent is an earlier one of another
        // type, and the expression gives nil.
        var sent = _engine.Run<string?>("""
            local f = client.sent[#client.sent]
            return f.id == Proto.Id.CreateRoleReq and (f.body.name .. " " .. f.body.role_class) or nil
            """);
        _engine.Host.SetGlobal("refusal", refusal);
        // Answers as the server would, with the seq of the recorded request. A null refusal
        // reaches Lua as nil and takes the success branch; without a request there is nothing to
        // answer.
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
        // A row in the role list is expected just when a request went out and was not refused.
        var created = sentClass is not null && refusal is null;
        Assert.Equal(created, _engine.Context.Scenes.FindObject("Screens/RoleScreen/Roles/Body/List/Content/Role1") is not null);
    }

    private void ClickOn(string path)
    {
        var x = _engine.Run<double>($"return (Centre('{path}'))");
        var y = _engine.Run<double>($"return select(2, Centre('{path}'))");
        _engine.Click((float)x, (float)y);
    }

    private string Label(string path) => _engine.Context.Scenes.FindObject(path)!.GetComponent<Text>()!.Text;
}
