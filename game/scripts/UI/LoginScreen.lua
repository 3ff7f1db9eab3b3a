-- Login: the account to play as (typed, or one this folder played before), the servers of the SDK's list with
-- what a probe of each found (its delay, or that it cannot be reached), and "进入游戏". While a connection is
-- tried, or waits for its next try, the same button cancels it.
local UIKit = require("UI.UIKit")
local Screen = require("UI.Screen")
local Accounts = require("Game.Accounts")

local LoginScreen = class("LoginScreen", Screen)

local ROW_HEIGHT = 56
local T = UIKit.Theme
local PROBE_EVERY_SECONDS = 5
local PROBE_TIMEOUT_MS = 3000
local PING_GOOD_MS = 80
local PING_SLOW_MS = 200
local COUNTDOWN_STEP_SECONDS = 0.25
local RECENT_SHOWN = 3

-- message: a line that stays until the player acts (why the session ended, say).
function LoginScreen:Open(message)
    local app = self.app
    local root = self.root.transform
    self.message = message
    local titleObj = UIKit.Label(root, "Title", "Waystone · 山海行记", 56, T.gold)
    UIKit.Place(titleObj, 0, 1, 1, 1, 0, -124, 0, -28)
    local subObj = UIKit.Label(root, "Subtitle", "演示版", 24, T.textDim)
    UIKit.Place(subObj, 0, 1, 1, 1, 0, -162, 0, -126)

    local body = UIKit.Panel(root, "Panel", 390, 84, 500, 460)
    local header = UIKit.Place((UIKit.Image(body.transform, "Header", T.header)), 0, 1, 1, 1, 0, -52, 0, 0)
    UIKit.Fill((UIKit.Label(header.transform, "Caption", "选择服务器", 26, T.gold)))

    local listObj, _, content = UIKit.ScrollList(body.transform, "Servers", 6)
    UIKit.Place(listObj, 0, 0, 1, 1, 24, 236, -24, -66)
    self.content = content

    local accountLabel = UIKit.Label(body.transform, "AccountLabel", "账号", 22, T.text, "MiddleLeft")
    UIKit.Place(accountLabel, 0, 0, 0, 0, 28, 176, 90, 220)
    local inputObj, input = UIKit.Input(body.transform, "Account", "输入账号", self:Guard(function() self:Enter() end))
    UIKit.Place(inputObj, 0, 0, 1, 0, 92, 174, -28, 222)
    input.characterLimit = Accounts.MaxLength
    input.text = Accounts.Current() or ""
    self.accountInput = input
    self:ShowRecent(body.transform)

    local enterObj, enter, enterLabel = UIKit.Button(body.transform, "Enter", "进入游戏", T.button, self:Guard(function() self:Enter() end), 26)
    UIKit.Place(enterObj, 0.5, 0, 0.5, 0, -130, 24, 130, 84)
    self.enter = enter
    self.enterLabel = enterLabel
    enter.interactable = false

    local statusObj, status = UIKit.Label(root, "Status", message or "正在获取服务器列表...", 22, message and T.warn or T.text)
    UIKit.Place(statusObj, 0, 0, 1, 0, 0, 28, 0, 70)
    self.status = status

    if app.screens then
        local menuObj = UIKit.Button(root, "Menu", "菜单 (Esc)", T.buttonQuiet, self:Guard(function() app.screens.menu:Escape() end), 18)
        UIKit.At(menuObj, 1120, 20, 140, 40)
    end

    local version = UIKit.Label(root, "Version", "版本 " .. app.sdk.sdk:GetAppVersion(), 16, T.textDim, "LowerLeft")
    UIKit.At(version, 20, 16, 300, 30)

    self:Listen(app.events, "ready", function(servers, openId) self:ShowServers(servers, openId) end)
    self:Listen(app.session.events, "net", function(state, detail) self:OnNet(state, detail) end)
    if app.sdk.servers and app.sdk.openId then
        self:ShowServers(app.sdk.servers, app.sdk.openId)
    elseif app.sdk.servers then
        -- Logged out: the list is known, the next login comes with "进入游戏".
        self:ShowServers(app.sdk.servers, nil)
    end
    -- An unusable list is shown, not waited on silently.
    self.app.sdk.onServersFailed = self:Guard(function(reason)
        self:SetStatus("服务器列表获取失败：" .. tostring(reason), T.bad)
    end)
end

function LoginScreen:Close()
    self.app.sdk.onServersFailed = nil
    self:StopTimers()
    Screen.Close(self)
end

function LoginScreen:StopTimers()
    for _, name in ipairs({ "probeTimer", "countdown" }) do
        if self[name] then
            self[name]:Stop()
            self[name] = nil
        end
    end
end

function LoginScreen:SetStatus(text, color)
    self.status.text = text
    self.status.color = color or T.text
end

-- The other accounts this folder played, newest first, as buttons that fill the account field.
function LoginScreen:ShowRecent(parent)
    local recent = {}
    for _, id in ipairs(Accounts.Recent()) do
        if id ~= self.accountInput.text then
            recent[#recent + 1] = id
        end
    end
    if #recent == 0 then
        return
    end
    local label = UIKit.Label(parent, "RecentLabel", "最近", 18, T.textDim, "MiddleLeft")
    UIKit.Place(label, 0, 0, 0, 0, 28, 124, 90, 160)
    for i = 1, math.min(RECENT_SHOWN, #recent) do
        local id = recent[i]
        local x = 92 + (i - 1) * 128
        local obj = UIKit.Button(parent, "Recent" .. i, id, T.buttonQuiet, self:Guard(function()
            self.accountInput.text = id
        end), 16)
        UIKit.At(obj, x, 124, 120, 36)
    end
end

function LoginScreen:ShowServers(servers, openId)
    self.servers = servers
    self.rows = {}
    for i = self.content.childCount - 1, 0, -1 do
        SceneObject.Destroy(self.content:GetChild(i).sceneObject)
    end
    for i, server in ipairs(servers) do
        local row = UIKit.Row(self.content, "Server" .. i, ROW_HEIGHT, T.row, true)
        local button = row:AddComponent("Button")
        button.targetGraphic = row:GetComponent("Image")
        button.onClick:AddListener(self:Guard(function() self:Pick(i) end))
        local nameObj = UIKit.Label(row.transform, "Name", server.name, 24, T.text, "MiddleLeft")
        UIKit.Place(nameObj, 0, 0, 1, 1, 20, 0, -170, 0)
        local stateObj, state = UIKit.Label(row.transform, "State", "检测中...", 20, T.textDim, "MiddleRight")
        UIKit.Place(stateObj, 0, 0, 1, 1, 0, 0, -20, 0)
        self.rows[i] = { row = row, state = state }
    end
    if openId and (self.accountInput.text or "") == "" then
        self.accountInput.text = openId
    end
    self:Pick(1, true)
    self:ShowIdle()
    self:ProbeAll()
    if self.probeTimer == nil and Scheduler and Scheduler.Every then
        self.probeTimer = Scheduler.Every(PROBE_EVERY_SECONDS, self:Guard(function() self:ProbeAll() end), nil, true)
    end
end

-- Asks every listed server whether it answers (app.probe stands in for ServerProbe.Probe in tests).
function LoginScreen:ProbeAll()
    local probe = self.app.probe or ServerProbe.Probe
    for i, server in ipairs(self.servers or {}) do
        probe(server.host, server.port, PROBE_TIMEOUT_MS, self:Guard(function(ok, ms, reason)
            self:ShowProbe(i, ok, ms, reason)
        end))
    end
end

function LoginScreen:ShowProbe(index, ok, ms, reason)
    local row = self.rows and self.rows[index]
    if row == nil or self.root == nil then
        return
    end
    if ok then
        row.state.text = string.format("● %d ms", ms)
        row.state.color = ms <= PING_GOOD_MS and T.good or ms <= PING_SLOW_MS and T.warn or T.bad
    else
        row.state.text = "● 无法连接"
        row.state.color = T.bad
    end
    row.reason = reason
end

-- quiet: keep the status line (a message that stays until the player acts).
function LoginScreen:Pick(index, quiet)
    self.picked = index
    for i, entry in ipairs(self.rows) do
        entry.row:GetComponent("Image").color = i == index and T.rowSelected or T.row
    end
    if not quiet then
        self.message = nil
        self:ShowIdle()
    end
end

-- Ready to enter: the button enters, the status names the picked server (or keeps the standing message).
function LoginScreen:ShowIdle(text, color)
    self.busy = false
    self.enterLabel.text = "进入游戏"
    self.enter.interactable = self.servers ~= nil
    if self.countdown then
        self.countdown:Stop()
        self.countdown = nil
    end
    local server = self.servers and self.servers[self.picked]
    if text then
        self:SetStatus(text, color or T.warn)
    elseif self.message then
        self:SetStatus(self.message, T.warn)
    elseif server then
        self:SetStatus("已选择 " .. server.name .. "，点击“进入游戏”", T.text)
    end
end

-- While connecting the button cancels.
function LoginScreen:ShowBusy(text, color)
    self.busy = true
    self.message = nil
    self.enterLabel.text = "取消"
    self.enter.interactable = true
    self:SetStatus(text, color)
end

function LoginScreen:Enter()
    local app = self.app
    if self.busy then
        app.afterLogin = nil
        app.session:CancelConnect()
        self:ShowIdle("已取消连接", T.textDim)
        return
    end
    local server = self.servers and self.servers[self.picked]
    if server == nil or app.session.stage ~= "offline" then
        return
    end
    local id, reason = Accounts.Check(self.accountInput.text)
    if id == nil then
        self:SetStatus(reason, T.bad)
        return
    end
    self.accountInput.text = id
    self:ShowBusy(id == app.sdk.openId and ("正在连接 " .. server.name .. "...") or ("正在登录账号 " .. id .. "..."))
    app:UseAccount(id, function()
        if self.root ~= nil and self.busy then
            self:ShowBusy("正在连接 " .. server.name .. "...")
            app:EnterServer(server)
        end
    end)
end

function LoginScreen:OnNet(state, detail)
    if not self.busy then
        return
    end
    if state == "waiting" then
        self.retryAt = Scheduler.UnscaledTime() + (detail or 0)
        self:CountDown()
        if self.countdown == nil then
            self.countdown = Scheduler.Every(COUNTDOWN_STEP_SECONDS, self:Guard(function() self:CountDown() end), nil, true)
        end
    elseif state == "connecting" then
        local server = self.servers and self.servers[self.picked]
        self:ShowBusy("正在连接 " .. (server and server.name or "") .. "...")
    elseif state == "connected" then
        self:ShowBusy("正在登录...")
    end
end

function LoginScreen:CountDown()
    if self.retryAt == nil or not self.busy then
        return
    end
    local left = math.max(0, self.retryAt - Scheduler.UnscaledTime())
    self:ShowBusy(string.format("连接失败，%d 秒后重试...", math.ceil(left)), T.warn)
end

return LoginScreen
