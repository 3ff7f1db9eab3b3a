-- The lobby: the player's name, the server time (once a second) and the delay, the players present, and
-- a chat box with everyone's lines, an input field and "发送". A lost connection shows a banner with
-- the reconnect count-down until the session is back in the world.
local UIKit = require("UI.UIKit")
local Screen = require("UI.Screen")
local RoleScreen = require("UI.RoleScreen")
local ClassIcons = require("UI.ClassIcons")
local TimeMgr = require("Game.TimeMgr")

local LobbyScreen = class("LobbyScreen", Screen)

local MODULE = "Lobby"
local T = UIKit.Theme
local MAX_CHAT_LINES = 60
local CHAT_LINE_MIN_HEIGHT = 30
local CHAT_LINE_PADDING = 4
-- The view follows new lines while it is within this many units of the end (a wheel notch is 20).
local FOLLOW_SLACK = 4
local PLAYER_ROW_HEIGHT = 40
local PING_GOOD_MS = 80
local PING_SLOW_MS = 200
local DISCONNECTED_PING = 9999
local COUNTDOWN_STEP_SECONDS = 0.25

local NOTICE_COLORS = {
    NOTICE_KIND_INFO = UIKit.Color("#8fc3ff"),
    NOTICE_KIND_WARNING = UIKit.Color("#f0b45a"),
    NOTICE_KIND_MAINTENANCE = UIKit.Color("#ef6b5b"),
    NOTICE_KIND_WELCOME = UIKit.Color("#f0c96a"),
}

function LobbyScreen:Open()
    local root = self.root.transform
    local app = self.app
    local session = app.session
    local me = session.world and session.world.self or session.role

    -- Top bar: who I am, the clock and the delay.
    local bar = UIKit.Place((UIKit.Image(root, "TopBar", T.panel)), 0, 1, 1, 1, 0, -64, 0, 0)
    UIKit.Place((UIKit.Image(bar.transform, "Edge", T.panelEdge)), 0, 0, 1, 0, 0, 0, 0, 2)
    local info = RoleScreen.ClassInfo(me.role_class)
    local badge, badgeImage = UIKit.Image(bar.transform, "Badge", info.color)
    UIKit.Place(badge, 0, 0, 0, 1, 16, 8, 76, -8)
    local classObj, classLabel = UIKit.Label(badge.transform, "Class", info.name, 18, T.text)
    UIKit.Fill(classObj)
    ClassIcons.Apply(badgeImage, classLabel, me.role_class)
    local nameObj, name = UIKit.Label(bar.transform, "PlayerName", me.name, 28, T.gold, "MiddleLeft")
    UIKit.Place(nameObj, 0, 0, 0.4, 1, 90, 0, 0, 0)
    self.name = name
    local clockObj, clock = UIKit.Label(bar.transform, "ServerTime", "服务器时间 --:--:--", 24, T.text)
    UIKit.Place(clockObj, 0.35, 0, 0.65, 1)
    self.clock = clock
    -- Left of the corner, where the frame-rate overlay sits.
    local pingObj, ping = UIKit.Label(bar.transform, "Ping", "延迟 -- ms", 22, T.textDim, "MiddleRight")
    UIKit.Place(pingObj, 0.73, 0, 0.84, 1)
    self.ping = ping
    if app.screens then
        local menuObj = UIKit.Button(bar.transform, "Menu", "菜单 (Esc)", T.buttonQuiet, self:Guard(function() app.screens.menu:Escape() end), 18)
        UIKit.Place(menuObj, 0.655, 0, 0.725, 1, 0, 12, 0, -12)
    end

    -- Left: players present.
    local players = UIKit.Panel(root, "Players", 24, 24, 300, 610)
    local playersHeader = UIKit.Place((UIKit.Image(players.transform, "Header", T.header)), 0, 1, 1, 1, 0, -44, 0, 0)
    local countObj, count = UIKit.Label(playersHeader.transform, "Caption", "在线玩家", 22, T.gold)
    UIKit.Fill(countObj)
    self.playerCount = count
    local plistObj, _, plist = UIKit.ScrollList(players.transform, "List", 4)
    UIKit.Place(plistObj, 0, 0, 1, 1, 12, 72, -12, -54)
    local mapObj = UIKit.Button(players.transform, "EnterMap", "进入地图", T.button, self:Guard(function() app.screens:Show("world") end), 24)
    UIKit.Place(mapObj, 0, 0, 1, 0, 12, 12, -12, 60)
    self.playerList = plist
    self.playerRows = {}

    -- Right: chat.
    local chat = UIKit.Panel(root, "Chat", 344, 24, 912, 610)
    local chatHeader = UIKit.Place((UIKit.Image(chat.transform, "Header", T.header)), 0, 1, 1, 1, 0, -44, 0, 0)
    UIKit.Fill((UIKit.Label(chatHeader.transform, "Caption", "世界频道", 22, T.gold)))
    self.chatSpacing = 2
    local listObj, scroll, list = UIKit.ScrollList(chat.transform, "Lines", self.chatSpacing)
    UIKit.Place(listObj, 0, 0, 1, 1, 16, 76, -16, -54)
    self.chatScroll = scroll
    self.chatList = list
    self.chatRows = {}
    local inputObj, input = UIKit.Input(chat.transform, "Input", "说点什么，回车发送", self:Guard(function() self:Send() end))
    UIKit.Place(inputObj, 0, 0, 1, 0, 16, 14, -150, 62)
    self.input = input
    local sendObj = UIKit.Button(chat.transform, "Send", "发送", T.button, self:Guard(function() self:Send() end), 24)
    UIKit.Place(sendObj, 1, 0, 1, 0, -140, 14, -16, 62)

    -- The reconnect banner, hidden while connected.
    local banner = UIKit.Place((UIKit.Image(root, "Banner", T.banner, true)), 0.25, 0.5, 0.75, 0.5, 0, -40, 0, 40)
    local bannerTextObj, bannerText = UIKit.Label(banner.transform, "Text", "", 24, T.text)
    UIKit.Fill(bannerTextObj)
    self.banner = banner
    self.bannerText = bannerText
    banner:SetActive(false)

    self:Listen(session.events, "chat", function(line) self:AddChat(line) end)
    self:Listen(session.events, "notice", function(notice) self:AddNotice(notice) end)
    self:Listen(session.events, "joined", function(player) self:AddPlayer(player) end)
    self:Listen(session.events, "left", function(roleId) self:RemovePlayer(roleId) end)
    self:Listen(session.events, "entered", function() self:ShowPlayers() self:ShowConnected() end)
    self:Listen(session.events, "net", function(state, detail) self:OnNet(state, detail) end)
    self:Listen(app.time.events, "report", function(time) self:ShowTime(time) end)
    self:ShowPlayers()
    if app.time:HasTime() then
        self:ShowTime(app.time)
    end
end

function LobbyScreen:ShowTime(time)
    self.clock.text = "服务器时间 " .. TimeMgr.Format(time.serverMs)
    local ms = time.pingMs or DISCONNECTED_PING
    if ms >= DISCONNECTED_PING then
        self.ping.text = "延迟 -- ms"
        self.ping.color = T.bad
    else
        self.ping.text = string.format("延迟 %d ms", ms)
        self.ping.color = ms <= PING_GOOD_MS and T.good or ms <= PING_SLOW_MS and T.warn or T.bad
    end
end

function LobbyScreen:Send()
    local text = self.input.text
    if self.app.session:Chat(text) then
        self.input.text = ""
    end
end

-- Whether the chat view shows its last line: new lines are followed only then, so a player reading
-- further up is not pulled away from what they read.
function LobbyScreen:AtChatEnd()
    local view = self.chatScroll.viewport.rect.height
    local hidden = self.chatList.rect.height - view
    return hidden <= FOLLOW_SLACK or self.chatScroll.verticalNormalizedPosition * hidden <= FOLLOW_SLACK
end

-- Past the limit the oldest row moves to the end and takes the new text, so a busy channel makes no
-- objects once the box is full. A row is as tall as its text, wrapped to the box's width.
function LobbyScreen:AddLine(text, color)
    local follow = self:AtChatEnd()
    local entry
    if #self.chatRows >= MAX_CHAT_LINES then
        entry = table.remove(self.chatRows, 1)
        -- The rows below move up by the one that left; the content moves down as much, so the view stays put.
        local gone = entry.row.transform.rect.height + self.chatSpacing
        entry.row.transform:SetAsLastSibling()
        if not follow then
            local p = self.chatList.anchoredPosition
            self.chatList.anchoredPosition = { x = p.x, y = p.y - gone }
        end
    else
        local row = UIKit.Node(self.chatList, "Line")
        local layout = row:AddComponent("VerticalLayoutGroup")
        layout.padding = RectOffset.New(8, 8, CHAT_LINE_PADDING, CHAT_LINE_PADDING)
        layout.childControlWidth = true
        layout.childControlHeight = true
        layout.childForceExpandWidth = true
        layout.childForceExpandHeight = true
        row:AddComponent("LayoutElement").minHeight = CHAT_LINE_MIN_HEIGHT
        local _, label = UIKit.Label(row.transform, "Text", "", 20, T.text, "MiddleLeft")
        entry = { row = row, label = label }
    end
    entry.label.text = text
    entry.label.color = color or T.text
    self.chatRows[#self.chatRows + 1] = entry
    if follow then
        self.chatScroll.verticalNormalizedPosition = 0
    end
    return entry.label
end

function LobbyScreen:AddChat(line)
    local session = self.app.session
    local mine = session.role and line.sender_role_id == session.role.role_id
    local stamp = TimeMgr.Format(line.server_time)
    self:AddLine(string.format("[%s] %s：%s", stamp, line.sender_name, line.text), mine and T.gold or T.text)
    -- What this client saw, with its own reading of the server clock at that moment (checked end to end).
    local clock = self.app.time:Now()
    Log.Info(MODULE, "chat from %s (%d): %s | stamped %d, clock %s", line.sender_name, line.sender_role_id, line.text,
        line.server_time, clock and string.format("%.0f", clock) or "none")
end

function LobbyScreen:AddNotice(notice)
    self:AddLine("【公告】" .. notice.text, NOTICE_COLORS[notice.kind] or T.warn)
end

function LobbyScreen:ShowPlayers()
    for _, row in pairs(self.playerRows) do
        SceneObject.Destroy(row)
    end
    self.playerRows = {}
    local session = self.app.session
    local ids = {}
    for id in pairs(session.others) do
        ids[#ids + 1] = id
    end
    table.sort(ids)
    local me = session.world and session.world.self
    if me then
        self:AddPlayer(me, true)
    end
    for _, id in ipairs(ids) do
        self:AddPlayer(session.others[id])
    end
    self:CountPlayers()
end

function LobbyScreen:AddPlayer(player, mine)
    if self.playerRows[player.role_id] then
        return
    end
    local info = RoleScreen.ClassInfo(player.role_class)
    local row = UIKit.Row(self.playerList, "Player", PLAYER_ROW_HEIGHT, mine and T.rowSelected or T.row)
    local dot, dotImage = UIKit.Image(row.transform, "Class", info.color)
    UIKit.Place(dot, 0, 0.5, 0, 0.5, 8, -14, 36, 14)
    ClassIcons.Apply(dotImage, nil, player.role_class)
    local nameObj = UIKit.Label(row.transform, "Name", mine and (player.name .. "（我）") or player.name, 20, mine and T.gold or T.text, "MiddleLeft")
    UIKit.Place(nameObj, 0, 0, 1, 1, 42, 0, -10, 0)
    self.playerRows[player.role_id] = row
    self:CountPlayers()
end

function LobbyScreen:RemovePlayer(roleId)
    local row = self.playerRows[roleId]
    if row then
        SceneObject.Destroy(row)
        self.playerRows[roleId] = nil
    end
    self:CountPlayers()
end

function LobbyScreen:CountPlayers()
    -- The others plus me.
    self.playerCount.text = string.format("在线玩家 (%d)", self.app.session:OthersCount() + 1)
end

function LobbyScreen:OnNet(state, detail)
    if state == "waiting" then
        if not self.lost then
            self.lost = true
            self:ShowPlayers()
            self:AddLine("与服务器的连接已断开", T.bad)
        end
        self.banner:SetActive(true)
        self.retryAt = Scheduler.UnscaledTime() + (detail or 0)
        self:CountDown()
        if self.timer == nil then
            self.timer = Scheduler.Every(COUNTDOWN_STEP_SECONDS, self:Guard(function() self:CountDown() end), nil, true)
        end
    elseif state == "connecting" then
        self.retryAt = nil
        self.banner:SetActive(true)
        self.bannerText.text = "正在重新连接..."
    elseif state == "connected" then
        self.retryAt = nil
        self.bannerText.text = "已连接，正在返回世界..."
    end
end

function LobbyScreen:CountDown()
    if self.retryAt == nil then
        return
    end
    local left = math.max(0, self.retryAt - Scheduler.UnscaledTime())
    self.bannerText.text = string.format("连接已断开，%d 秒后重连...", math.ceil(left))
end

function LobbyScreen:ShowConnected()
    if self.timer ~= nil then
        self.timer:Stop()
        self.timer = nil
    end
    if self.lost then
        self.lost = false
        self.banner:SetActive(false)
        self:AddLine("已重新连接", T.good)
    end
end

return LobbyScreen
