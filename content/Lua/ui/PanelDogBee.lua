-- The sample's dog-and-bee game. The player draws one line over the level with the finger or the mouse
-- (the pad's drag: its first step starts the line, later steps add points, its end ends it); when the line
-- is finished (event 1) the game goes on, the line falls, the bees fly at the dogs, and a bee, stone, beetle
-- or the magma reaching a dog ends it (event 2); dogs unhurt for a while end it in their favour (Result). "Reset" starts again, "Back" closes. Every event is logged
-- and written into the status line; "PanelDogBeeLast" keeps the last one.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, RESET, PAD = 1420, 1421, 1422
local START, MOVE, FINISH = 1, 3, 2
-- Seconds the dogs must stay unhurt after the line is finished for the game to end in their favour.
local SAFE_SECONDS = 8

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelDogBee", child)

-- The controller calls this by name: 1 the line is finished, 2 a dog head was reached.
Data = Data or {}
function Data.OnDogBeeEvent(code)
    local game = M.game
    -- Every code heard since the last reset, in order, for the shell and tests to read.
    PanelDogBeeHeard = (PanelDogBeeHeard or "") .. (PanelDogBeeHeard and PanelDogBeeHeard ~= "" and "," or "") .. tostring(code)
    if code == 1 then
        report("line finished", code, PAD)
        if game then game:SetGameState(DogBeeState.OnGoing) end
        -- A reset meanwhile starts a new round, and this round's timeout then does nothing.
        M.round = (M.round or 0) + 1
        local round = M.round
        local timers = TimerManager.Instance
        if timers then
            timers:SetTimeout(function()
                if M.round == round and M.game and M.game.GameState == DogBeeState.OnGoing then
                    M.game:SetGameState(DogBeeState.Result)
                    report("the dogs are safe", 0, PAD)
                end
            end, SAFE_SECONDS, false, true)
        end
    elseif code == 2 then
        report("game over", code, PAD)
    else
        report("dog-and-bee event " .. tostring(code), code, PAD)
    end
end

-- The pointer's screen position as a point of the level, through the level's camera.
local function toWorld(pos)
    local camera = M.camera
    if not camera or not pos then return nil end
    return camera:ScreenToWorldPoint(Vector3.New(pos.x, pos.y, 10))
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelDogBee> OnInit")
    -- Switched on only now, so the controller finds Data.OnDogBeeEvent when it wakes.
    local stage = child("Stage")
    if stage then
        stage:SetActive(true)
        M.game = stage:GetComponent("DogBeeManager")
        local camera = child("Stage/Camera")
        M.camera = camera and camera:GetComponent("Camera")
    end
    if not M.game then Debugger.LogError("<PanelDogBee> no DogBeeManager in the level") end
end

function M.Reset()
    M.drawing = false
    M.round = (M.round or 0) + 1
    PanelDogBeeHeard = ""
    if M.game then M.game:ResetGame() end
end

function M.OnOpen(go)
    Debugger.Log("<PanelDogBee> OnOpen")
    Stage.UnderPanel(M, "PanelDogBee", true)
    M.Reset()
    report("draw a line", 0, 0)
end

local function line(kind, pos)
    local game = M.game
    local at = toWorld(pos)
    if not game or not at then return false end
    return game:OnLineOperation(kind, at)
end

function M.OnEvent(eventID, controlID, value, go, original)
    if controlID == PAD then
        if eventID == UIEVENT.DRAGSENSOR_BEGIN then
            M.drawing = false
        elseif eventID == UIEVENT.DRAGSENSOR_ON then
            M.last = value
            if not M.drawing then
                -- A start over a collider is refused; the next step tries again from where the finger is.
                M.drawing = line(START, value)
                if M.drawing then report("line started", eventID, controlID) end
            else
                line(MOVE, value)
            end
        elseif eventID == UIEVENT.DRAGSENSOR_END then
            if M.drawing then
                line(FINISH, M.last)
                report(string.format("line ended, state %d", M.game and M.game.GameState or -1), eventID, controlID)
            end
            M.drawing = false
        end
        return
    end
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        report("back", eventID, controlID)
        UIManager.instance:Close("PanelDogBee")
    elseif controlID == RESET then
        M.Reset()
        report("reset", eventID, controlID)
    end
end

function M.OnClose(go)
    if M.game then M.game:SetGameState(DogBeeState.Pause) end
    Stage.UnderPanel(M, "PanelDogBee", false)
    Debugger.Log("<PanelDogBee> OnClose")
end

function M.OnDestroy(go)
    Stage.UnderPanel(M, "PanelDogBee", false)
    M.game, M.camera, M.go = nil, nil, nil
    Debugger.Log("<PanelDogBee> OnDestroy")
end

return M
