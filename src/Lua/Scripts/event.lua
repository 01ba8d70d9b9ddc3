-- Script events: handlers with an optional self, called over a copy of the list so that a handler may
-- add or remove handlers; a failing handler is reported and the others still run.
local reportError, onError = ...
local setmetatable, xpcall, tostring = setmetatable, xpcall, tostring

local Event = {}
Event.__index = Event

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error("event " .. self.name .. ": Add expects a function", 2) end
  local list = self.list
  list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.fn == fn and h.obj == obj then
      h.removed = true
      table.remove(list, i)
      return true
    end
  end
  return false
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.list = {}
end

function Event:Count() return #self.list end

Event.__call = function(self, ...)
  local list = self.list
  local n = #list
  if n == 0 then return end
  local copy = {}
  for i = 1, n do copy[i] = list[i] end
  for i = 1, n do
    local h = copy[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.fn, onError, h.obj, ...)
      else ok, err = xpcall(h.fn, onError, ...) end
      if not ok then reportError("event " .. self.name .. ": " .. tostring(err)) end
    end
  end
end

Event.__tostring = function(self) return "event " .. self.name end

local function newEvent(name)
  return setmetatable({ name = name or "event", list = {} }, Event)
end

event = setmetatable({ New = newEvent }, { __call = function(_, name) return newEvent(name) end })

UpdateEvent = newEvent("Update")
LateUpdateEvent = newEvent("LateUpdate")
FixedUpdateEvent = newEvent("FixedUpdate")
