-- A very small game loop written in script: it counts frames through the per-frame event and
-- runs a stepwise task, so a headless run shows that the update events and tasks reach the scripts.

local M = {
    started = false,
    frames = 0,
    ticks = 0,
    greeting = nil,
    banner = nil,
    logo = false,
}

local function onUpdate(dt, unscaledDt)
    M.frames = M.frames + 1
end

-- A text, a picture and an object template of the bundle "sample", through the asset manager: a
-- packaged run (resource mode 1) takes them from the built bundle, a loose run (mode 0) from the
-- folder it is built from, content/Assets/sample/.
function M.LoadBundled()
    local rm = ResourceManager.instance
    if rm == nil then return end
    rm:LoadObjectAsyn("greeting", function(key, asset)
        M.greeting = asset and asset.text
        Debugger.Log("<SampleGame> " .. key .. ": " .. tostring(M.greeting))
    end, "sample")
    rm:LoadSpriteAsyn("logo", function(key, sprite)
        M.logo = sprite ~= nil
        Debugger.Log("<SampleGame> " .. key .. " loaded: " .. tostring(M.logo))
    end, "sample")
    rm:LoadPrefabAsyn("banner", function(key, go)
        M.banner = go and go.name
        Debugger.Log("<SampleGame> " .. key .. " made: " .. tostring(M.banner))
    end, "sample")
end

function M.Start()
    M.started = true
    M.LoadBundled()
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
