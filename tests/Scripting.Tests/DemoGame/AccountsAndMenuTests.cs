/*
 * Runs the game's Lua account and menu scripts on an engine made anew for each test, and checks
 * what they return, save and show. State passes between C# and Lua through globals: Accounts comes
 * from the constructor, while menu, screens and calls come from OpenMenuOver, which a menu test
 * must call first. Click and Buttons then find the menu's buttons by their labels, and the app's
 * actions are functions that only note their names in calls.
 */
using Waystone.Engine.UI;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests.DemoGame;

/// <summary>The folder's accounts in the settings store, and the menu over the screens, on a headless engine.</summary>
public sealed class AccountsAndMenuTests : IDisposable
{
    private readonly EngineScripts _engine = new();

    public AccountsAndMenuTests()
    {
        _engine.Context.Screen.SetSize(1280, 720);
        DemoScriptHost.Install(_engine.Host);
        // Accounts is assigned without local, so it stays a global that later Run calls can use.
        _engine.Run("Accounts = require('Game.Accounts')");
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FreshFolder_GetsAnAccountOfItsOwn_KeptInTheSettingsFile()
    {
        // The second function would give 7, but the stored account is found first, so player-0042
        // comes back with false.
        var made = _engine.Run<string>("""
            local id, made = Accounts.Ensure(nil, function(lo, hi) return 42 end)
            local again, madeAgain = Accounts.Ensure(nil, function(lo, hi) return 7 end)
            return id .. " " .. tostring(made) .. " " .. again .. " " .. tostring(madeAgain)
            """);

        Assert.Equal("player-0042 true player-0042 false", made);
        var file = File.ReadAllText(_engine.Context.Settings.FilePath);
        Assert.Contains("\"user_openId\": \"player-0042\"", file, StringComparison.Ordinal);
    }

    [Fact]
    public void UsedAccounts_AreRememberedNewestFirst_WithoutRepeats_UpToTheLimit()
    {
        // After a, b, c and a again the list is a c b; d, e and f go in front, and b, the oldest,
        // falls off at the limit of five.
        var recent = _engine.Run<string>("""
            for _, id in ipairs({ "a", "b", "c", "a", "d", "e", "f" }) do Accounts.Use(id) end
            return Accounts.Current() .. " | " .. table.concat(Accounts.Recent(), " ")
            """);

        Assert.Equal("f | f e d a c", recent);
    }

    /// <summary>
    /// The last input is 26 letters and 7 digits, 33 characters, one more than allowed.
    /// </summary>
    [Theory]
    [InlineData("  alice  ", "alice")]
    [InlineData("白露", "白露")]
    [InlineData("", "请输入账号")]
    [InlineData("a b", "账号不能含有空格")]
    [InlineData("a\tb", "账号不能含有空格")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "账号最多 32 个字符")]
    public void Check_TrimsTheAccountOrSaysWhatIsWrong(string typed, string expected)
    {
        _engine.Host.SetGlobal("typed", typed);

        Assert.Equal(expected, _engine.Run<string>("local id, reason = Accounts.Check(typed) return id or reason"));
    }

    // The menu offers what the open screen allows; Escape goes back a page, then closes it.
    [Theory]
    [InlineData("login", "继续游戏 设置 退出游戏")]
    [InlineData("roles", "继续游戏 设置 切换服务器 注销 退出游戏")]
    [InlineData("lobby", "继续游戏 设置 切换角色 切换服务器 注销 退出游戏")]
    public void Menu_OffersWhatTheScreenAllows_AndEscapeClosesIt(string screen, string entries)
    {
        OpenMenuOver(screen);

        Assert.Equal(entries, string.Join(" ", Buttons()));
        // This opens the confirmation page, so the first Escape has a page to go back from and the
        // second closes the menu.
        Click("退出游戏");
        Assert.Equal("确定要退出游戏吗？", Label("Screens/Menu/Panel/Body/Note"));
        _engine.Run("menu:Escape()");
        _engine.Frame();
        Assert.Equal(entries, string.Join(" ", Buttons()));
        _engine.Run("menu:Escape()");
        _engine.Frame();
        Assert.Null(_engine.Context.Scenes.FindObject("Screens/Menu"));
        Assert.False(_engine.Run<bool>("return menu:IsOpen()"));
    }

    [Fact]
    public void MenuActions_ReachTheApp_AndQuitOnlyAfterItsConfirmation()
    {
        OpenMenuOver("lobby");
        Click("切换角色");
        // With reopen set, the menu is opened again if the role switch closed it. Quit is not in
        // calls yet, since this click leads only to the confirmation.
        Click("退出游戏", reopen: true);
        Assert.Equal("SwitchRole", _engine.Run<string>("return table.concat(calls, ' ')"));
        Click("取消");
        // Cancelling leads back to the menu's first page, so quit can be clicked again without
        // reopening.
        Click("退出游戏");
        Click("退出");

        Assert.Equal("SwitchRole Quit", _engine.Run<string>("return table.concat(calls, ' ')"));
    }

    [Fact]
    public void FrameRateSetting_TurnsTheOverlayOffAndIsSaved()
    {
        OpenMenuOver("login");
        Assert.True(_engine.Context.Application.ShowFps);
        Click("设置");
        // The label carries the state, so the click names 开 and the check afterwards looks for 关;
        // the file stores off as 0.
        Click("显示帧率：开");

        Assert.False(_engine.Context.Application.ShowFps);
        Assert.Contains("显示帧率：关", Buttons());
        Assert.Contains("\"ShowFps\": 0", File.ReadAllText(_engine.Context.Settings.FilePath), StringComparison.Ordinal);
    }

    private void OpenMenuOver(string screen)
    {
        _engine.Host.SetGlobal("screenName", screen);
        // Escape on a closed menu opens it, so the script's last line brings the menu up.
        // currentName tells the menu which screen lies below it, and that decides the entries.
        _engine.Run("""
            SceneObject.New("EventSystem"):AddComponent("EventSystem")
            UIKit = require("UI.UIKit")
            local Menu = require("UI.Menu")
            calls = {}
            local app = {}
            for _, name in ipairs({ "SwitchRole", "SwitchServer", "Logout", "Quit" }) do
                app[name] = function() calls[#calls + 1] = name end
            end
            screens = { app = app, canvas = UIKit.Canvas("Screens"), currentName = screenName }
            menu = Menu.new(Menu, screens)
            menu:Escape()
            """);
        _engine.Frame();
    }

    private List<string> Buttons()
    {
        var body = _engine.Context.Scenes.FindObject("Screens/Menu/Panel/Body")!.Transform;
        var labels = new List<string>();
        for (var i = 0; i < body.ChildCount; i++)
        {
            var child = body.GetChild(i);
            // The body also holds children that are not buttons, such as Note, so the name prefix
            // filters them out. The labels keep the order of the children, which the menu test
            // compares.
            if (child.SceneObject.Name.StartsWith("Button", StringComparison.Ordinal))
            {
                labels.Add(child.Find("Label")!.SceneObject.GetComponent<Text>()!.Text);
            }
        }

        return labels;
    }

    private void Click(string label, bool reopen = false)
    {
        if (reopen)
        {
            _engine.Run("if not menu:IsOpen() then menu:Escape() end");
            _engine.Frame();
        }

        var body = _engine.Context.Scenes.FindObject("Screens/Menu/Panel/Body")!.Transform;
        for (var i = 0; i < body.ChildCount; i++)
        {
            var child = body.GetChild(i);
            if (child.Find("Label")?.SceneObject.GetComponent<Text>()?.Text == label)
            {
                var p = child.Position;
                _engine.Click(p.X, p.Y);
                return;
            }
        }

        throw new InvalidOperationException($"no menu button '{label}' among {string.Join(", ", Buttons())}");
    }

    private string Label(string path) => _engine.Context.Scenes.FindObject(path)!.GetComponent<Text>()!.Text;
}
