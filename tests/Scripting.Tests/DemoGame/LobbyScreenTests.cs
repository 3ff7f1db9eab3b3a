/*
 * Opens the game's lobby screen in an engine without a window and checks what a player would see
 * and what would be sent. The constructor builds the engine, installs the script rig, brings a
 * session into the world and opens the lobby, so each test starts from the same screen. Tests then
 * act from both sides: ClickOn and the input field play the user, while the Lua function reply
 * plays the server. Results are read back from the scene's text components or from the recorded
 * frames. Where a test depends on positions or sizes it runs a frame first, so that layout has
 * caught up.
 */
using Waystone.Engine.UI;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests.DemoGame;

/// <summary>
/// The lobby screen built from the game's scripts on a headless engine: clicks go through the event system,
/// the session talks to a recording socket client.
/// </summary>
public sealed class LobbyScreenTests : IDisposable
{
    // A session in the world as 青云 with one other player, and the lobby open on a 1280 x 720 canvas.
    private const string OpenLobby = """
        local Session = require("Game.Session")
        local TimeMgr = require("Game.TimeMgr")
        local UIKit = require("UI.UIKit")
        local LobbyScreen = require("UI.LobbyScreen")
        SceneObject.New("EventSystem"):AddComponent("EventSystem")
        net, client = NewNetwork()
        session = Session.new(Session, net)
        now = 0
        time = TimeMgr.new(TimeMgr, function() return now end)
        function reply(id, body, seq) net:OnMessage(id, seq or 0, pb.encode(Proto.TypeOf(id), body)) end
        session:Start({ host = "127.0.0.1", port = 4000 }, "alice")
        net:OnConnectSuccess()
        local me = { role_id = 10001, name = "青云", role_class = "ROLE_CLASS_MAGE", level = 3 }
        reply(Proto.Id.LoginResp, { account_id = 1, roles = { me } })
        session:SelectRole(10001)
        reply(Proto.Id.SelectRoleResp, { role = me })
        reply(Proto.Id.EnterWorldResp, { self = me, others = { { role_id = 10002, name = "白露", role_class = "ROLE_CLASS_PRIEST" } } })
        local canvas = UIKit.Canvas("Screens")
        -- The console comes up before the error line, so the line is in it.
        consoleShown = {}
        local app = { session = session, time = time, revealConsole = function() consoleShown[#consoleShown + 1] = #errorLines end }
        lobby = LobbyScreen.new(LobbyScreen, app, UIKit.Fill(UIKit.Node(canvas.transform, "lobby")))
        lobby:Open()
        -- Where a control's centre is on the screen (an overlay canvas at scale 1).
        function Centre(path)
            local p = SceneObject.Find(path).transform.position
            return p.x, p.y
        end
        function Sent()
            local out = {}
            for _, f in ipairs(client.sent) do
                if f.id == Proto.Id.ChatReq then out[#out + 1] = f.body.text end
            end
            return table.concat(out, "|")
        end
        """;

    /// <summary>
    /// Owns the script host as well as the engine, so disposing it at the end is enough. Lua
    /// globals set in one Run call stay visible to later ones in the same test.
    /// </summary>
    private readonly EngineScripts _engine = new();

    /// <summary>
    /// The steps depend on each other: the screen size and font must be in place before the lobby
    /// is built from them, and OpenLobby uses NewNetwork, Proto and pb, which the rig defines. The
    /// closing frame lets the new screen be laid out before a test clicks or measures.
    /// </summary>
    public LobbyScreenTests()
    {
        _engine.Context.Screen.SetSize(1280, 720);
        // Row heights come from the text's own metrics.
        _engine.Context.UI.DefaultFont = Engine.Assets.Font.LoadTtf(_engine.Context, Waystone.Testing.SourceTree.CjkFont);
        // Adds the demo's loader, modules and fakes to the engine's own host, so the scripts reach
        // engine objects and the fake client from one Lua state.
        DemoScriptHost.Install(_engine.Host);
        _engine.Run(OpenLobby);
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The click goes through the event system at the button's screen position, so this also checks
    /// that the button can be hit there.
    /// </summary>
    [Fact]
    public void SendClick_SendsTheTypedLine_ClearsTheInput_AndTheServersLineShowsInTheChatBox()
    {
        // The input is made a Lua global on purpose, as a later chunk reads its text. The spaces
        // around the line are there to be trimmed.
        _engine.Run("input = SceneObject.Find('Screens/lobby/Chat/Body/Input'):GetComponent('InputField') input.text = '  今晚一起去副本？ '");
        ClickOn("Screens/lobby/Chat/Body/Send");
        // An empty field sends nothing.
        ClickOn("Screens/lobby/Chat/Body/Send");
        // The sent line and the shown line are separate things: this one comes from the other
        // player through the server's message.
        _engine.Run("""
            reply(Proto.Id.ChatNotify, { channel = "CHAT_CHANNEL_WORLD", sender_role_id = 10002, sender_name = "白露",
                text = "好啊", server_time = 1700000000000 })
            """);
        _engine.Frame();

        // Sent joins chat texts with a bar, so a second frame from the click on the empty field
        // would show up here.
        Assert.Equal("今晚一起去副本？", _engine.Run<string>("return Sent()"));
        Assert.Equal("", _engine.Run<string>("return input.text"));
        var lines = ChatTexts();
        // The line starts with a bracketed part whose content is left unchecked; just the opening
        // bracket and the ending with name and text are compared.
        Assert.Contains(lines, l => l.EndsWith("白露：好啊", StringComparison.Ordinal) && l.StartsWith('['));
        // The count includes the player: one other in the world plus oneself makes 2.
        Assert.Equal("在线玩家 (2)", Label("Screens/lobby/Players/Body/Header/Caption"));
    }

    /// <summary>
    /// A script error in a handler must stay inside that click: it is reported once, and the screen
    /// goes on working.
    /// </summary>
    [Fact]
    public void ErrorInAClickHandler_BringsUpTheConsole_IsLoggedWithItsTraceback_AndTheNextClickWorks()
    {
        // Replaces Chat on this session object with a version that raises for "boom" and passes
        // other text on to the method it kept in the local variable. The second click can thus
        // succeed along the normal path.
        _engine.Run("""
            input = SceneObject.Find('Screens/lobby/Chat/Body/Input'):GetComponent('InputField')
            local chat = session.Chat
            function session:Chat(text)
                if text == "boom" then error("chat broke") end
                return chat(self, text)
            end
            input.text = "boom"
            """);
        ClickOn("Screens/lobby/Chat/Body/Send");
        _engine.Run("input.text = 'after'");
        ClickOn("Screens/lobby/Chat/Body/Send");

        var error = _engine.Run<string>("return errorLines[1] or ''");
        Assert.Contains("LobbyScreen: ", error, StringComparison.Ordinal);
        Assert.Contains("chat broke", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        // One error line in all shows that the second click raised nothing.
        Assert.Equal(1, _engine.Run<int>("return #errorLines"));
        // The reveal callback stores the number of error lines at the moment it is called. A
        // single "0" therefore means the console was revealed once, and before the error was
        // logged.
        Assert.Equal("0", _engine.Run<string>("return table.concat(consoleShown, ',')"));
        // The failing line was not sent, since the error came before the kept method was called.
        Assert.Equal("after", _engine.Run<string>("return Sent()"));
    }

    /// <summary>
    /// The four values cover the three colours and the case where the delay is no longer shown as a
    /// number: at 9999 the label has dashes and keeps the bad colour.
    /// </summary>
    [Theory]
    [InlineData(12, "延迟 12 ms", "good")]
    [InlineData(150, "延迟 150 ms", "warn")]
    [InlineData(450, "延迟 450 ms", "bad")]
    [InlineData(9999, "延迟 -- ms", "bad")]
    public void TimeReports_ShowTheServersClockAndTheDelayInItsColour(int pingMs, string shown, string colour)
    {
        // No frame is run before the labels are read, so the screen has to update them while
        // SetTime is handling the report.
        _engine.Run($"time:SetTime(1700000000000, 1.0, {pingMs})");

        Assert.Equal(shown, Label("Screens/lobby/TopBar/Ping"));
        // The wanted colour is taken from the theme by name, so a change of palette does not break
        // the test. The small tolerance absorbs rounding of the colour parts.
        Assert.True(_engine.Run<bool>($"""
            local c, want = SceneObject.Find("Screens/lobby/TopBar/Ping"):GetComponent("Text").color, require("UI.UIKit").Theme.{colour}
            return math.abs(c.r - want.r) < 1e-4 and math.abs(c.g - want.g) < 1e-4 and math.abs(c.b - want.b) < 1e-4
            """));
        // Lua's own os.date formats the expected time, which makes the result independent of the
        // machine's time zone. The clock stands still at 0 in this fixture, so no time is added to
        // the reported one.
        Assert.Equal("服务器时间 " + _engine.Run<string>("return os.date('%H:%M:%S', 1700000000)"), Label("Screens/lobby/TopBar/ServerTime"));
    }

    /// <summary>
    /// Follows one loss and one return, checking the banner, the player list and the chat notices
    /// in turn.
    /// </summary>
    [Fact]
    public void LostConnection_ShowsTheCountDownBanner_AndAReturnToTheWorldHidesIt()
    {
        _engine.Run("net:OnServerDic(10054, 0)");
        _engine.Frame();
        Assert.True(_engine.Run<bool>("return lobby.banner.activeSelf"));
        Assert.StartsWith("连接已断开，", Label("Screens/lobby/Banner/Text"), StringComparison.Ordinal);
        // The session forgets the other players when the connection goes, so just the player is
        // left in the count.
        Assert.Equal("在线玩家 (1)", Label("Screens/lobby/Players/Body/Header/Caption"));

        // FireTimers has to come first, because the network is waiting and takes a success only
        // once the retry has started. The replies follow the order login, role, world; no role is
        // selected here, as the session asks for the earlier one itself.
        _engine.Run("""
            FireTimers()
            net:OnConnectSuccess()
            reply(Proto.Id.LoginResp, { account_id = 1, roles = { session.role } })
            reply(Proto.Id.SelectRoleResp, { role = session.role })
            reply(Proto.Id.EnterWorldResp, { self = session.role, others = {} })
            """);
        _engine.Frame();

        Assert.False(_engine.Run<bool>("return lobby.banner.activeSelf"));
        var lines = ChatTexts();
        // The loss must be noted once and not repeated by the steps of reconnecting, and the
        // return must be the newest line.
        Assert.Equal(1, lines.Count(l => l == "与服务器的连接已断开"));
        Assert.Equal("已重新连接", lines[^1]);
    }

    // A long line wraps in a row as tall as its text: rows stack without overlapping, and every character of the
    // line is laid out inside its row (none cut off at the end).
    [Fact]
    public void LongChatLine_GrowsItsRow_AndShowsItsEnd()
    {
        // The long text has 28 * 7 + 2 = 198 characters, far more than one row's width holds. It
        // stands between two short lines, so both its upper and its lower neighbour can be checked
        // for overlap.
        _engine.Run("""
            local long = string.rep("很长的一句话，", 28) .. "结尾"
            reply(Proto.Id.ChatNotify, { channel = "CHAT_CHANNEL_WORLD", sender_role_id = 10002, sender_name = "白露", text = "短", server_time = 1700000000000 })
            reply(Proto.Id.ChatNotify, { channel = "CHAT_CHANNEL_WORLD", sender_role_id = 10002, sender_name = "白露", text = long, server_time = 1700000000000 })
            reply(Proto.Id.ChatNotify, { channel = "CHAT_CHANNEL_WORLD", sender_role_id = 10002, sender_name = "白露", text = "又短", server_time = 1700000000000 })
            """);
        _engine.Frame();

        var rows = Rows();
        Assert.Equal(3, rows.Count);
        // Compared with the short row, not with a fixed height, so the check does not depend on
        // the font's metrics.
        Assert.True(rows[1].Rect.Height > 3 * rows[0].Rect.Height, $"long row {rows[1].Rect.Height}, short {rows[0].Rect.Height}");
        for (var i = 1; i < rows.Count; i++)
        {
            // Y grows upwards, so a lower row's top edge must not lie above the bottom edge of the
            // row before it. The 0.01 allows for rounding.
            Assert.True(rows[i].Rect.YMax <= rows[i - 1].Rect.YMin + 0.01f, $"row {i} overlaps the one above");
        }

        var label = rows[1].Label;
        var info = label.TextInfo;
        Assert.True(info.LineCount >= 4, $"{info.LineCount} lines");
        Assert.EndsWith("结尾", label.Text, StringComparison.Ordinal);
        // The text's measured height must fit the label's rect; half a unit is allowed for
        // rounding.
        Assert.True(info.Height <= label.RectTransform.Rect.Height + 0.5f, $"text {info.Height} in a row label {label.RectTransform.Rect.Height} high");
        // A character that was cut off is marked as not visible. White space is let through, since
        // it draws nothing even when it is laid out.
        for (var i = 0; i < info.CharacterCount; i++)
        {
            Assert.True(info.Characters[i].IsVisible || char.IsWhiteSpace((char)info.Characters[i].Character), $"character {i} hidden");
        }
    }

    // New lines pull the view down only while it shows the last line; a reader further up keeps their place,
    // also when the oldest row is reused for the newest.
    [Fact]
    public void NewLines_AreFollowedOnlyFromTheEnd()
    {
        // Forty lines overflow the view, so there is something to scroll. Position 0 is the end of
        // the list and 1 its start.
        AddLines(40, "第一批");
        Assert.True(ScrollPosition() < 0.001, $"at {ScrollPosition()}");

        // Reading from the middle: lines added below, then the oldest rows reused, and the same line stays on top.
        _engine.Run("lobby.chatScroll.verticalNormalizedPosition = 0.6");
        _engine.Frame();
        // The text is remembered, not the row's index, because a reused row changes its place
        // among the children.
        var shown = TopRowText();
        Assert.Contains("第一批", shown, StringComparison.Ordinal);
        // The first batch of ten grows the list below the reader; the fifteen after it take the
        // total to 65 lines, where old rows get reused. Both must leave the same line at the top
        // edge.
        AddLines(10, "第二批");
        Assert.Equal(shown, TopRowText());
        AddLines(15, "第二批");
        Assert.Equal(shown, TopRowText());
        Assert.True(ScrollPosition() > 0.2, $"pulled down to {ScrollPosition()}");

        // Back at the end, following has to start again without any further action.
        _engine.Run("lobby.chatScroll.verticalNormalizedPosition = 0");
        _engine.Frame();
        AddLines(5, "第三批");
        Assert.True(ScrollPosition() < 0.001, $"left at {ScrollPosition()}");
        Assert.EndsWith("第三批 5", ChatTexts()[^1], StringComparison.Ordinal);
    }

    // Badges ask the interface sheet once per class: the icon replaces the coloured square and its name when it
    // comes; a class without an icon, or one that did not come, keeps the square.
    [Fact]
    public void ClassBadges_ShowTheIconOnceItArrives_AndKeepTheSquareWithout()
    {
        // The fake loader keeps each request with a reply function that calls the named method on
        // the requesting object, so the test decides when the icon arrives. The two mage images
        // ask before any answer has come, which is the case where a request could be doubled.
        _engine.Run("""
            local ClassIcons = require("UI.ClassIcons")
            ClassIcons.Reset()
            asked = {}
            ClassIcons.load = function(bundle)
                local loader = {}
                function loader:AddFinish(name, kind, table, fn) asked[#asked + 1] = { bundle = bundle, name = name, kind = kind, reply = function(s) table[fn](table, s) end } end
                function loader:PutPool() end
                return loader
            end
            local UIKit = require("UI.UIKit")
            local root = UIKit.Canvas("Icons").transform
            mage1 = select(2, UIKit.Image(root, "A", UIKit.Theme.row))
            mage2 = select(2, UIKit.Image(root, "B", UIKit.Theme.row))
            priest = select(2, UIKit.Image(root, "C", UIKit.Theme.row))
            label = select(2, UIKit.Label(root, "L", "法师", 18))
            ClassIcons.Apply(mage1, label, "ROLE_CLASS_MAGE")
            ClassIcons.Apply(mage2, nil, "ROLE_CLASS_MAGE")
            ClassIcons.Apply(priest, nil, "ROLE_CLASS_PRIEST")
            """);
        // Three badges lead to one request: the second mage shares the first one's, and the priest
        // class asks for nothing.
        Assert.Equal("1 texture/atlas/hud class_mage Sprite", _engine.Run<string>("local a = asked[1] return #asked .. ' ' .. a.bundle .. ' ' .. a.name .. ' ' .. a.kind"));

        // The sprite is built in C# and handed over as a global, because the reply runs in Lua and
        // must receive an engine object.
        var texture = new Engine.Assets.Texture2D(_engine.Context, 4, 4, Engine.Assets.TextureFormat.Rgba32, "hud_0");
        _engine.Host.SetGlobal("iconSprite", Engine.Assets.Sprite.Create(texture, name: "class_mage"));
        _engine.Run("asked[1].reply(iconSprite)");

        // One answer fills both mage images. The empty text after the bar shows that the class
        // name was cleared from the label, while the priest image still has no sprite.
        Assert.Equal("class_mage class_mage nil |", _engine.Run<string>("""
            local function n(i) return i.sprite and i.sprite.name or "nil" end
            return n(mage1) .. " " .. n(mage2) .. " " .. n(priest) .. " |" .. label.text
            """));
        Assert.Equal(1, _engine.Run<int>("return #asked"));
    }

    /// <summary>
    /// Numbers the lines from 1 in each call, so the tag is what tells batches apart. The whole
    /// batch arrives before a single frame runs, and scrolling is thus judged on the finished
    /// layout.
    /// </summary>
    private void AddLines(int count, string tag)
    {
        _engine.Host.SetGlobal("tag", tag);
        _engine.Run($$"""
            for i = 1, {{count}} do
                reply(Proto.Id.ChatNotify, { channel = "CHAT_CHANNEL_WORLD", sender_role_id = 10002, sender_name = "白露", text = tag .. " " .. i, server_time = 1700000000000 })
            end
            """);
        _engine.Frame();
    }

    private double ScrollPosition() => _engine.Run<double>("return lobby.chatScroll.verticalNormalizedPosition");

    // The text of the row at the top edge of the chat view.
    private string TopRowText()
    {
        // Corner 1 is the top left of the rect, which gives the view's upper edge.
        var viewport = _engine.Context.Scenes.FindObject("Screens/lobby/Chat/Body/Lines")!.Transform;
        var top = ((Engine.Transforms.RectTransform)viewport).GetWorldCorners()[1].Y;
        foreach (var (rect, label) in Rows())
        {
            // Rows come top to bottom, so the first one reaching more than half a unit below the
            // edge is the one at the top. With the edge at 600, a row ending at 599.8 counts as
            // scrolled out, and one ending at 590 is returned.
            if (rect.YMin < top - 0.5f)
            {
                return label.Text;
            }
        }

        return string.Empty;
    }

    // Each chat row's rect on the screen, top to bottom, with its label.
    private List<(Engine.Mathematics.Rect Rect, Text Label)> Rows()
    {
        var content = _engine.Context.Scenes.FindObject("Screens/lobby/Chat/Body/Lines/Content")!.Transform;
        var rows = new List<(Engine.Mathematics.Rect, Text)>();
        // Child order is taken as screen order, so a row reused for the newest line has to become
        // the last child.
        for (var i = 0; i < content.ChildCount; i++)
        {
            var row = (Engine.Transforms.RectTransform)content.GetChild(i);
            var corners = row.GetWorldCorners();
            // Corners 0 and 2 are the bottom left and top right, enough to describe an unrotated
            // row.
            rows.Add((Engine.Mathematics.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y), row.Find("Text")!.SceneObject.GetComponent<Text>()!));
        }

        return rows;
    }

    private void ClickOn(string path)
    {
        // The extra parentheses cut Centre's two results down to the first, x; select(2, ...)
        // below picks y. Both are read just before the click, so the position is the current one.
        var x = _engine.Run<double>($"return (Centre('{path}'))");
        var y = _engine.Run<double>($"return select(2, Centre('{path}'))");
        _engine.Click((float)x, (float)y);
    }

    /// <summary>
    /// A missing object or Text component throws here, so a renamed node fails the test at once.
    /// </summary>
    private string Label(string path) => _engine.Context.Scenes.FindObject(path)!.GetComponent<Text>()!.Text;

    /// <summary>
    /// Gives the lines oldest first, so the last entry is the newest. It reads the rows' texts
    /// without their rects and includes rows scrolled out of view.
    /// </summary>
    private List<string> ChatTexts()
    {
        var content = _engine.Context.Scenes.FindObject("Screens/lobby/Chat/Body/Lines/Content")!.Transform;
        var texts = new List<string>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            texts.Add(content.GetChild(i).SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Text);
        }

        return texts;
    }
}
