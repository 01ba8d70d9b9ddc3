-- The sample's match-3 game: a list of three levels (moves with a score goal; time with a penalty; collect
-- goals over ice, balls, stones, placeholders and collectables), the board the bridge `XXLStart` starts,
-- and a booster stock the script keeps: a booster button puts the board in booster mode, the board asks for
-- the booster once the player taps a piece, the script approves while the stock lasts, and the board
-- tells it when the booster is placed. "win" and "over" are written in the status line; "over" also opens
-- the board's lose popup. Every event is logged and written into the status line. The board's notices
-- reach the script through the global `DlgMain`, which the bridge binds by name when a level is chosen.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, LEVEL1, LEVEL2, LEVEL3 = 1301, 1302, 1303, 1304
local BOOSTERS = { [1305] = 0, [1306] = 1, [1307] = 2, [1308] = 3 }
local LEVELS, PAUSE = 1309, 1310
local LEVEL_OF = { [LEVEL1] = 1, [LEVEL2] = 2, [LEVEL3] = 3 }
local BOOSTER_NAMES = { [0] = "row bomb", [1] = "column bomb", [2] = "dynamite", [3] = "colour bomb" }
-- What the player starts with, by booster kind.
local STOCK = { [0] = 3, [1] = 3, [2] = 2, [3] = 1 }

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelMatch3", child)

-- The stock by name, for the shell and tests to read.
local STOCK_KEYS = { [0] = "row", [1] = "column", [2] = "dynamite", [3] = "colour" }

local function showCount(kind)
    PanelMatch3Stock = PanelMatch3Stock or {}
    PanelMatch3Stock[STOCK_KEYS[kind]] = M.stock[kind] or 0
    local button = child("Boosters/Booster" .. kind .. "/Count")
    local text = button and button:GetComponent("UIText")
    if text then text.text = tostring(M.stock[kind] or 0) end
end

local function showList(on)
    local list = child("LevelList")
    if list then list:SetActive(on) end
end

-- The board's notices, bound by the bridge under these names.
DlgMain = DlgMain or {}

function DlgMain.XXLGameNotice(text)
    PanelMatch3Notices = PanelMatch3Notices or {}
    PanelMatch3Notices[#PanelMatch3Notices + 1] = text
    if text == "win" or text == "over" then
        PanelMatch3Result = text
        report(text, 0, 0)
        if text == "over" and Quillbrook.Game.Scenes.GameScene._Ins then
            Quillbrook.Game.Scenes.GameScene._Ins:OpenLosePopup()
        end
    else
        report("notice " .. text, 0, 0)
    end
end

function DlgMain.XXLUpdataScore(total)
    PanelMatch3Score = total
    report("score " .. total, 0, 0)
end

function DlgMain.XXLReqBooster(kind)
    if (M.stock[kind] or 0) > 0 then
        report("request " .. BOOSTER_NAMES[kind] .. ": approved", 0, 0)
        XXLStart.OkReqUseBootser(kind)
    else
        report("request " .. BOOSTER_NAMES[kind] .. ": none left", 0, 0)
    end
end

function DlgMain.XXLUSEBooster(kind)
    M.stock[kind] = math.max((M.stock[kind] or 0) - 1, 0)
    report("used " .. BOOSTER_NAMES[kind], 0, 0)
    XXLStart.UpdataBoostrtInfo(kind, M.stock[kind])
end

function DlgMain.XXLUpdataBoostrtInfo(kind, count)
    report(BOOSTER_NAMES[kind] .. " left " .. count, 0, 0)
    showCount(kind)
end

function M.Play(level)
    showList(false)
    PanelMatch3Result = nil
    PanelMatch3Level = level
    M.paused = false
    report("level " .. level, 0, 0)
    XXLStart.SetPlayLevel(level)
end

function M.Booster(kind)
    if (M.stock[kind] or 0) <= 0 then
        report("no " .. BOOSTER_NAMES[kind] .. " left", 0, 0)
        return
    end
    report("booster mode: " .. BOOSTER_NAMES[kind], 0, 0)
    XXLStart.EnableBoosterMode(kind, M.stock[kind])
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelMatch3> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelMatch3> OnOpen")
    -- The board stands in the world at the origin, out of the panel's scaled interface space; the bridge
    -- keeps it and takes it away when the panel goes.
    local stage = child("Stage")
    if not stage then error("PanelMatch3: no Stage") end
    stage.transform:SetParent(nil)
    stage.transform.position = Vector3.New(0, 0, 0)
    stage.transform.localScale = Vector3.New(1, 1, 1)
    XXLStart.GameObj = stage
    Stage.UnderPanel(M, "PanelMatch3", true)
    M.stock = {}
    for kind, n in pairs(STOCK) do M.stock[kind] = n end
    for kind = 0, 3 do showCount(kind) end
    showList(true)
end

function M.OnEvent(eventID, controlID, value, go, original)
    report(string.format("event %d control %d value %s", eventID, controlID, tostring(value)), eventID, controlID)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        UIManager.instance:Close("PanelMatch3")
    elseif LEVEL_OF[controlID] then
        M.Play(LEVEL_OF[controlID])
    elseif BOOSTERS[controlID] then
        M.Booster(BOOSTERS[controlID])
    elseif controlID == LEVELS then
        XXLStart.SetPuse(true)
        showList(true)
        report("levels", eventID, controlID)
    elseif controlID == PAUSE then
        M.paused = not M.paused
        XXLStart.SetPuse(M.paused)
        report(M.paused and "paused" or "resumed", eventID, controlID)
    end
end

-- Closing runs more than once for a panel destroyed on close: every step here may run again.
local function leave()
    XXLStart.ClearAllObj()
    Stage.UnderPanel(M, "PanelMatch3", false)
end

function M.OnClose(go)
    leave()
    Debugger.Log("<PanelMatch3> OnClose")
end

function M.OnDestroy(go)
    leave()
    Debugger.Log("<PanelMatch3> OnDestroy")
end

return M
