-- The effects scene's second panel, shown over a blurred copy of the screen as it was when it opened:
-- the panel manager's backdrop component takes the picture at the end of the frame and lays it, blurred,
-- under this panel. Closing gives the backdrop back to its pool.

local M = {}

local CLOSE = 1120

local function backdrops() return UIManager.instance._blurScript end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelEffectsPopup> OnInit")
end

function M.OnOpen(go)
    local vague = backdrops()
    if not vague then
        Debugger.LogWarning("<PanelEffectsPopup> no backdrop component; the panel shows without one")
        return
    end
    M.backdrop = vague:Spawn(go:GetComponent("UISystem"))
    PanelEffectsBackdrop = M.backdrop ~= nil
    Debugger.Log("<PanelEffectsPopup> OnOpen, backdrop " .. tostring(PanelEffectsBackdrop))
end

function M.OnEvent(eventID, controlID, value, go, original)
    Debugger.Log(string.format("<PanelEffectsPopup> event %d control %d", eventID, controlID))
    if eventID == UIEVENT.UIBUTTON_CLICK and controlID == CLOSE then UIManager.instance:Close("PanelEffectsPopup") end
end

-- Runs twice for a panel destroyed on close; the second finds nothing to give back.
function M.OnClose(go)
    local vague = backdrops()
    if vague and M.go then vague:DeSpawn(M.go:GetComponent("UISystem")) end
    PanelEffectsBackdrop = false
    Debugger.Log("<PanelEffectsPopup> OnClose")
end

return M
