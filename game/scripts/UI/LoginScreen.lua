-- Login: the servers of the SDK's list, the account the SDK logged in, and "进入游戏".
local UIKit = require("UI.UIKit")
local Screen = require("UI.Screen")

local LoginScreen = class("LoginScreen", Screen)

local ROW_HEIGHT = 56
local T = UIKit.Theme

function LoginScreen:Open(message)
    local app = self.app
    local root = self.root.transform
    local titleObj = UIKit.Label(root, "Title", "Waystone · 山海行记", 56, T.gold)
    UIKit.Place(titleObj, 0, 1, 1, 1, 0, -170, 0, -60)
    local subObj = UIKit.Label(root, "Subtitle", "演示版", 24, T.textDim)
    UIKit.Place(subObj, 0, 1, 1, 1, 0, -205, 0, -165)

    local body = UIKit.Panel(root, "Panel", 390, 90, 500, 390)
    local header = UIKit.Place((UIKit.Image(body.transform, "Header", T.header)), 0, 1, 1, 1, 0, -52, 0, 0)
    UIKit.Fill((UIKit.Label(header.transform, "Caption", "选择服务器", 26, T.gold)))

    local listObj, _, content = UIKit.ScrollList(body.transform, "Servers", 6)
    UIKit.Place(listObj, 0, 0, 1, 1, 24, 150, -24, -66)
    self.content = content

    local accountObj, account = UIKit.Label(body.transform, "Account", "正在登录...", 20, T.textDim, "MiddleLeft")
    UIKit.Place(accountObj, 0, 0, 1, 0, 28, 100, -28, 136)
    self.account = account

    local enterObj, enter = UIKit.Button(body.transform, "Enter", "进入游戏", T.button, self:Guard(function() self:Enter() end), 26)
    UIKit.Place(enterObj, 0.5, 0, 0.5, 0, -130, 24, 130, 84)
    self.enter = enter
    enter.interactable = false

    local statusObj, status = UIKit.Label(root, "Status", message or "正在获取服务器列表...", 22, message and T.warn or T.text)
    UIKit.Place(statusObj, 0, 0, 1, 0, 0, 36, 0, 76)
    self.status = status

    local debugObj = UIKit.Button(root, "Console", "调试台", T.buttonQuiet, self:Guard(function()
        local on = SDKTools.OpenOrCloseLogMode()
        self.status.text = on and "调试台将在下次启动时打开" or "调试台已关闭"
    end), 18)
    UIKit.At(debugObj, 1140, 20, 120, 40)

    local version = UIKit.Label(root, "Version", "版本 " .. app.sdk.sdk:GetAppVersion(), 16, T.textDim, "LowerLeft")
    UIKit.At(version, 20, 16, 300, 30)

    self:Listen(app.events, "ready", function(servers, openId) self:ShowServers(servers, openId) end)
    self:Listen(app.session.events, "net", function(state, detail) self:OnNet(state, detail) end)
    if app.sdk.servers and app.sdk.openId then
        self:ShowServers(app.sdk.servers, app.sdk.openId)
    end
    -- An unusable list is shown, not waited on silently.
    self.app.sdk.onServersFailed = self:Guard(function(reason)
        self.status.text = "服务器列表获取失败：" .. tostring(reason)
        self.status.color = T.bad
    end)
end

function LoginScreen:Close()
    self.app.sdk.onServersFailed = nil
    Screen.Close(self)
end

function LoginScreen:ShowServers(servers, openId)
    self.account.text = "账号：" .. openId
    self.servers = servers
    self.rows = {}
    for i, server in ipairs(servers) do
        local row = UIKit.Row(self.content, "Server" .. i, ROW_HEIGHT, T.row, true)
        local button = row:AddComponent("Button")
        button.targetGraphic = row:GetComponent("Image")
        button.onClick:AddListener(self:Guard(function() self:Pick(i) end))
        local nameObj = UIKit.Label(row.transform, "Name", server.name, 24, T.text, "MiddleLeft")
        UIKit.Place(nameObj, 0, 0, 1, 1, 20, 0, -150, 0)
        local stateObj = UIKit.Label(row.transform, "State", "● 流畅", 20, T.good, "MiddleRight")
        UIKit.Place(stateObj, 0, 0, 1, 1, 0, 0, -20, 0)
        self.rows[i] = row
    end
    self:Pick(1)
    self.enter.interactable = true
    self.status.text = "请选择服务器"
    self.status.color = T.text
end

function LoginScreen:Pick(index)
    self.picked = index
    for i, row in ipairs(self.rows) do
        row:GetComponent("Image").color = i == index and T.rowSelected or T.row
    end
end

function LoginScreen:Enter()
    local server = self.servers and self.servers[self.picked]
    if server == nil or self.app.session.stage ~= "offline" then
        return
    end
    self.enter.interactable = false
    self.status.text = "正在连接 " .. server.name .. "..."
    self.app:EnterServer(server)
end

function LoginScreen:OnNet(state, detail)
    if state == "waiting" then
        self.status.text = string.format("连接失败，%.0f 秒后重试...", detail or 0)
        self.status.color = T.warn
    elseif state == "connected" then
        self.status.text = "正在登录..."
        self.status.color = T.text
    end
end

return LoginScreen
