-- Script-side vector and quaternion values. Native code pushes them as tables with fields
-- x, y, z (, w) and these metatables; it reads any table with numeric fields of those names.
local sqrt, acos, asin, atan, sin, cos, abs, min, max, type, setmetatable, rawget, format, tonumber =
      math.sqrt, math.acos, math.asin, math.atan, math.sin, math.cos, math.abs, math.min, math.max,
      type, setmetatable, rawget, string.format, tonumber
local DEG2RAD, RAD2DEG = math.pi / 180, 180 / math.pi
-- The engine's thresholds (QuaternionMath, VectorMath): below this squared length a vector has no
-- direction; beyond this |sin| or dot two directions count as parallel.
local EPSILON_SQ, GIMBAL = 1e-12, 0.99999

local function class(name)
  local c = { __name = name }
  c.__index = c
  return c
end

local Vector2, Vector3, Vector4, Quaternion, Color, Rect =
  class("Vector2"), class("Vector3"), class("Vector4"), class("Quaternion"), class("Color"), class("Rect")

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
function Vector2.Scale(a, b) return V2(a.x * b.x, a.y * b.y) end
function Vector2.Max(a, b) return V2(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return V2(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.MoveTowards(a, b, maxDistance)
  local dx, dy = b.x - a.x, b.y - a.y
  local d = sqrt(dx * dx + dy * dy)
  if d <= maxDistance or d == 0 then return V2(b.x, b.y) end
  return V2(a.x + dx / d * maxDistance, a.y + dy / d * maxDistance)
end
Vector2.zero = function() return V2(0, 0) end
Vector2.one = function() return V2(1, 1) end
Vector2.up = function() return V2(0, 1) end
Vector2.down = function() return V2(0, -1) end
Vector2.right = function() return V2(1, 0) end
Vector2.left = function() return V2(-1, 0) end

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
function Vector3.Scale(a, b) return V3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return V3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return V3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.MoveTowards(a, b, maxDistance)
  local dx, dy, dz = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(dx * dx + dy * dy + dz * dz)
  if d <= maxDistance or d == 0 then return V3(b.x, b.y, b.z) end
  local k = maxDistance / d
  return V3(a.x + dx * k, a.y + dy * k, a.z + dz * k)
end
function Vector3.ClampMagnitude(a, maxLength)
  local m = Vector3.Magnitude(a)
  if m <= maxLength or m == 0 then return V3(a.x, a.y, a.z) end
  local k = maxLength / m
  return V3(a.x * k, a.y * k, a.z * k)
end
function Vector3.Project(a, normal)
  local n = Vector3.SqrMagnitude(normal)
  if n < EPSILON_SQ then return V3(0, 0, 0) end
  return normal * (Vector3.Dot(a, normal) / n)
end
function Vector3.ProjectOnPlane(a, normal)
  local n = Vector3.SqrMagnitude(normal)
  if n < EPSILON_SQ then return V3(a.x, a.y, a.z) end
  return a - normal * (Vector3.Dot(a, normal) / n)
end
function Vector3.Reflect(a, normal) return a - normal * (2 * Vector3.Dot(a, normal)) end
Vector3.zero = function() return V3(0, 0, 0) end
Vector3.one = function() return V3(1, 1, 1) end
Vector3.up = function() return V3(0, 1, 0) end
Vector3.down = function() return V3(0, -1, 0) end
Vector3.forward = function() return V3(0, 0, 1) end
Vector3.back = function() return V3(0, 0, -1) end
Vector3.right = function() return V3(1, 0, 0) end
Vector3.left = function() return V3(-1, 0, 0) end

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

@@TAIL@@
