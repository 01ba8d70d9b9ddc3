local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local Vector3 = {}
local statics = {}

local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end

Vector3.__index = function(t, k)
  local v = rawget(Vector3, k)
  if v ~= nil then return v end
  local s = statics[k]
  if s ~= nil then return s() end
  return nil
end

-- Fresh values each time: vectors are mutable tables.
statics.zero = function() return new(0, 0, 0) end
statics.one = function() return new(1, 1, 1) end
statics.up = function() return new(0, 1, 0) end
statics.down = function() return new(0, -1, 0) end
statics.left = function() return new(-1, 0, 0) end
statics.right = function() return new(1, 0, 0) end
statics.forward = function() return new(0, 0, 1) end
statics.back = function() return new(0, 0, -1) end

function Vector3.New(x, y, z) return new(x, y, z) end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
  if m < 1e-9 then return new(0, 0, 0) end
  return new(self.x / m, self.y / m, self.z / m)
end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
Vector3.__tostring = function(v) return format("(%g, %g, %g)", v.x, v.y, v.z) end

setmetatable(Vector3, {
  __call = function(_, x, y, z) return new(x, y, z) end,
  __index = function(_, k) local s = statics[k] if s ~= nil then return s() end end,
})
_G.Vector3 = Vector3
