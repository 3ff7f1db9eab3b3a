-- Script-side vector and quaternion values. Native code pushes them as tables with fields
-- x, y, z (, w) and these metatables; it reads any table with numeric fields of those names.
local sqrt, acos, min, max, type, setmetatable, rawget, format =
      math.sqrt, math.acos, math.min, math.max, type, setmetatable, rawget, string.format

local function class(name)
  local c = { __name = name }
  c.__index = c
  return c
end

local Vector2, Vector3, Vector4, Quaternion =
  class("Vector2"), class("Vector3"), class("Vector4"), class("Quaternion")

-- Vector2 -------------------------------------------------------------------------------------
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
local V2 = Vector2.New
function Vector2.__add(a, b) return V2(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return V2(a.x - b.x, a.y - b.y) end
function Vector2.__unm(a) return V2(-a.x, -a.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return V2(a * b.x, a * b.y) end
  if type(b) == "number" then return V2(a.x * b, a.y * b) end
  return V2(a.x * b.x, a.y * b.y)
end
function Vector2.__div(a, b) return V2(a.x / b, a.y / b) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function Vector2.Distance(a, b) return Vector2.Magnitude(a - b) end
function Vector2.Normalize(a)
  local m = Vector2.Magnitude(a)
  if m < 1e-5 then return V2(0, 0) end
  return V2(a.x / m, a.y / m)
end
function Vector2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2.Clone(a) return V2(a.x, a.y) end
function Vector2.Get(a) return a.x, a.y end
Vector2.zero = function() return V2(0, 0) end
Vector2.one = function() return V2(1, 1) end

-- Vector3 -------------------------------------------------------------------------------------
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
local V3 = Vector3.New
function Vector3.__add(a, b) return V3(a.x + b.x, a.y + b.y, a.z + b.z) end
function Vector3.__sub(a, b) return V3(a.x - b.x, a.y - b.y, a.z - b.z) end
function Vector3.__unm(a) return V3(-a.x, -a.y, -a.z) end
function Vector3.__mul(a, b)
  if type(a) == "number" then return V3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3(a.x * b, a.y * b, a.z * b) end
  return V3(a.x * b.x, a.y * b.y, a.z * b.z)
end
function Vector3.__div(a, b) return V3(a.x / b, a.y / b, a.z / b) end
function Vector3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function Vector3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return V3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function Vector3.Distance(a, b) return Vector3.Magnitude(a - b) end
function Vector3.Normalize(a)
  local m = Vector3.Magnitude(a)
  if m < 1e-5 then return V3(0, 0, 0) end
  return V3(a.x / m, a.y / m, a.z / m)
end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return V3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Angle(a, b)
  local d = Vector3.Magnitude(a) * Vector3.Magnitude(b)
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * 57.29577951308232
end
function Vector3.Clone(a) return V3(a.x, a.y, a.z) end
function Vector3.Get(a) return a.x, a.y, a.z end
Vector3.zero = function() return V3(0, 0, 0) end
Vector3.one = function() return V3(1, 1, 1) end
Vector3.up = function() return V3(0, 1, 0) end
Vector3.forward = function() return V3(0, 0, 1) end
Vector3.right = function() return V3(1, 0, 0) end

-- Vector4 -------------------------------------------------------------------------------------
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
local V4 = Vector4.New
function Vector4.__add(a, b) return V4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function Vector4.__sub(a, b) return V4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function Vector4.__mul(a, b)
  if type(a) == "number" then return V4(a * b.x, a * b.y, a * b.z, a * b.w) end
  return V4(a.x * b, a.y * b, a.z * b, a.w * b)
end
function Vector4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Vector4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Get(a) return a.x, a.y, a.z, a.w end

-- Quaternion ----------------------------------------------------------------------------------
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
local Q = Quaternion.New
Quaternion.identity = function() return Q(0, 0, 0, 1) end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(a) return format("(%.4f, %.4f, %.4f, %.4f)", a.x, a.y, a.z, a.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Inverse(a)
  local n = a.x * a.x + a.y * a.y + a.z * a.z + a.w * a.w
  if n < 1e-15 then return Q(0, 0, 0, 1) end
  return Q(-a.x / n, -a.y / n, -a.z / n, a.w / n)
end
function Quaternion.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z + a.w * a.w)
  if m < 1e-15 then return Q(0, 0, 0, 1) end
  return Q(a.x / m, a.y / m, a.z / m, a.w / m)
end
function Quaternion.AngleAxis(degrees, axis)
  local n = Vector3.Normalize(axis)
  local h = degrees * 0.008726646259971648 -- half the angle in radians
  local s = math.sin(h)
  return Q(n.x * s, n.y * s, n.z * s, math.cos(h))
end
-- q * q composes rotations (right one first); q * v rotates a vector.
function Quaternion.__mul(a, b)
  if rawget(b, "w") ~= nil then
    return Q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
             a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
             a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
             a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  local x, y, z = a.x * 2, a.y * 2, a.z * 2
  local xx, yy, zz = a.x * x, a.y * y, a.z * z
  local xy, xz, yz = a.x * y, a.x * z, a.y * z
  local wx, wy, wz = a.w * x, a.w * y, a.w * z
  return V3((1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
            (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
            (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
end

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion = Vector2, Vector3, Vector4, Quaternion
return { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion }
