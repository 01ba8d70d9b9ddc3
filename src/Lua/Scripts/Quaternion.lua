-- Rotations in a left-handed, y-up space; Euler angles in degrees applied z, then x, then y.
local sqrt, sin, cos, asin, atan2, abs = math.sqrt, math.sin, math.cos, math.asin, math.atan2, math.abs
local setmetatable, rawget, type, format = setmetatable, rawget, type, string.format
local rad, deg = math.pi / 180, 180 / math.pi
local Vector3 = Vector3

local Quaternion = {}
local statics = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end

Quaternion.__index = function(t, k)
  local v = rawget(Quaternion, k)
  if v ~= nil then return v end
  local s = statics[k]
  if s ~= nil then return s() end
  return nil
end

statics.identity = function() return new(0, 0, 0, 1) end

local function mul(a, b)
  return new(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end

function Quaternion.New(x, y, z, w) return new(x, y, z, w) end
function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end
function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x, y, z, w return self end

function Quaternion.AngleAxis(angle, axis)
  local n = axis:Normalize()
  local h = angle * rad * 0.5
  local s = sin(h)
  return new(n.x * s, n.y * s, n.z * s, cos(h))
end

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * rad * 0.5, y * rad * 0.5, z * rad * 0.5
  local qx = new(sin(hx), 0, 0, cos(hx))
  local qy = new(0, sin(hy), 0, cos(hy))
  local qz = new(0, 0, sin(hz), cos(hz))
  return mul(mul(qy, qx), qz)
end

local function wrap360(a)
  a = a % 360
  if a < 0 then a = a + 360 end
  if a >= 360 - 1e-4 then a = 0 end
  return a
end

function Quaternion:ToEulerAngles()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local m12 = 2 * (y * z - x * w)
  if m12 > 1 then m12 = 1 elseif m12 < -1 then m12 = -1 end
  local ex = asin(-m12)
  local ey, ez
  if abs(m12) < 0.99999 then
    ey = atan2(2 * (x * z + y * w), 1 - 2 * (x * x + y * y))
    ez = atan2(2 * (x * y + z * w), 1 - 2 * (x * x + z * z))
  else
    -- Looking straight up or down: the roll folds into the yaw.
    ey = atan2(-(2 * (x * z - y * w)), 1 - 2 * (y * y + z * z))
    ez = 0
  end
  return Vector3.New(wrap360(ex * deg), wrap360(ey * deg), wrap360(ez * deg))
end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion:Inverse()
  local n = Quaternion.Dot(self, self)
  if n < 1e-12 then return new(0, 0, 0, 1) end
  return new(-self.x / n, -self.y / n, -self.z / n, self.w / n)
end
function Quaternion:Normalize()
  local m = sqrt(Quaternion.Dot(self, self))
  if m < 1e-9 then return new(0, 0, 0, 1) end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end
function Quaternion.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  local s = Quaternion.Dot(a, b) < 0 and -1 or 1
  return new(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t):Normalize()
end
function Quaternion.Angle(a, b)
  local d = abs(Quaternion.Dot(a, b))
  if d > 1 then d = 1 end
  return 2 * math.acos(d) * deg
end

function Quaternion.MulVec3(q, v)
  local p = mul(mul(q, new(v.x, v.y, v.z, 0)), q:Inverse())
  return Vector3.New(p.x, p.y, p.z)
end

Quaternion.__mul = function(a, b)
  if rawget(b, "w") == nil then return Quaternion.MulVec3(a, b) end
  return mul(a, b)
end
Quaternion.__eq = function(a, b) return abs(Quaternion.Dot(a, b)) > 1 - 1e-6 end
Quaternion.__tostring = function(q) return format("(%g, %g, %g, %g)", q.x, q.y, q.z, q.w) end

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k) local s = statics[k] if s ~= nil then return s() end end,
})
_G.Quaternion = Quaternion
