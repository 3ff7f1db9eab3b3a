-- The game's entry class. The start-up component makes one object with GameApp.new(GameApp), sets its
-- "transform" and "sceneObject", calls StartUp once and then forwards every frame, focus, pause and quit.
GameApp = class("GameApp")

local MODULE = "GameApp"
local TICK_LOG_EVERY = 60

function GameApp:ctor()
    self.ticks = 0
    Log.Info(MODULE, "new")
end

function GameApp:StartUp()
    Log.Info(MODULE, "StartUp (transform %s, sceneObject %s)", tostring(self.transform ~= nil), tostring(self.sceneObject ~= nil))
end

function GameApp:OnTick(arg)
    self.ticks = self.ticks + 1
    if self.ticks == 1 or self.ticks % TICK_LOG_EVERY == 0 then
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
