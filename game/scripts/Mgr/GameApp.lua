-- The game's entry class. The start-up component makes one object with GameApp.new(GameApp), sets its
-- "transform" and "sceneObject", calls StartUp once and then forwards every frame, focus, pause and quit.
-- StartUp loads the message schemas, registers the SDK and time tables, and opens the login screen.
local Proto = require("Net.Proto")
local SdkMgr = require("Game.SdkMgr")
local TimeMgr = require("Game.TimeMgr")
local Session = require("Game.Session")
local World = require("Game.World")
local AutoPlay = require("Game.AutoPlay")
local FrameStats = require("Game.FrameStats")
local Event = require("Common.Event")
local ErrorConsole = require("UI.ErrorConsole")
local Accounts = require("Game.Accounts")

GameApp = class("GameApp")

local MODULE = "GameApp"

function GameApp:ctor()
    self.ticks = 0
    self.events = Event.new(Event)
    self.revealConsole = ErrorConsole.Reveal
    Log.Info(MODULE, "new")
end

function GameApp:StartUp()
    Log.Info(MODULE, "StartUp (transform %s, sceneObject %s)", tostring(self.transform ~= nil), tostring(self.sceneObject ~= nil))
    Proto.Load()
    self.sdk = SdkMgr.new(SdkMgr)
    self.time = TimeMgr.new(TimeMgr)
    self.session = Session.new(Session, nil, self.sdk.sdk:GetAppVersion())
    self.session.events:On("net", function(state) self:OnNetState(state) end)
    self.session.events:On("serverTime", function(ms) self.time:Seed(ms) end)
    self.world = World.new(World, self.session)

    self.sdk.onLogin = function() self:CheckReady() end
    self.sdk.onServers = function() self:CheckReady() end
    self:OpenScreens()

    self.auto = AutoPlay.FromEnvironment()
    if self.auto then
        self.auto:Attach(self)
    end
    self.frameStats = FrameStats.FromEnvironment()
    -- The SDK logs in with the folder's account; a fresh folder gets one of its own first.
    local account, made = Accounts.Ensure()
    if made then
        Log.Info(MODULE, "a new account for this folder: %s", account)
    end
    self.sdk:Login()
    self.sdk:QueryServers()
end

-- Plays as openId from now on (remembered in this folder); then() once the SDK has logged it in.
function GameApp:UseAccount(openId, after)
    if openId == self.sdk.openId then
        after()
        return
    end
    Log.Info(MODULE, "account %s", openId)
    Accounts.Use(openId)
    self.afterLogin = after
    self.sdk:SwitchAccount(openId)
end

-- Leaves the server and forgets the SDK login: back to the login screen, where another account can be picked.
function GameApp:Logout()
    Log.Info(MODULE, "logout")
    self.session:Leave()
    self.sdk:Logout()
    self.screens:Show("login", "已注销")
end

-- Leaves the server, keeps the account: back to the server list.
function GameApp:SwitchServer()
    Log.Info(MODULE, "switching server")
    self.session:Leave()
    self.screens:Show("login")
end

-- Leaves the world for the role list on the same connection.
function GameApp:SwitchRole()
    if self.session:LeaveWorld() then
        Log.Info(MODULE, "switching role")
    end
end

function GameApp:Quit()
    Log.Info(MODULE, "quit from the menu")
    Application.Quit()
end

-- The login screen can offer "进入游戏" once the SDK login and the server list have both arrived.
function GameApp:CheckReady()
    if self.sdk.openId and self.afterLogin then
        local after = self.afterLogin
        self.afterLogin = nil
        after()
    end
    if self.sdk.openId and self.sdk.servers then
        self.events:Emit("ready", self.sdk.servers, self.sdk.openId)
    end
end

function GameApp:EnterServer(server)
    Log.Info(MODULE, "server %s (%s:%d)", server.name, server.host, server.port)
    self.session:Start(server, self.sdk.openId)
end

-- The clock starts with the first connection and starts its ping exchange again after every reconnect.
function GameApp:OnNetState(state)
    if state ~= "connected" then
        return
    end
    local client = self.session.net.client
    if self.dateMgr == nil then
        self.dateMgr = self:CreateDateMgr()
        self.time:Attach(self.dateMgr, client)
    else
        self.time:Restart(client)
    end
end

function GameApp:CreateDateMgr()
    local obj = SceneObject.New("DateMgr")
    return obj:AddComponent("DateMgr")
end

function GameApp:OpenScreens()
    local ScreenMgr = require("UI.ScreenMgr")
    self.screens = ScreenMgr.new(ScreenMgr, self)
    self.screens:Start()
end

-- Every frame. The first one is logged, to show that the frames reach the scripts.
function GameApp:OnTick(arg)
    self.ticks = self.ticks + 1
    if self.ticks == 1 then
        Log.Info(MODULE, "OnTick %d (%d)", self.ticks, arg)
    end
end

function GameApp:OnApplicationFocus(focus)
    Log.Info(MODULE, "OnApplicationFocus %s", tostring(focus))
end

-- Pause and resume arrive here with true and false; the application's quit arrives without an argument.
function GameApp:OnApplicationQuit(pause)
    if pause == nil then
        Log.Info(MODULE, "OnApplicationQuit (quit)")
        if self.session then
            self.session.net:Close()
        end
    else
        Log.Info(MODULE, "OnApplicationQuit %s", tostring(pause))
    end
end

function GameApp:RestartGame()
    Log.Info(MODULE, "RestartGame")
end

function GameApp:RestartSelectRole()
    Log.Info(MODULE, "RestartSelectRole")
end
