-- The sample's maze: rows of islands on a sea under the maze camera, crossed one row at a time, the
-- nearest first. A click on an island of the row in play chooses it (the map then shows only that one in
-- the row); the last row holds the goal. "Lay out again" starts over. The map numbers the islands from
-- FIRST_ID across the rows; the choices are kept here, as a game's scripts keep them. Every click is
-- logged and written into the status line.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, RESTART = 1460, 1461
local FIRST_ID = 1

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelMaze", child)

local function map()
    local go = child("Maze/Map")
    return go and go:GetComponent("MazeMap")
end

local function camera()
    local go = child("Maze/MazeCamera")
    return go and go:GetComponent("Camera")
end

-- Lays the map out with the choices made so far; the row in play is the first without one.
function M.Build()
    local m = map()
    if not m then
        Debugger.LogWarning("<PanelMaze> no map")
        return
    end
    M.rows = #m.Rows
    m:BuildMap(FIRST_ID, M.rows, M.finished)
    PanelMazeRow = #M.finished
end

-- The row and item under a world object, and the item's record.
local function find(go)
    local m = map()
    if not m then return nil end
    for r, row in ipairs(m.Rows) do
        for i, item in ipairs(row.Items) do
            if item.item == go then return r - 1, i - 1, item end
        end
    end
    return nil
end

function M.Click(go)
    local row, index, item = find(go)
    if row == nil then return end
    local line = string.format("island %d (row %d, item %d)", item.id, row, index)
    if M.done then
        report(line .. ": the goal was reached", 0, item.id)
    elseif row ~= #M.finished then
        report(line .. ": row " .. #M.finished .. " is in play", 0, item.id)
    elseif not item.show then
        report(line .. ": not on the map", 0, item.id)
    else
        M.finished[#M.finished + 1] = item.id
        map():FinishGrid(row, item.id)
        PanelMazeRow = #M.finished
        if row == M.rows - 1 then
            M.done = true
            report(line .. ": the goal", 0, item.id)
        else
            report(line .. ": chosen", 0, item.id)
        end
    end
end

function M.Update()
    if not M.go or not Input.GetMouseButtonDown(0) then return end
    local cam = camera()
    if not cam then return end
    local ok, hit = Physics.Raycast(cam:ScreenPointToRay(Input.mousePosition), 100, LayerMask.GetMask("Default"))
    if ok then M.Click(hit.gameObject) end
end

function M.Restart()
    M.finished = {}
    M.done = false
    M.Build()
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelMaze> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelMaze> OnOpen")
    Stage.UnderPanel(M, "PanelMaze", true)
    M.Restart()
    if not M.listening then
        UpdateEvent:Add(M.Update)
        M.listening = true
    end
end

function M.OnEvent(eventID, controlID, value, go, original)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        report("back", eventID, controlID)
        UIManager.instance:Close("PanelMaze")
    elseif controlID == RESTART then
        M.Restart()
        report("laid out again", eventID, controlID)
    end
end

local function stop()
    if M.listening then
        UpdateEvent:Remove(M.Update)
        M.listening = false
    end
    Stage.UnderPanel(M, "PanelMaze", false)
end

function M.OnClose(go)
    stop()
    Debugger.Log("<PanelMaze> OnClose")
end

function M.OnDestroy(go)
    stop()
    M.go = nil
    Debugger.Log("<PanelMaze> OnDestroy")
end

return M
