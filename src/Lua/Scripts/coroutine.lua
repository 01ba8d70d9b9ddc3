-- Stepwise tasks on coroutines, resumed from UpdateEvent: waits in scaled or real seconds, in frames or
-- until a condition holds. An error ends that coroutine only and is reported with its traceback.
local reportError, onError = ...
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local traceback, tostring, type, xpcall, error, setmetatable, getmetatable = debug.traceback, tostring, type, xpcall, error, setmetatable, getmetatable

-- The body runs under the traceback handler inside its coroutine, while the failing frame is still
-- there: a traceback taken after resume has returned has lost the line of that frame.
local Traced = {}
local function guarded(fn)
  return function(...)
    local ok, err = xpcall(fn, onError, ...)
    if not ok then error(setmetatable({ text = err }, Traced), 0) end
  end
end

local timers = {}     -- co -> { kind =, left =, fn = }
local stopped = setmetatable({}, { __mode = "k" })

local function run(co, ...)
  if stopped[co] then return end
  local ok, err = resume(co, ...)
  if not ok then
    timers[co] = nil
    if getmetatable(err) == Traced then err = err.text else err = traceback(co, tostring(err)) end
    reportError("coroutine error: " .. err)
  elseif status(co) == "dead" then
    timers[co] = nil
  end
end

function coroutine.start(fn, ...)
  if type(fn) ~= "function" then error("coroutine.start expects a function", 2) end
  local co = create(guarded(fn))
  run(co, ...)
  return co
end

local function suspend(co, timer, who)
  co = co or running()
  if co == nil then error(who .. " must be called inside a coroutine", 3) end
  timers[co] = timer
  if co == running() then return yield() end
end

function coroutine.wait(seconds, co)
  return suspend(co, { kind = "scaled", left = seconds or 0 }, "coroutine.wait")
end

function coroutine.waitreal(seconds, co)
  return suspend(co, { kind = "real", left = seconds or 0 }, "coroutine.waitreal")
end

function coroutine.step(frames, co)
  return suspend(co, { kind = "frames", left = frames or 1 }, "coroutine.step")
end

function coroutine.waituntil(fn, co)
  if type(fn) ~= "function" then error("coroutine.waituntil expects a function", 2) end
  return suspend(co, { kind = "until", fn = fn }, "coroutine.waituntil")
end

function coroutine.stop(co)
  if co == nil then return end
  timers[co] = nil
  stopped[co] = true
end

local function tick(dt, udt)
  local due = {}
  for co, t in pairs(timers) do
    local ready = false
    if t.kind == "scaled" then
      t.left = t.left - (dt or 0); ready = t.left <= 0
    elseif t.kind == "real" then
      t.left = t.left - (udt or dt or 0); ready = t.left <= 0
    elseif t.kind == "frames" then
      t.left = t.left - 1; ready = t.left <= 0
    else
      local ok, r = xpcall(t.fn, onError)
      if not ok then
        timers[co] = nil
        reportError("coroutine.waituntil condition failed: " .. r)
      else
        ready = r and true or false
      end
    end
    if ready then due[#due + 1] = co end
  end
  for i = 1, #due do
    local co = due[i]
    if timers[co] ~= nil then
      timers[co] = nil
      run(co)
    end
  end
end

coroutine.tick = tick
UpdateEvent:Add(tick)
