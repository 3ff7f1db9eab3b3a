-- Frame-time report for load runs (WAYSTONE_DEMO_FRAMESTATS=S): every S seconds of real time, the frames
-- seen, their mean, 99th percentile and longest interval, and the Lua heap. Off unless asked for.
local FrameStats = class("FrameStats")

local MODULE = "Frames"

function FrameStats.FromEnvironment(getenv)
    local every = tonumber((getenv or os.getenv)("WAYSTONE_DEMO_FRAMESTATS") or "")
    if every == nil or every <= 0 then
        return nil
    end
    local stats = FrameStats.new(FrameStats, every)
    Scheduler.AddUpdate(function() stats:Frame(Scheduler.UnscaledDeltaTime()) end)
    return stats
end

function FrameStats:ctor(every)
    self.every = every
    self.samples = {}
    self.elapsed = 0
end

function FrameStats:Frame(dt)
    self.samples[#self.samples + 1] = dt
    self.elapsed = self.elapsed + dt
    if self.elapsed >= self.every then
        Log.Info(MODULE, "%s", self:Report())
        self.samples = {}
        self.elapsed = 0
    end
end

function FrameStats:Report()
    local n = #self.samples
    local sorted = { table.unpack(self.samples) }
    table.sort(sorted)
    local sum = 0
    for _, v in ipairs(sorted) do
        sum = sum + v
    end
    local p99 = sorted[math.max(1, math.ceil(n * 0.99))] or 0
    return string.format("%d frames, mean %.2f ms, p99 %.2f ms, max %.2f ms, lua heap %.0f KiB",
        n, n > 0 and sum / n * 1000 or 0, p99 * 1000, (sorted[n] or 0) * 1000, collectgarbage("count"))
end

return FrameStats
