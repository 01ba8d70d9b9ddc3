local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local Vector4 = {}
local statics = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end

Vector4.__index = function(t, k)
  local v = rawget(Vector4, k)
  if v ~= nil then return v end
  local s = statics[k]
  if s ~= nil then return s() end
  return nil
end

statics.zero = function() return new(0, 0, 0, 0) end
statics.one = function() return new(1, 1, 1, 1) end

function Vector4.New(x, y, z, w) return new(x, y, z, w) end
function Vector4:Clone() return new(self.x, self.y, self.z, self.w) end
function Vector4:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 return self end
function Vector4:SqrMagnitude() return Vector4.Dot(self, self) end
function Vector4:Magnitude() return sqrt(Vector4.Dot(self, self)) end
function Vector4:Normalize()
  local m = sqrt(Vector4.Dot(self, self))
  if m < 1e-9 then return new(0, 0, 0, 0) end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Distance(a, b) return (a - b):Magnitude() end
function Vector4.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end

Vector4.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
Vector4.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d, a.w / d) end
Vector4.__unm = function(a) return new(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) local d = a - b return Vector4.Dot(d, d) < 1e-10 end
Vector4.__tostring = function(v) return format("(%g, %g, %g, %g)", v.x, v.y, v.z, v.w) end

setmetatable(Vector4, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k) local s = statics[k] if s ~= nil then return s() end end,
})
_G.Vector4 = Vector4
