-- The sample's props scene: a stage under its own camera with four lanes, and in the interface a number
-- roll and the tile ring (which lays itself out). "Go" puts the boxes back and drives them: the red and
-- the blue box at each other, the green one through the obstacle; "Step" steps the conveyor; "Roll" rolls
-- a number; "Draw" draws the curve, forward then backward by turns. The game reports through the
-- SmallGameManager functions below: a box that meets another stops, the obstacle loses ten hit points
-- when the green box enters it (its text shows them), and the green box stops once through. Every event
-- and every report is logged and written into the status line.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, GO, STEP, ROLL, DRAW = 1480, 1481, 1482, 1483, 1484
local STAGE_X = 5000
local SPEED = 1.5
local DAMAGE = 10
-- The boxes: their path in the stage, where each starts, its id, and which way it faces (yaw).
local BOXES = {
    { path = "Stage/Red", id = 1, x = -2.2, y = 2.6, yaw = 90 },
    { path = "Stage/Blue", id = 2, x = 2.2, y = 2.6, yaw = -90 },
    { path = "Stage/Green", id = 3, x = -2.4, y = 0.6, yaw = 90 },
}
-- The curve's end points and handles (handles relative to their ends), in the stage.
local CURVE = { Vector3.New(-0.4, -3.6, 0), Vector3.New(0.8, 1.4, 0), Vector3.New(-0.8, 1.4, 0), Vector3.New(2.6, -3.6, 0) }

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelProps", child)

-- What the game reported, in order, for the shell and tests to read.
PanelPropsHeard = {}

local function heard(line)
    PanelPropsHeard[#PanelPropsHeard + 1] = line
    report(line, 0, 0)
end

local function entity(id)
    return M.entities and M.entities[id]
end

-- The game's reports; the functions stay defined while no props panel is open and then only log.
SmallGameManager = SmallGameManager or {}

function SmallGameManager.OnColliderEnter(me, other)
    heard(string.format("collider enter %d %d", me, other))
    local e = entity(me)
    if e then e:SetForce(0) end
end

function SmallGameManager.OnColliderExit(me, other)
    heard(string.format("collider exit %d %d", me, other))
end

function SmallGameManager.OnTriggerEnter(me, obstacle)
    heard(string.format("trigger enter %d %d", me, obstacle))
    if M.rock and M.rock.Id == obstacle then
        M.rock.HP = math.max(0, M.rock.HP - DAMAGE)
        M.rock:UpdateHp()
        PanelPropsHp = M.rock.HP
    end
end

function SmallGameManager.OnTriggerExit(me, obstacle)
    heard(string.format("trigger exit %d %d", me, obstacle))
    local e = entity(me)
    if e then e:SetForce(0) end
end

-- Every box back at its start, still, and not driven.
function M.PlaceBoxes()
    for _, b in ipairs(BOXES) do
        local e = M.entities[b.id]
        e:SetForce(-1)
        e.transform.localPosition = Vector3.New(b.x, b.y, 0)
        e.transform.localEulerAngles = Vector3.New(0, b.yaw, 0)
        local body = e.gameObject:GetComponent("Rigidbody")
        if body then body.velocity = Vector3.New(0, 0, 0) end
    end
end

function M.Go()
    M.PlaceBoxes()
    for _, b in ipairs(BOXES) do M.entities[b.id]:SetForce(SPEED) end
    PanelPropsDriven = true
    report("the boxes go", 0, GO)
end

function M.Step()
    if M.floor:IsMoveing() then
        report("the conveyor is moving", 0, STEP)
        return
    end
    M.floor:MoveNext()
    PanelPropsSteps = (PanelPropsSteps or 0) + 1
    report(string.format("conveyor step %d", PanelPropsSteps), 0, STEP)
end

function M.Roll()
    local n = math.random(1, 6)
    PanelPropsRoll = n
    M.roll:StartRoll(n)
    report(string.format("rolled %d", n), 0, ROLL)
end

function M.Draw()
    M.forward = not M.forward
    M.drawer:StartDraw(M.forward)
    PanelPropsDrawForward = M.forward
    report(M.forward and "drawing the curve forward" or "drawing the curve backward", 0, DRAW)
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelProps> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelProps> OnOpen")
    local stage = child("Stage")
    if not stage then error("PanelProps: no Stage") end
    stage.transform.position = Vector3.New(STAGE_X, 0, 0)
    Stage.UnderPanel(M, "PanelProps", true)
    M.entities = {}
    for _, b in ipairs(BOXES) do
        local e = child(b.path):GetComponent("EntityBase")
        e.Id = b.id
        -- This script defines the reports after the boxes were made: they look them up again.
        e:BindingCallBack()
        M.entities[b.id] = e
    end
    M.PlaceBoxes()
    M.rock = child("Stage/Rock"):GetComponent("Obstacle")
    M.rock:UpdateHp()
    PanelPropsHp = M.rock.HP
    M.floor = child("Stage/Conveyor"):GetComponent("MoveFloor")
    M.roll = child("Roll"):GetComponent("RandomRoll")
    M.drawer = child("Stage/Curve"):GetComponent("AdvLineDrawer")
    local curve = child("Stage/Curve"):GetComponent("GeoBezierLine")
    curve.points = CURVE
    curve:Refresh()
    M.forward = false
    PanelPropsHeard = {}
    PanelPropsSteps = 0
    PanelPropsDriven = false
end

function M.OnEvent(eventID, controlID, value, go, original)
    report(string.format("event %d control %d value %s", eventID, controlID, tostring(value)), eventID, controlID)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        UIManager.instance:Close("PanelProps")
    elseif controlID == GO then
        M.Go()
    elseif controlID == STEP then
        M.Step()
    elseif controlID == ROLL then
        M.Roll()
    elseif controlID == DRAW then
        M.Draw()
    end
end

local function leave()
    M.entities = nil
    M.rock = nil
    Stage.UnderPanel(M, "PanelProps", false)
end

function M.OnClose(go)
    leave()
    Debugger.Log("<PanelProps> OnClose")
end

function M.OnDestroy(go)
    leave()
    Debugger.Log("<PanelProps> OnDestroy")
end

return M
