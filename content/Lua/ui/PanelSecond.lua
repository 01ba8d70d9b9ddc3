-- The sample's second panel: opened over the first, which it hides; closing it brings the first back.

local M = {}

function M.OnOpen(go)
    Debugger.Log("<PanelSecond> OnOpen")
    if AudioManager.instance then AudioManager.instance:PlaySound("UI__panel_open", "PanelSecond", false) end
end

function M.OnEvent(eventID, controlID, value, go, original)
    Debugger.Log(string.format("<PanelSecond> event %d control %d", eventID, controlID))
    if eventID == UIEVENT.UIBUTTON_CLICK and controlID == 2 then
        UIManager.instance:Close("PanelSecond")
    end
end

function M.OnClose(go) Debugger.Log("<PanelSecond> OnClose") end

return M
