-- A very small game loop written in script: it counts frames through the per-frame event and
-- runs a stepwise task, so a headless run shows that the update events and tasks reach the scripts.

local M = {
    started = false,
    frames = 0,
    ticks = 0,
}

local function onUpdate(dt, unscaledDt)
    M.frames = M.frames + 1
end

function M.Start()
    M.started = true
    UpdateEvent:Add(onUpdate)
    coroutine.start(function()
        while true do
            coroutine.wait(1)
            M.ticks = M.ticks + 1
            Debugger.Log("<SampleGame> tick " .. M.ticks .. " after " .. M.frames .. " frames")
        end
    end)
end

return M
