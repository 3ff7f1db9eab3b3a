-- The menu over the current screen, opened and closed with Escape or the screens' "菜单" button: go on, the
-- settings (frame rate shown or not, the debug console at the next start), switching role or server,
-- logging out, and quitting after a confirmation. A dim layer under it keeps clicks off the screen.
local UIKit = require("UI.UIKit")
local Screen = require("UI.Screen")

local Menu = class("Menu", Screen)

local T = UIKit.Theme
local FPS_KEY = "ShowFps"
local CONSOLE_KEY = "DebugConsole"
local BUTTON_HEIGHT = 52
local BUTTON_GAP = 12
local PANEL_WIDTH = 380

function Menu:ctor(screens)
    Screen.ctor(self, screens.app, nil)
    self.screens = screens
    self.pane = nil -- nil (closed), "main", "settings", "quit"
end

function Menu:IsOpen()
    return self.pane ~= nil
end

-- Escape: open the menu, go back from a sub-page, or close it.
function Menu:Escape()
    if self.pane == nil then
        self:Show("main")
    elseif self.pane == "main" then
        self:Close()
    else
        self:Show("main")
    end
end

function Menu:Close()
    Screen.Close(self)
    self.pane = nil
end

-- What the menu offers on the screen that is open.
function Menu:Entries()
    local app, where = self.app, self.screens.currentName
    local entries = { { "继续游戏", function() self:Close() end }, { "设置", function() self:Show("settings") end } }
    if where == "lobby" then
        entries[#entries + 1] = { "切换角色", function() self:Close() app:SwitchRole() end }
    end
    if where == "lobby" or where == "roles" then
        entries[#entries + 1] = { "切换服务器", function() app:SwitchServer() end }
        entries[#entries + 1] = { "注销", function() app:Logout() end }
    end
    entries[#entries + 1] = { "退出游戏", function() self:Show("quit") end }
    return entries
end

function Menu:Show(pane)
    Screen.Close(self)
    self.pane = pane
    self.root = UIKit.Fill(UIKit.Node(self.screens.canvas.transform, "Menu"))
    self.root.transform:SetAsLastSibling()
    UIKit.Fill((UIKit.Image(self.root.transform, "Dim", UIKit.Color("#05080d", 0.6), true)))
    if pane == "settings" then
        self:BuildSettings()
    elseif pane == "quit" then
        self:BuildQuit()
    else
        self:BuildMain()
    end
end

-- A framed column of buttons in the middle of the screen under a caption.
function Menu:Column(caption, entries, note)
    local height = 100 + #entries * (BUTTON_HEIGHT + BUTTON_GAP) + (note and 50 or 0)
    local body = UIKit.Panel(self.root.transform, "Panel", (UIKit.REFERENCE_WIDTH - PANEL_WIDTH) / 2, (UIKit.REFERENCE_HEIGHT - height) / 2, PANEL_WIDTH, height)
    local titleObj = UIKit.Label(body.transform, "Caption", caption, 30, T.gold)
    UIKit.Place(titleObj, 0, 1, 1, 1, 0, -64, 0, -14)
    local top = -84
    if note then
        local noteObj = UIKit.Label(body.transform, "Note", note, 20, T.text)
        UIKit.Place(noteObj, 0, 1, 1, 1, 20, top - 44, -20, top)
        top = top - 50
    end
    for i, entry in ipairs(entries) do
        local y = top - (i - 1) * (BUTTON_HEIGHT + BUTTON_GAP)
        local obj = UIKit.Button(body.transform, "Button" .. i, entry[1], entry[3] or T.buttonQuiet, self:Guard(entry[2]), 22)
        UIKit.Place(obj, 0, 1, 1, 1, 40, y - BUTTON_HEIGHT, -40, y)
    end
    return body
end

function Menu:BuildMain()
    self:Column("菜单", self:Entries())
end

function Menu:BuildSettings()
    local fps = Application.showFps
    -- The log-mode switch keeps its choice under this key; the console opens at the next start.
    local console = Settings.HasKey(CONSOLE_KEY)
    self:Column("设置", {
        { "显示帧率：" .. (fps and "开" or "关"), function() self:ToggleFps() end },
        { "调试台（下次启动）：" .. (console and "开" or "关"), function()
            SDKTools.OpenOrCloseLogMode()
            self:Show("settings")
        end },
        { "返回", function() self:Show("main") end },
    })
end

function Menu:ToggleFps()
    local on = not Application.showFps
    Application.showFps = on
    Settings.SetInt(FPS_KEY, on and 1 or 0)
    Settings.Save()
    self:Show("settings")
end

function Menu:BuildQuit()
    self:Column("退出游戏", {
        { "退出", function() self.app:Quit() end, T.bad },
        { "取消", function() self:Show("main") end },
    }, "确定要退出游戏吗？")
end

return Menu
