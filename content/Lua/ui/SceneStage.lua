-- What the sample's scene panels (world, effects, battle) share: the status line that reports each
-- event, and the interface camera clearing depth only while a scene's own camera draws under the panel.

local S = {}

-- A reporter for the panel `name`: each line is logged, written into the panel's "Status" text, and
-- kept in the global `name .. "Last"` so the shell and tests can read the last event by name.
function S.Reporter(name, child)
    local tag = "<" .. name .. "> "
    return function(line, eventID, controlID)
        _G[name .. "Last"] = { event = eventID, control = controlID, line = line }
        Debugger.Log(tag .. line)
        local status = child("Status")
        local text = status and status:GetComponent("UIText")
        if text then text.text = line end
    end
end

-- The scene's camera draws before the interface camera; while the panel shows, the interface camera
-- clears depth only, so the scene stays under the panel, and its own clear comes back when the panel
-- goes. `owner` keeps the saved clear between the two calls.
function S.UnderPanel(owner, name, on)
    local camera = UIManager.instance:GetUICamera()
    if not camera then
        Debugger.LogWarning("<" .. name .. "> no UICamera; the scene may draw over the panel")
        return
    end
    if on then
        if owner.uiClear == nil then owner.uiClear = camera.clearFlags end
        camera.clearFlags = CameraClearFlags.Depth
    elseif owner.uiClear ~= nil then
        camera.clearFlags = owner.uiClear
        owner.uiClear = nil
    end
end

return S
