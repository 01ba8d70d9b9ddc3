-- Helpers over the native int64 / uint64 classes. Values within 2^53 arrive as plain numbers, so every
-- helper takes numbers, decimal strings and 64-bit values alike.
local int64, uint64 = int64, uint64
local compare, type = int64.compare, type

local function is64(v)
  if type(v) ~= "userdata" then return false end
  local mt = getmetatable(v)
  return mt ~= nil and (mt.__index == int64 or mt.__index == uint64)
end

int64.is = is64
uint64.is = is64
int64.equals = function(a, b) return compare(a, b) == 0 end
uint64.equals = int64.equals
uint64.compare = compare
int64.max = int64.new("9223372036854775807")
int64.min = int64.new("-9223372036854775808")
uint64.max = uint64.new("18446744073709551615")
