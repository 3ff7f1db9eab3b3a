-- Script-side vector and quaternion values. Native code pushes them as tables with fields
-- x, y, z (, w) and these metatables; it reads any table with numeric fields of those names.
local sqrt, acos, asin, atan, sin, cos, abs, min, max, type, setmetatable, rawget, format, tonumber =
      math.sqrt, math.acos, math.asin, math.atan, math.sin, math.cos, math.abs, math.min, math.max,
      type, setmetatable, rawget, string.format, tonumber
local DEG2RAD, RAD2DEG = math.pi / 180, 180 / math.pi
-- The engine's thresholds (QuaternionMath, VectorMath): below this squared length a vector has no
-- direction; beyond this |sin| or dot two directions count as parallel.
local EPSILON_SQ, GIMBAL = 1e-12, 0.99999

local unpack, select, error = table.unpack, select, error

-- Bad arguments are errors at the caller's line, named like the native classes' errors.
local function bad(fname, i, name, v)
  error(format("%s: bad argument #%d '%s' (number expected, got %s)", fname, i, name, type(v)), 4)
end

-- The slow path of the constructors: arguments left out at the end take their defaults; a nil
-- before a given argument, or anything but a number, is an error rather than a silent zero.
local function numbers(fname, names, defaults, ...)
  local n = #names
  local given = { ... }
  local last = 0
  for i = 1, n do if given[i] ~= nil then last = i end end
  for i = 1, n do
    local v = given[i]
    if v == nil then
      if i < last then bad(fname, i, names[i], v) end
      given[i] = defaults[i]
    elseif type(v) ~= "number" then
      bad(fname, i, names[i], v)
    end
  end
  return unpack(given, 1, n)
end

local function number(fname, i, name, v)
  if type(v) ~= "number" then bad(fname, i, name, v) end
  return v
end

local XY, XYZ, XYZW, RGBA, XYWH = { "x", "y" }, { "x", "y", "z" }, { "x", "y", "z", "w" }, { "r", "g", "b", "a" },
  { "x", "y", "width", "height" }
local ZEROS, IDENTITY, OPAQUE = { 0, 0, 0, 0 }, { 0, 0, 0, 1 }, { 0, 0, 0, 1 }

local function class(name)
  local c = { __name = name }
  c.__index = c
  return c
end

local Vector2, Vector3, Vector4, Quaternion, Color, Rect =
  class("Vector2"), class("Vector3"), class("Vector4"), class("Quaternion"), class("Color"), class("Rect")

-- Vector2 -------------------------------------------------------------------------------------
local function V2(x, y) return setmetatable({ x = x, y = y }, Vector2) end
function Vector2.New(x, y)
  if type(x) ~= "number" or type(y) ~= "number" then x, y = numbers("Vector2.New", XY, ZEROS, x, y) end
  return V2(x, y)
end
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
local function V3(x, y, z) return setmetatable({ x = x, y = y, z = z }, Vector3) end
function Vector3.New(x, y, z)
  if type(x) ~= "number" or type(y) ~= "number" or type(z) ~= "number" then
    x, y, z = numbers("Vector3.New", XYZ, ZEROS, x, y, z)
  end
  return V3(x, y, z)
end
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
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * RAD2DEG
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
local function V4(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Vector4) end
function Vector4.New(x, y, z, w)
  if type(x) ~= "number" or type(y) ~= "number" or type(z) ~= "number" or type(w) ~= "number" then
    x, y, z, w = numbers("Vector4.New", XYZW, ZEROS, x, y, z, w)
  end
  return V4(x, y, z, w)
end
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
local function Q(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Quaternion) end
function Quaternion.New(x, y, z, w)
  if type(x) ~= "number" or type(y) ~= "number" or type(z) ~= "number" or type(w) ~= "number" then
    x, y, z, w = numbers("Quaternion.New", XYZW, IDENTITY, x, y, z, w)
  end
  return Q(x, y, z, w)
end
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
  number("Quaternion.AngleAxis", 1, "degrees", degrees)
  local n = Vector3.Normalize(axis)
  local h = degrees * DEG2RAD * 0.5
  local s = sin(h)
  return Q(n.x * s, n.y * s, n.z * s, cos(h))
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

function Quaternion.Angle(a, b)
  local na, nb = Quaternion.Normalize(a), Quaternion.Normalize(b)
  local d = min(abs(Quaternion.Dot(na, nb)), 1)
  return 2 * acos(d) * RAD2DEG
end
-- Euler angles in degrees, applied Z, then X, then Y.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  number("Quaternion.Euler", 1, "x", x)
  number("Quaternion.Euler", 2, "y", y)
  number("Quaternion.Euler", 3, "z", z)
  return Quaternion.AngleAxis(y, V3(0, 1, 0)) * Quaternion.AngleAxis(x, V3(1, 0, 0)) * Quaternion.AngleAxis(z, V3(0, 0, 1))
end
local function wrap360(d)
  d = d % 360
  if d >= 360 - 1e-4 then return 0 end
  return d
end
function Quaternion.ToEulerAngles(q)
  q = Quaternion.Normalize(q)
  local r02 = 2 * (q.x * q.z + q.w * q.y)
  local r12 = 2 * (q.y * q.z - q.w * q.x)
  local r22 = 1 - 2 * (q.x * q.x + q.y * q.y)
  local r10 = 2 * (q.x * q.y + q.w * q.z)
  local r11 = 1 - 2 * (q.x * q.x + q.z * q.z)
  local r00 = 1 - 2 * (q.y * q.y + q.z * q.z)
  local r20 = 2 * (q.x * q.z - q.w * q.y)
  local sx = min(max(-r12, -1), 1)
  local x, y, z = asin(sx), 0, 0
  if abs(sx) < GIMBAL then
    y, z = atan(r02, r22), atan(r10, r11)
  else
    y = atan(-r20, r00)
  end
  return V3(wrap360(x * RAD2DEG), wrap360(y * RAD2DEG), wrap360(z * RAD2DEG))
end
-- The rotation whose +Z points along forward and whose +Y is as close to up as possible.
function Quaternion.LookRotation(forward, up)
  up = up or V3(0, 1, 0)
  if Vector3.SqrMagnitude(forward) < EPSILON_SQ then return Q(0, 0, 0, 1) end
  local zf = Vector3.Normalize(forward)
  local xr = Vector3.Cross(up, zf)
  if Vector3.SqrMagnitude(xr) < EPSILON_SQ then
    xr = Vector3.Cross(abs(zf.y) < GIMBAL and V3(0, 1, 0) or V3(1, 0, 0), zf)
  end
  xr = Vector3.Normalize(xr)
  local yu = Vector3.Cross(zf, xr)
  -- Rows are the images of the axes, as the engine's matrices.
  local m11, m12, m13 = xr.x, xr.y, xr.z
  local m21, m22, m23 = yu.x, yu.y, yu.z
  local m31, m32, m33 = zf.x, zf.y, zf.z
  local trace = m11 + m22 + m33
  local x, y, z, w
  if trace > 0 then
    local s = sqrt(trace + 1)
    w = s * 0.5
    s = 0.5 / s
    x, y, z = (m23 - m32) * s, (m31 - m13) * s, (m12 - m21) * s
  elseif m11 >= m22 and m11 >= m33 then
    local s = sqrt(1 + m11 - m22 - m33)
    local k = 0.5 / s
    x, y, z, w = 0.5 * s, (m12 + m21) * k, (m13 + m31) * k, (m23 - m32) * k
  elseif m22 > m33 then
    local s = sqrt(1 + m22 - m11 - m33)
    local k = 0.5 / s
    x, y, z, w = (m21 + m12) * k, 0.5 * s, (m32 + m23) * k, (m31 - m13) * k
  else
    local s = sqrt(1 + m33 - m11 - m22)
    local k = 0.5 / s
    x, y, z, w = (m31 + m13) * k, (m32 + m23) * k, 0.5 * s, (m12 - m21) * k
  end
  return Quaternion.Normalize(Q(x, y, z, w))
end
function Quaternion.SlerpUnclamped(a, b, t)
  local d = Quaternion.Dot(a, b)
  local sign = 1
  if d < 0 then d, sign = -d, -1 end
  local s1, s2
  if d > 1 - 1e-6 then
    s1, s2 = 1 - t, t * sign
  else
    local omega = acos(d)
    local inv = 1 / sin(omega)
    s1, s2 = sin((1 - t) * omega) * inv, sign * sin(t * omega) * inv
  end
  return Q(s1 * a.x + s2 * b.x, s1 * a.y + s2 * b.y, s1 * a.z + s2 * b.z, s1 * a.w + s2 * b.w)
end
function Quaternion.Slerp(a, b, t) return Quaternion.SlerpUnclamped(a, b, min(max(t, 0), 1)) end
function Quaternion.Clone(a) return Q(a.x, a.y, a.z, a.w) end
function Quaternion.Get(a) return a.x, a.y, a.z, a.w end

-- Color ---------------------------------------------------------------------------------------
local function C(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, Color) end
function Color.New(r, g, b, a)
  if type(r) ~= "number" or type(g) ~= "number" or type(b) ~= "number" or type(a) ~= "number" then
    r, g, b, a = numbers("Color.New", RGBA, OPAQUE, r, g, b, a)
  end
  return C(r, g, b, a)
end
function Color.__add(a, b) return C(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
function Color.__sub(a, b) return C(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
function Color.__mul(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return C(a.r * b, a.g * b, a.b * b, a.a * b) end
  return C(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
function Color.__div(a, b) return C(a.r / b, a.g / b, a.b / b, a.a / b) end
function Color.__eq(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
function Color.__tostring(a) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end
function Color.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return C(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
function Color.Clone(a) return C(a.r, a.g, a.b, a.a) end
function Color.Get(a) return a.r, a.g, a.b, a.a end
-- "#RGB", "#RRGGBB" or "#RRGGBBAA" ('#' optional); nil when the text is not one of those.
function Color.FromHtml(text)
  if type(text) ~= "string" then return nil end
  local hex = text:gsub("^#", "")
  if #hex == 3 then hex = hex:gsub(".", "%0%0") end
  if (#hex ~= 6 and #hex ~= 8) or hex:find("[^%x]") then return nil end
  if #hex == 6 then hex = hex .. "ff" end
  local function channel(i) return tonumber(hex:sub(i, i + 1), 16) / 255 end
  return C(channel(1), channel(3), channel(5), channel(7))
end
Color.white = function() return C(1, 1, 1, 1) end
Color.black = function() return C(0, 0, 0, 1) end
Color.clear = function() return C(0, 0, 0, 0) end
Color.red = function() return C(1, 0, 0, 1) end
Color.green = function() return C(0, 1, 0, 1) end
Color.blue = function() return C(0, 0, 1, 1) end
Color.yellow = function() return C(1, 0.92156863, 0.015686275, 1) end
Color.gray = function() return C(0.5, 0.5, 0.5, 1) end

-- Rect ----------------------------------------------------------------------------------------
function Rect.New(x, y, width, height)
  if type(x) ~= "number" or type(y) ~= "number" or type(width) ~= "number" or type(height) ~= "number" then
    x, y, width, height = numbers("Rect.New", XYWH, ZEROS, x, y, width, height)
  end
  return setmetatable({ x = x, y = y, width = width, height = height }, Rect)
end
function Rect.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function Rect.__tostring(a) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", a.x, a.y, a.width, a.height) end
function Rect.XMin(a) return min(a.x, a.x + a.width) end
function Rect.XMax(a) return max(a.x, a.x + a.width) end
function Rect.YMin(a) return min(a.y, a.y + a.height) end
function Rect.YMax(a) return max(a.y, a.y + a.height) end
function Rect.Center(a) return V2(a.x + a.width / 2, a.y + a.height / 2) end
-- Inclusive of the minimum edges, exclusive of the maximum ones, as the engine's rects.
function Rect.Contains(a, p)
  return p.x >= Rect.XMin(a) and p.x < Rect.XMax(a) and p.y >= Rect.YMin(a) and p.y < Rect.YMax(a)
end
function Rect.Overlaps(a, b)
  return Rect.XMax(b) > Rect.XMin(a) and Rect.XMin(b) < Rect.XMax(a) and Rect.YMax(b) > Rect.YMin(a) and Rect.YMin(b) < Rect.YMax(a)
end

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color, _G.Rect = Vector2, Vector3, Vector4, Quaternion, Color, Rect
return { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color, Rect = Rect }
