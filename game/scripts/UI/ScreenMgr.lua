-- One screen at a time on the screens' canvas: login, then role selection, then the lobby, following the
-- session. A screen that fails to open is reported and the previous one stays closed, so the failure shows.
-- Escape (when no input field takes it) opens the menu over the screen, and closes it again.
local UIKit = require("UI.UIKit")
local Sound = require("Game.Sound")
local Menu = require("UI.Menu")

local ScreenMgr = class("ScreenMgr")

local MODULE = "Screens"

local SCREENS = {
    login = "UI.LoginScreen",
    roles = "UI.RoleScreen",
    lobby = "UI.LobbyScreen",
    world = "UI.WorldScreen",
}

-- app: the GameApp (session, sdk); escapePressed(): whether Escape went down this frame and nothing took it.
function ScreenMgr:ctor(app, escapePressed)
    self.app = app
    self.current = nil
    self.currentName = nil
    self.escapePressed = escapePressed or function() return Input.GetKeyDown(KeyCode.Escape) end
end

function ScreenMgr:Start()
    -- The game's own screens take over from the loading screen.
    UILoadingTemp.Clear()
    self.canvas = UIKit.Canvas("Screens")
    SceneObject.DontDestroyOnLoad(self.canvas)
    self.backdrop = UIKit.Backdrop(self.canvas.transform)
    local session = self.app.session
    session.events:On("loggedIn", function()
        if not session.wantWorld then
            self:Show("roles")
        end
    end)
    session.events:On("entered", function()
        -- Back from a lost connection into the screen the player was on.
        if self.currentName ~= "lobby" and self.currentName ~= "world" then
            self:Show("lobby")
        end
    end)
    session.events:On("leftWorld", function()
        self:Show("roles")
    end)
    session.events:On("kicked", function()
        self:Show("login", "账号已在别处登录")
    end)
    self.menu = Menu.new(Menu, self)
    if Scheduler and Scheduler.AddUpdate then
        Scheduler.AddUpdate(function() self:Update() end)
    end
    self:Show("login")
end

-- Every frame: Escape opens the menu, or goes back in it.
function ScreenMgr:Update()
    if self.escapePressed() then
        self.menu:Escape()
    end
end

function ScreenMgr:Show(name, ...)
    if self.menu then
        self.menu:Close()
    end
    if self.current ~= nil then
        self.current:Close()
        self.current = nil
    end
    local class = require(SCREENS[name])
    local root = UIKit.Fill(UIKit.Node(self.canvas.transform, name))
    local screen = class.new(class, self.app, root)
    self.current = screen
    self.currentName = name
    local ok, err = xpcall(screen.Open, debug.traceback, screen, ...)
    if not ok then
        self.app.revealConsole()
        Log.Error(MODULE, "screen %s did not open: %s", name, tostring(err))
    else
        Log.Info(MODULE, "%s", name)
    end
    Sound.ForScreen(name)
    return screen
end

return ScreenMgr
