-- The time table of DateMgr: the server's clock as DateMgr reports it once a second ("SetTime") and the
-- day changes ("TimePassDay"), kept so screens can show it and read it between reports.
local Event = require("Common.Event")

local TimeMgr = class("TimeMgr")

local MODULE = "Time"

-- clock(): real seconds (Scheduler.UnscaledTime by default), to advance the time between reports.
function TimeMgr:ctor(clock)
    self.clock = clock or Scheduler.UnscaledTime
    self.serverMs = nil
    self.receivedAt = nil
    self.pingMs = nil
    self.week = nil
    self.nextMidnightMs = nil
    self.events = Event.new(Event) -- "report" (self) after every report
end

-- Starts the ping exchange on client and takes the reports; dateMgr is the DateMgr component.
function TimeMgr:Attach(dateMgr, client)
    self.dateMgr = dateMgr
    dateMgr:StartPingTime(client)
    dateMgr:SetLuaTable(self)
end

-- After a reconnect the exchange starts again at once, so the delay is measured on the new connection.
function TimeMgr:Restart(client)
    if self.dateMgr ~= nil then
        self.dateMgr:StartPingTime(client)
    end
end

function TimeMgr:SetTime(nowMs, elapsedSeconds, pingMs)
    self.serverMs = nowMs
    self.receivedAt = self.clock()
    self.pingMs = pingMs
    self.events:Emit("report", self)
end

-- A server time carried by a reply (login, entering the world) sets the clock until the first report,
-- so the screens show a time from the first moment instead of a second later.
function TimeMgr:Seed(serverMs)
    if self.serverMs ~= nil or serverMs == nil or serverMs <= 0 then
        return
    end
    self.serverMs = serverMs
    self.receivedAt = self.clock()
    self.events:Emit("report", self)
end

function TimeMgr:TimePassDay(week, daysPassed, nextMidnightMs, nowMs)
    self.week = week
    self.nextMidnightMs = nextMidnightMs
    Log.Info(MODULE, "day %d of the week, %d days passed, next midnight %.0f", week, daysPassed, nextMidnightMs)
end

function TimeMgr:HasTime()
    return self.serverMs ~= nil
end

-- The server's time now in Unix milliseconds (the last report advanced by the real time since), or nil.
function TimeMgr:Now()
    if self.serverMs == nil then
        return nil
    end
    return self.serverMs + (self.clock() - self.receivedAt) * 1000
end

-- "HH:MM:SS" of a Unix-milliseconds time in the device's time zone.
function TimeMgr.Format(ms)
    return os.date("%H:%M:%S", math.floor(ms / 1000))
end

return TimeMgr
