-- Host-side Lua helpers, run once per state. The host passes the error sentinel (a light
-- userdata that native functions return first when they failed) and gets this table back.
local E = ...
local error, type, tostring, pcall, rawget, rawset, select = error, type, tostring, pcall, rawget, rawset, select
local traceback = debug.traceback
local format = string.format

local M = {}

-- Message handler of every protected call the host makes: keeps the message and the
-- traceback apart so that the native side can report both.
function M.handler(e)
  local message
  if type(e) == "string" then
    message = e
  else
    local ok, s = pcall(tostring, e)
    message = ok and s or ("(error object is a " .. type(e) .. " value)")
  end
  return { message, traceback(nil, 2) }
end

-- Native functions never raise across managed frames; they return E and a message and the
-- wrapper raises here, at the caller's line (level 2). Fixed result counts avoid a second call.
local function check(...)
  if (...) == E then error((select(2, ...)), 2) end
  return ...
end
M.wrap = {
  [0] = function(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end end end,
  [1] = function(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end return a end end,
  [2] = function(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end return a, b end end,
  [3] = function(f) return function(...) local a, b, c = f(...) if a == E then error(b, 2) end return a, b, c end end,
  [-1] = function(f) return function(...) return check(f(...)) end end,
}

function M.get(t, k) return t[k] end
function M.set(t, k, v) t[k] = v end

-- Metatable of the userdata of one native class. methods holds wrapped functions (inherited ones
-- copied in); getters and setters hold the raw native functions, checked inline so that an
-- error points at the script line that touched the member.
function M.instance(name, methods, getters, setters, gc, tostr)
  local mt = { __name = name, __gc = gc, __tostring = tostr, __metatable = name }
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, msg = g(o)
      if v == E then error(msg, 2) end
      return v
    end
    error(format("%s has no member '%s'", name, tostring(k)), 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, msg = s(o, v)
      if r == E then error(msg, 2) end
      return
    end
    if getters[k] ~= nil or methods[k] ~= nil then
      error(format("%s.%s cannot be assigned", name, tostring(k)), 2)
    end
    error(format("%s has no member '%s'", name, tostring(k)), 2)
  end
  return mt
end

-- The same for a class without instance fields or properties: methods sit in a table __index
-- (no function call per lookup); a missing one still raises.
function M.methods(name, methods, gc, tostr)
  setmetatable(methods, { __index = function(_, k)
    error(format("%s has no member '%s'", name, tostring(k)), 2)
  end })
  local mt = { __name = name, __gc = gc, __tostring = tostr, __metatable = name, __index = methods }
  mt.__newindex = function(o, k)
    if rawget(methods, k) ~= nil then error(format("%s.%s cannot be assigned", name, tostring(k)), 2) end
    error(format("%s has no member '%s'", name, tostring(k)), 2)
  end
  return mt
end

-- Metatable of a class table: static properties and the error for a missing static member.
function M.static(name, getters, setters)
  local mt = { __metatable = name }
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then
      local v, msg = g()
      if v == E then error(msg, 2) end
      return v
    end
    error(format("%s has no static member '%s'", name, tostring(k)), 2)
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, msg = s(v)
      if r == E then error(msg, 2) end
      return
    end
    if getters[k] ~= nil then error(format("%s.%s cannot be assigned", name, tostring(k)), 2) end
    error(format("%s has no static member '%s'", name, tostring(k)), 2)
  end
  return mt
end

function M.enum(name)
  return { __metatable = name, __index = function(t, k)
    error(format("%s has no value '%s'", name, tostring(k)), 2)
  end, __newindex = function(t, k)
    error(format("%s.%s cannot be assigned", name, tostring(k)), 2)
  end }
end

-- Stores value under a dotted global name such as "UI.Widgets.List", making the tables on the way.
function M.place(name, value)
  local t, last = _G, nil
  for part in name:gmatch("[^%.]+") do
    if last ~= nil then
      local n = rawget(t, last)
      if n == nil then n = {} rawset(t, last, n) end
      t = n
    end
    last = part
  end
  rawset(t, last, value)
end

function M.constant(v) return function() return v end end

return M
