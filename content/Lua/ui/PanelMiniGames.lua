-- The sample's mini-games menu: one button per mini-game, each opening that game's panel by name, and
-- "Back" to the first panel. A game whose panel script is not in the sample yet is only logged, so the
-- menu works while the games come one by one. Every event is logged and written into the status line.

local M = {}
local Stage = require("ui.SceneStage")

local BACK = 1401
-- The games by their button's control id.
local GAMES = {
    [1402] = "PanelDogBee",
    [1403] = "PanelScratch",
    [1404] = "PanelMaze",
    [1405] = "PanelProps",
}

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelMiniGames", child)

-- A game is in the sample when its panel has a script table; a script that fails to load counts as absent
-- here (the shell logs its error) rather than breaking the menu.
local function built(name)
    local ok, t = pcall(LuaUIManager.GetUILuaTable, name)
    if not ok then
        Debugger.LogError("<PanelMiniGames> " .. name .. ": " .. tostring(t))
        return false
    end
    return t ~= nil
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelMiniGames> OnInit")
end

function M.OnOpen(go) Debugger.Log("<PanelMiniGames> OnOpen") end

function M.OnEvent(eventID, controlID, value, go, original)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        report("back", eventID, controlID)
        UIManager.instance:Close("PanelMiniGames")
        return
    end
    local name = GAMES[controlID]
    if not name then return end
    if built(name) then
        report("open " .. name, eventID, controlID)
        UIManager.instance:Open(name)
    else
        report(name .. " is not in the sample yet", eventID, controlID)
    end
end

function M.OnClose(go) Debugger.Log("<PanelMiniGames> OnClose") end

function M.OnDestroy(go) Debugger.Log("<PanelMiniGames> OnDestroy") end

return M
