-- Base of the game's screens. A screen builds its objects under a root in Open, listens to events through
-- Listen and wraps every callback it hands out with Guard: an error in one button or message handler is
-- written to the error log with its traceback, the app's debug console is brought up (app.revealConsole),
-- and the screen goes on.
local Screen = class("Screen")

function Screen:ctor(app, root)
    self.app = app
    self.root = root
    self.handles = {}
    self.errors = 0
end

-- fn wrapped so that its errors are reported here instead of unwinding into the engine's event.
function Screen:Guard(fn)
    return function(...)
        local ok, err = xpcall(fn, debug.traceback, ...)
        if not ok then
            self.errors = self.errors + 1
            -- The console first: it shows the lines logged after it opens.
            if self.app.revealConsole then
                self.app.revealConsole()
            end
            Log.Error(self.__name, "%s", tostring(err))
            if self.OnScriptError then
                pcall(self.OnScriptError, self, err)
            end
        end
    end
end

-- Listens to events (an Event) until the screen closes.
function Screen:Listen(events, name, fn)
    local handle = events:On(name, self:Guard(fn))
    self.handles[#self.handles + 1] = { events = events, handle = handle }
end

function Screen:Open()
end

function Screen:Close()
    for _, h in ipairs(self.handles) do
        h.events:Off(h.handle)
    end
    self.handles = {}
    if self.timer then
        self.timer:Stop()
        self.timer = nil
    end
    if self.root and not IsNull(self.root) then
        SceneObject.Destroy(self.root)
    end
    self.root = nil
end

return Screen
