-- The binding layer's per-frame loop: update listeners, timers and coroutines, all driven by the
-- host's Step on the main thread. Returns the step function; errors are collected, not raised,
-- so that one failing timer does not stop the others.
local handler = ...
local xpcall, type, error, traceback, tostring = xpcall, type, error, debug.traceback, tostring
local cocreate, coresume, costatus, coyield, corunning =
      coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running

local Scheduler = {}
local time, unscaledTime, frameCount, deltaTime, unscaledDeltaTime = 0, 0, 0, 0, 0
local updates = {}      -- listener -> true
local updateList = {}   -- listeners in the order they were added
local timers = {}       -- live timers, in the order they were started
local waiting = {}      -- coroutine -> wait record
local waitingList = {}  -- coroutines in the order they started
local owned = setmetatable({}, { __mode = "k" })  -- coroutines started here

local errors

local function report(e)
  errors = errors or {}
  errors[#errors + 1] = e
end

function Scheduler.Time() return time end
function Scheduler.UnscaledTime() return unscaledTime end
function Scheduler.FrameCount() return frameCount end
function Scheduler.DeltaTime() return deltaTime end
function Scheduler.UnscaledDeltaTime() return unscaledDeltaTime end

-- Per-frame listeners, called with the frame's scaled delta time.
function Scheduler.AddUpdate(fn)
  if type(fn) ~= "function" then error("Scheduler.AddUpdate: function expected", 2) end
  if not updates[fn] then updates[fn] = true updateList[#updateList + 1] = fn end
end

function Scheduler.RemoveUpdate(fn)
  if updates[fn] then
    updates[fn] = nil
    for i = #updateList, 1, -1 do if updateList[i] == fn then table.remove(updateList, i) break end end
  end
end

-- Timers. count: how many times it fires (nil or -1: until stopped); unscaled: real time.
local Timer = { __name = "Timer" }
Timer.__index = Timer

function Timer:Stop() self.running = false end
function Timer:IsRunning() return self.running end

local function start(seconds, fn, count, unscaled)
  if type(seconds) ~= "number" or seconds < 0 then error("timer interval must be a number >= 0", 3) end
  if type(fn) ~= "function" then error("timer callback must be a function", 3) end
  local now = unscaled and unscaledTime or time
  local t = setmetatable({ interval = seconds, fn = fn, left = count or -1, unscaled = unscaled and true or false,
                           due = now + seconds, running = true }, Timer)
  timers[#timers + 1] = t
  return t
end

function Scheduler.After(seconds, fn, unscaled) return start(seconds, fn, 1, unscaled) end
function Scheduler.Every(seconds, fn, count, unscaled) return start(seconds, fn, count, unscaled) end

-- Coroutines. Inside one, Wait/WaitUnscaled/WaitFrames/WaitUntil suspend it until the step
-- finds the condition met.
local RUNNING = { kind = "run" }

local function resume(co, ...)
  waiting[co] = RUNNING
  local ok, e = coresume(co, ...)
  if not ok then
    report({ tostring(e), traceback(co) })
    waiting[co] = nil
  elseif costatus(co) == "dead" then
    waiting[co] = nil
  elseif waiting[co] == RUNNING then
    -- a plain coroutine.yield: go on next frame
    waiting[co] = { kind = "frame", due = frameCount + 1 }
  end
end

function Scheduler.Start(fn, ...)
  if type(fn) ~= "function" then error("Scheduler.Start: function expected", 2) end
  local co = cocreate(fn)
  owned[co] = true
  waitingList[#waitingList + 1] = co
  resume(co, ...)
  return co
end

function Scheduler.Stop(co)
  if waiting[co] then waiting[co] = nil end
end

function Scheduler.IsRunning(co) return waiting[co] ~= nil end

local function suspend(record, level)
  local co, main = corunning()
  if main or not owned[co] then
    error("Scheduler waits must run inside a coroutine started by Scheduler.Start", level)
  end
  waiting[co] = record
  return coyield()
end

function Scheduler.Wait(seconds) return suspend({ kind = "time", due = time + seconds }, 3) end
function Scheduler.WaitUnscaled(seconds) return suspend({ kind = "real", due = unscaledTime + seconds }, 3) end
function Scheduler.WaitFrames(n) return suspend({ kind = "frame", due = frameCount + (n or 1) }, 3) end
function Scheduler.WaitUntil(predicate)
  if type(predicate) ~= "function" then error("Scheduler.WaitUntil: function expected", 2) end
  return suspend({ kind = "until", test = predicate }, 3)
end

local function ready(record)
  local kind = record.kind
  if kind == "time" then return time >= record.due end
  if kind == "real" then return unscaledTime >= record.due end
  if kind == "frame" then return frameCount >= record.due end
  if kind == "until" then
    local ok, r = xpcall(record.test, handler)
    if not ok then report(r) return false, true end
    return r and true or false
  end
  return false
end

local function step(dt, udt)
  errors = nil
  deltaTime, unscaledDeltaTime = dt, udt
  time, unscaledTime, frameCount = time + dt, unscaledTime + udt, frameCount + 1

  local n = #updateList
  for i = 1, n do
    local fn = updateList[i]
    if fn and updates[fn] then
      local ok, e = xpcall(fn, handler, dt)
      if not ok then report(e) end
    end
  end

  local live, count = timers, #timers
  timers = {}
  for i = 1, count do
    local t = live[i]
    if t.running then
      local now = t.unscaled and unscaledTime or time
      if now >= t.due then
        local ok, e = xpcall(t.fn, handler, t)
        if not ok then report(e) end
        if t.left > 0 then t.left = t.left - 1 end
        if t.left == 0 then t.running = false else t.due = t.due + t.interval end
        if t.interval == 0 then t.due = now end
      end
    end
    if t.running then timers[#timers + 1] = t end
  end
  -- timers started by callbacks during this step went into the new list already

  local list = waitingList
  waitingList = {}
  for i = 1, #list do
    local co = list[i]
    local record = waiting[co]
    if record then
      local go, failed = ready(record)
      if failed then
        waiting[co] = nil
      elseif go then
        resume(co)
      end
      if waiting[co] then waitingList[#waitingList + 1] = co end
    end
  end

  return errors
end

_G.Scheduler = Scheduler
return step
