-- The sample's scratch card: rub the silver cover away with the mouse; once every prize cell shows (or
-- after the last stroke a card allows), the cover goes and the card tells "DlgFairland.GuaGuaLeAllShow".
-- The values and the prize are drawn for show only (a real card's prize comes from the server). "New
-- card" deals another; "Back" closes. Every event is logged and written into the status line.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, NEW_CARD = 1450, 1451
local HINT_TEXT, SHOWN_TEXT = 353, 354

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelScratch", child)

-- The card calls this by name, with no arguments, once per card.
DlgFairland = DlgFairland or {}
function DlgFairland.GuaGuaLeAllShow()
    PanelScratchShown = (PanelScratchShown or 0) + 1
    report("card shown", 0, 0)
    M.Hint(SHOWN_TEXT)
end

function M.Hint(id)
    local hint = child("Hint")
    local text = hint and hint:GetComponent("UIText")
    if text then text:SetTextById(id) end
end

-- A new card: the painter draws one each time it is switched on.
local function deal()
    local painter = child("Card/Logic/Painter")
    if not painter then
        Debugger.LogWarning("<PanelScratch> no painter; no card dealt")
        return
    end
    painter:SetActive(false)
    painter:SetActive(true)
    M.Hint(HINT_TEXT)
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelScratch> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelScratch> OnOpen")
    PanelScratchShown = 0
end

function M.OnEvent(eventID, controlID, value, go, original)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        report("back", eventID, controlID)
        UIManager.instance:Close("PanelScratch")
    elseif controlID == NEW_CARD then
        deal()
        report("new card", eventID, controlID)
    end
end

function M.OnClose(go) Debugger.Log("<PanelScratch> OnClose") end

function M.OnDestroy(go) Debugger.Log("<PanelScratch> OnDestroy") end

return M
