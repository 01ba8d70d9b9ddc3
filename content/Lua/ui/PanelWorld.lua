-- The sample's world scene: three views (a map, a house front, a tilted ground) shown one at a time,
-- each under its own touch camera. Every event is logged and written into the status line: taps on the
-- map's flag (41), the drag of a model into its drop zones (91-95), the house camera's taps and drags
-- (through PanelWorldHouse.OnEvent), the star and the shake button.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, MAP, HOUSE, GROUND, STAR, SHAKE = 1000, 1001, 1002, 1003, 1004, 1005
local VIEWS = { [MAP] = "Map", [HOUSE] = "House", [GROUND] = "Ground" }

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelWorld", child)

local function describe(value)
    if type(value) == "table" then
        local parts = {}
        for i = 1, 3 do parts[#parts + 1] = tostring(value[i]) end
        return "[" .. table.concat(parts, ", ") .. "]"
    end
    return tostring(value)
end

function M.Show(view)
    M.view = view
    for _, name in pairs(VIEWS) do
        local go = child("World/" .. name)
        if go then go:SetActive(name == view) end
    end
    local house, ground = child("HouseUi"), child("GroundUi")
    if house then house:SetActive(view == "House") end
    if ground then ground:SetActive(view == "Ground") end
    PanelWorldView = view
    Debugger.Log("<PanelWorld> view " .. view)
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelWorld> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelWorld> OnOpen")
    Stage.UnderPanel(M, "PanelWorld", true)
    M.Show("Map")
end

function M.OnEvent(eventID, controlID, value, go, original)
    report(string.format("event %d control %d value %s", eventID, controlID, describe(value)), eventID, controlID)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        UIManager.instance:Close("PanelWorld")
    elseif VIEWS[controlID] then
        M.Show(VIEWS[controlID])
    elseif controlID == SHAKE then
        -- Each view's shaker jitters its camera whenever it is switched on.
        local shaker = child("World/" .. M.view .. "/Shaker")
        if shaker then
            shaker:SetActive(false)
            shaker:SetActive(true)
        end
    end
end

-- The house camera calls this table by name: 91 a tap on a model, 92 a drag of a "Dragable" one, 93 a press.
PanelWorldHouse = {}
function PanelWorldHouse.OnEvent(code, value)
    local what = value
    if type(value) ~= "table" and value ~= nil and value.name then what = value.name end
    report(string.format("house %d value %s", code, describe(what)), code, 0)
end

function M.OnClose(go)
    Stage.UnderPanel(M, "PanelWorld", false)
    Debugger.Log("<PanelWorld> OnClose")
end

function M.OnDestroy(go)
    Stage.UnderPanel(M, "PanelWorld", false)
    Debugger.Log("<PanelWorld> OnDestroy")
end

return M
