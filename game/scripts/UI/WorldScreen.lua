-- The world on the map: the 3D view (WorldView) under a thin HUD: who and where the player is, the players in
-- view, the last chat lines, "大厅" back to the lobby and the menu. A quake notice shakes the camera and shows
-- its text for a moment.
local UIKit = require("UI.UIKit")
local Screen = require("UI.Screen")
local WorldView = require("UI.WorldView")

local WorldScreen = class("WorldScreen", Screen)

local T = UIKit.Theme
local CHAT_LINES = 5
local QUAKE_BANNER_SECONDS = 2.5

function WorldScreen:Open()
    local app = self.app
    local world = app.world
    local root = self.root.transform
    if app.screens and app.screens.backdrop then
        app.screens.backdrop:SetActive(false)
    end

    self.view = WorldView.new(WorldView, world, root, function(fn) return self:Guard(fn) end)

    -- Top bar.
    local bar = UIKit.Place((UIKit.Image(root, "TopBar", T.panel, true)), 0, 1, 1, 1, 0, -52, 0, 0)
    UIKit.Place((UIKit.Image(bar.transform, "Edge", T.panelEdge)), 0, 0, 1, 0, 0, 0, 0, 2)
    local nameObj, name = UIKit.Label(bar.transform, "Who", "", 24, T.gold, "MiddleLeft")
    UIKit.Place(nameObj, 0, 0, 0.45, 1, 20, 0, 0, 0)
    self.who = name
    local countObj, count = UIKit.Label(bar.transform, "Players", "", 20, T.text)
    UIKit.Place(countObj, 0.4, 0, 0.6, 1)
    self.count = count
    local lobby = UIKit.Button(bar.transform, "Lobby", "大厅", T.buttonQuiet, self:Guard(function() app.screens:Show("lobby") end), 18)
    UIKit.Place(lobby, 0.62, 0, 0.69, 1, 0, 8, 0, -8)
    if app.screens then
        local menu = UIKit.Button(bar.transform, "Menu", "菜单 (Esc)", T.buttonQuiet, self:Guard(function() app.screens.menu:Escape() end), 18)
        UIKit.Place(menu, 0.70, 0, 0.79, 1, 0, 8, 0, -8)
    end

    -- Bottom left: the last chat lines over a dim strip.
    local chat = UIKit.At((UIKit.Image(root, "Chat", UIKit.Color("#0b121c", 0.55))), 16, 16, 520, CHAT_LINES * 26 + 12)
    self.chatLabels = {}
    for i = 1, CHAT_LINES do
        local lineObj, line = UIKit.Label(chat.transform, "Line" .. i, "", 18, T.text, "MiddleLeft")
        UIKit.Place(lineObj, 0, 0, 1, 0, 10, 6 + (CHAT_LINES - i) * 26, -10, 6 + (CHAT_LINES - i + 1) * 26)
        self.chatLabels[i] = line
    end
    self.chatTexts = {}

    -- The quake banner.
    local banner = UIKit.Place((UIKit.Image(root, "Quake", T.banner)), 0.3, 0.78, 0.7, 0.78, 0, -28, 0, 28)
    local bannerTextObj, bannerText = UIKit.Label(banner.transform, "Text", "", 26, T.warn)
    UIKit.Fill(bannerTextObj)
    self.banner, self.bannerText = banner, bannerText
    banner:SetActive(false)

    local session = app.session
    self:Listen(world.events, "added", function(c) self.view:Dress(c) self:ShowCount() end)
    self:Listen(world.events, "removed", function(c) self.view:Undress(c) self:ShowCount() end)
    self:Listen(world.events, "arrived", function(c) if c.isSelf then self:ShowWho() end end)
    self:Listen(world.events, "ready", function() self:Rebuild() end)
    self:Listen(world.events, "quake", function(notice) self:Quake(notice) end)
    self:Listen(session.events, "chat", function(line) self:AddChat(line.sender_name .. "：" .. line.text) end)
    self:Listen(session.events, "notice", function(notice) self:AddChat("【公告】" .. notice.text) end)
    self:Rebuild()
end

-- After (re-)entering: a new set of characters.
function WorldScreen:Rebuild()
    if not self.app.world:IsOpen() then
        return
    end
    if self.viewOpen then
        self.view:Close()
    end
    self.view:Open()
    self.viewOpen = true
    self:ShowWho()
    self:ShowCount()
end

function WorldScreen:ShowWho()
    local me = self.app.world.me
    if me == nil then
        return
    end
    local x, y = me:Cell()
    self.who.text = string.format("%s  ·  地图 %d  (%d, %d)", me:Name(), self.app.world.mapId or 0, x or 0, y or 0)
end

function WorldScreen:ShowCount()
    self.count.text = string.format("附近玩家 %d", self.app.world:Count())
end

function WorldScreen:AddChat(text)
    table.insert(self.chatTexts, text)
    while #self.chatTexts > CHAT_LINES do
        table.remove(self.chatTexts, 1)
    end
    for i = 1, CHAT_LINES do
        self.chatLabels[i].text = self.chatTexts[i] or ""
    end
end

function WorldScreen:Quake(notice)
    self.view:Quake()
    self.bannerText.text = notice.text
    self.banner:SetActive(true)
    if self.quakeTimer then
        self.quakeTimer:Stop()
    end
    self.quakeTimer = Scheduler.After(QUAKE_BANNER_SECONDS, self:Guard(function()
        self.quakeTimer = nil
        if self.banner ~= nil and not IsNull(self.banner) then
            self.banner:SetActive(false)
        end
    end), true)
end

function WorldScreen:Close()
    if self.quakeTimer then
        self.quakeTimer:Stop()
        self.quakeTimer = nil
    end
    if self.view then
        self.view:Close()
    end
    if self.app.screens and self.app.screens.backdrop then
        self.app.screens.backdrop:SetActive(true)
    end
    Screen.Close(self)
end

return WorldScreen
