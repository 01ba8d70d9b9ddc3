-- The sample's battle scene: a stage under the battle camera, which stands over the fixed battle box, and
-- two teams of generated units the script creates through the unit registry. "Skill" has the next unit
-- in turn play its skill at the other team (a straight volley, then a curved one, each bullet bursting
-- into a hit spark where it lands, the targets flinching); "Pause" stops and resumes every unit with its
-- bullets and timelines; "Clear" gives every unit, bullet and effect back (the pools as they were at the
-- start); "Replay" builds the teams again. "Shield" covers the left team with shields of one cover
-- group, "Looks" tints and grows the right team for a while, "Swap" gives a unit the other team's model
-- and back, "Kill" has a unit drop an item, die and leave, "Special" pulls a unit to the camera, "Beam" draws a beam from a unit to a foe, "Bullets" fires a
-- conduction, a whirl or a dividing bullet in turn, steered from foe to foe by the script. Every event is logged and written into the status line.
-- Closing the panel clears the battle and gives back what it changed outside itself.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, SKILL, PAUSE, CLEAR, REPLAY = 1201, 1202, 1203, 1204, 1205
local SHIELD, LOOKS, SWAP, KILL, SPECIAL = 1206, 1207, 1208, 1209, 1210
local BEAM, BULLETS = 1211, 1212

-- The middle of the battle box along x; the left team stands left of it, facing right, and the other mirrored.
local CENTER = 1997.62
local SKILL_TIMELINE = "battle_skill_volley"
local SHIELD_TIMELINE = "battle_skill_shield"
local BEAM_TIMELINE = "battle_skill_beam"
-- The buff the script names the model swap by, so that it can end it.
local SWAP_BUFF = 901
-- How long a special skill holds its caster at the camera.
local SPECIAL_TIME = 1.5
-- The item a killed unit drops.
local DROP_ITEM = "fx_shield"
-- How long a killed unit lies on the ground before it leaves the battle.
local REMOVE_AFTER = 1
-- When each volley leaves and how long it flies (the skill timeline's clips say the same).
local STRAIGHT_AT, CURVED_AT, FLIGHT = 0.25, 1.25, 0.75
-- The bullet skills "Bullets" takes in turn, when their bullet leaves, and how long each leg after the first flies.
local BULLET_KINDS = { "chain", "whirl", "divide" }
local BULLET_TIMELINES = { chain = "battle_skill_chain", whirl = "battle_skill_whirl", divide = "battle_skill_divide" }
local BULLETS_AT, BULLETS_FLIGHT, LEG = 0.25, 0.5, 0.4

local TEAMS = {
    { model = "unit_red", left = true, ids = { 1, 2, 3 } },
    { model = "unit_blue", left = false, ids = { 11, 12, 13 } },
}
-- Each unit's place: its distance from the middle and its depth.
local SPOTS = { { 1.6, -1.2 }, { 2.1, 0.6 }, { 1.6, 2.2 } }

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelBattle", child)

-- The units alive now, by team, in creation order.
local function living(team)
    local list = {}
    for _, id in ipairs(team.ids) do
        local unit = CreatureManager.Inst:GetCreature(id)
        if unit then list[#list + 1] = unit end
    end
    return list
end

local function countUnits()
    local n = 0
    for _, team in ipairs(TEAMS) do n = n + #living(team) end
    PanelBattleUnits = n
    return n
end

function M.CreateTeams()
    local manager = CreatureManager.Inst
    for _, team in ipairs(TEAMS) do
        local side = team.left and -1 or 1
        for i, id in ipairs(team.ids) do
            local spot = SPOTS[i]
            local unit = manager:Create(team.model, id, Vector3.New(CENTER + side * spot[1], 0, spot[2]),
                Vector3.New(-side, 0, 0), 1, 1, 1, team.left)
            if not unit then error("PanelBattle: unit " .. team.model .. " was not made") end
        end
    end
    M.paused = false
    PanelBattlePaused = false
    M.swapped = false
    PanelBattleSwapped = false
    M.turn = 0
    report(string.format("teams ready, %d units", countUnits()), 0, REPLAY)
end

function M.ClearBattle()
    PanelBattleSpecial = false
    CreatureManager.Inst:Clear()
    BulletManager.Inst:Clear()
    M.paused = false
    PanelBattlePaused = false
    countUnits()
end

-- A volley: one bullet queued on the caster for each living foe; the skill's next bullet clip fires them.
local function queueVolley(caster, foes)
    for _, foe in ipairs(foes) do
        M.nextBullet = M.nextBullet + 1
        caster:AddBulletId(M.nextBullet, true, -1, FLIGHT, foe.ID, 0, 0)
    end
end

local function flinch(foes, after)
    for _, foe in ipairs(foes) do
        foe:AddDelayEvent(function()
            foe:StartHit(EHitType.NORMAL)
            PanelBattleHits = (PanelBattleHits or 0) + 1
        end, after)
    end
end

function M.Skill()
    -- Turns go left, right, left, ...; each side's units take their turns in order.
    M.turn = M.turn + 1
    local attackers, defenders = TEAMS[1], TEAMS[2]
    if M.turn % 2 == 0 then attackers, defenders = defenders, attackers end
    local casters, foes = living(attackers), living(defenders)
    if #casters == 0 or #foes == 0 then
        report("no one left to fight", 0, SKILL)
        return
    end
    local caster = casters[(math.floor((M.turn - 1) / 2) % #casters) + 1]
    caster:ClearTargets()
    for _, foe in ipairs(foes) do caster:AddTarget(foe.ID) end
    caster:ResetBullets()
    queueVolley(caster, foes)
    -- The second volley is queued once the first has left, so each bullet clip fires its own.
    caster:AddDelayEvent(function() queueVolley(caster, foes) end, (STRAIGHT_AT + CURVED_AT) / 2)
    caster:PlayTimeLine(SKILL_TIMELINE)
    flinch(foes, STRAIGHT_AT + FLIGHT)
    flinch(foes, CURVED_AT + FLIGHT)
    PanelBattleCaster = caster.ID
    report(string.format("unit %d casts at %d units", caster.ID, #foes), 0, SKILL)
end

-- The first living unit of the left team casts shields over its whole team (a cover group: the larger,
-- higher ranked shield hides the first while both last).
function M.Shield()
    local team = living(TEAMS[1])
    local caster = team[1]
    if not caster then
        report("no one left to shield", 0, SHIELD)
        return
    end
    caster:ClearTargets()
    for _, unit in ipairs(team) do caster:AddTarget(unit.ID) end
    caster:PlayTimeLine(SHIELD_TIMELINE)
    report(string.format("unit %d shields %d units", caster.ID, #team), 0, SHIELD)
end

-- The right team is tinted and grows for a while, then comes back.
function M.Looks()
    for _, unit in ipairs(living(TEAMS[2])) do
        unit:FadeColor(Color.New(1, 0.55, 0.2, 1), -1, 0.25, 1.5)
        unit:ChangScale(1.3, 0.25, 1.25, 0.25)
    end
    PanelBattleLooks = (PanelBattleLooks or 0) + 1
    report("the right team tinted and grown", 0, LOOKS)
end

-- The right team's first unit takes the left team's model, and back at the next press.
function M.Swap()
    local unit = living(TEAMS[2])[1]
    if not unit then
        report("no one left to swap", 0, SWAP)
        return
    end
    M.swapped = not M.swapped
    if M.swapped then
        unit:ChangeModel(TEAMS[1].model, SWAP_BUFF, 1, 1, 1)
    else
        unit:ChangeBack(SWAP_BUFF)
    end
    PanelBattleSwapped = M.swapped
    report(string.format("unit %d %s", unit.ID, M.swapped and "swapped" or "back in its own model"), 0, SWAP)
end

-- The right team's last living unit dies: it drops an item for the other side, falls, and a moment
-- later leaves the battle. The removal is
-- counted on a unit of the other side, not on the dying one, whose own calls end with it.
function M.Kill()
    local foes, friends = living(TEAMS[2]), living(TEAMS[1])
    local victim, keeper = foes[#foes], friends[1]
    if not victim or not keeper then
        report("no one left to kill", 0, KILL)
        return
    end
    local id = victim.ID
    -- What it leaves behind pops out, lies a moment and flies to the other side's first unit.
    victim:Drop(DROP_ITEM, keeper.ID)
    victim:OnDeath()
    victim:StartHit(EHitType.KNOCK_DOWN, true, 800)
    keeper:AddDelayEvent(function()
        CreatureManager.Inst:RemoveCreature(id)
        countUnits()
        report(string.format("unit %d removed", id), 0, KILL)
    end, REMOVE_AFTER)
    PanelBattleKilled = id
    report(string.format("unit %d dies", id), 0, KILL)
end

-- The left team's first unit uses its special skill: it is pulled toward the battle camera and goes home
-- when the skill is over.
function M.Special()
    local caster = living(TEAMS[1])[1]
    if not caster then
        report("no one left for a special skill", 0, SPECIAL)
        return
    end
    caster:OnUseXPSkill(SPECIAL_TIME)
    -- The black screen lives for the black time the skill just set, then switches itself off.
    local black = child("Stage/BattleCamera/battle_black")
    if black then
        black:SetActive(false)
        black:SetActive(true)
    end
    caster:SetAnimTrigger("skill02")
    PanelBattleSpecial = true
    caster:AddDelayEvent(function()
        caster:OnUseXPSkillEnd()
        PanelBattleSpecial = false
        report(string.format("unit %d is home again", caster.ID), 0, SPECIAL)
    end, SPECIAL_TIME)
    report(string.format("unit %d uses its special skill", caster.ID), 0, SPECIAL)
end

-- The left team's first unit casts a beam at the right team's first unit: the timeline draws it from
-- the weapon to the target's hit point and takes it back when its time is up.
function M.Beam()
    local caster, foe = living(TEAMS[1])[1], living(TEAMS[2])[1]
    if not caster or not foe then
        report("no one left for a beam", 0, BEAM)
        return
    end
    caster:ClearTargets()
    caster:AddTarget(foe.ID)
    caster:PlayTimeLine(BEAM_TIMELINE)
    PanelBattleBeam = { caster = caster.ID, target = foe.ID }
    report(string.format("unit %d beams at unit %d", caster.ID, foe.ID), 0, BEAM)
end

-- The left team's first unit fires one bullet of the next kind at the right team, and the script steers it:
-- a conduction bullet waits on each foe it reaches and is sent on to the next, then ended on the last; a
-- whirl bullet is turned onto the next foe mid-flight, twice, and ended there; a dividing bullet splits,
-- where it lands on the first foe, into one bullet for each other foe.
function M.Bullets()
    local caster, foes = living(TEAMS[1])[1], living(TEAMS[2])
    if not caster or #foes == 0 then
        report("no one left for bullets", 0, BULLETS)
        return
    end
    M.bulletKind = (M.bulletKind or 0) % #BULLET_KINDS + 1
    local kind = BULLET_KINDS[M.bulletKind]
    M.nextBullet = M.nextBullet + 1
    local id = M.nextBullet
    caster:ClearTargets()
    for _, foe in ipairs(foes) do caster:AddTarget(foe.ID) end
    caster:ResetBullets()
    caster:AddBulletId(id, true, -1, -1, foes[1].ID, 0, 0)
    caster:PlayTimeLine(BULLET_TIMELINES[kind])
    local bullets = BulletManager.Inst
    local arrive = BULLETS_AT + BULLETS_FLIGHT
    if kind == "divide" then
        local targets = {}
        for i = 2, #foes do targets[foes[i].ID] = LEG end
        caster:AddDelayEvent(function() bullets:SetDivisionTargets(id, targets) end, BULLETS_AT + 0.1)
    else
        -- A conduction bullet goes on once it has reached a foe; a whirl bullet turns while still flying.
        local step = kind == "chain" and arrive + 0.2 or BULLETS_AT + BULLETS_FLIGHT / 2
        local gap = kind == "chain" and LEG + 0.3 or LEG / 2
        for i = 2, #foes do
            local next = foes[i].ID
            caster:AddDelayEvent(function() bullets:SetNextTarget(id, next, LEG) end, step + (i - 2) * gap)
        end
        local last = kind == "chain" and step + (#foes - 1) * gap or step + (#foes - 2) * gap + LEG + 0.2
        caster:AddDelayEvent(function() bullets:SetTimeOutEnd(id, true) end, last)
    end
    PanelBattleBullet = { id = id, kind = kind, caster = caster.ID }
    report(string.format("unit %d fires a %s bullet", caster.ID, kind), 0, BULLETS)
end

function M.TogglePause()
    M.paused = not M.paused
    PanelBattlePaused = M.paused
    for _, team in ipairs(TEAMS) do
        for _, unit in ipairs(living(team)) do unit:Pause(M.paused) end
    end
    report(M.paused and "paused" or "resumed", 0, PAUSE)
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelBattle> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelBattle> OnOpen")
    -- The stage stands over the battle box in the world, wherever the panel itself is.
    local stage = child("Stage")
    if not stage then error("PanelBattle: no Stage") end
    stage.transform.position = Vector3.New(CENTER, 0, 0)
    M.camera = child("Stage/BattleCamera"):GetComponent("Camera")
    CreatureManager.Inst:SetCurrentCamera(M.camera)
    Stage.UnderPanel(M, "PanelBattle", true)
    M.nextBullet = 0
    PanelBattleHits = 0
    M.CreateTeams()
end

function M.OnEvent(eventID, controlID, value, go, original)
    report(string.format("event %d control %d value %s", eventID, controlID, tostring(value)), eventID, controlID)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        UIManager.instance:Close("PanelBattle")
    elseif controlID == SKILL then
        M.Skill()
    elseif controlID == PAUSE then
        M.TogglePause()
    elseif controlID == CLEAR then
        M.ClearBattle()
        report("cleared", 0, CLEAR)
    elseif controlID == REPLAY then
        M.ClearBattle()
        M.CreateTeams()
    elseif controlID == SHIELD then
        M.Shield()
    elseif controlID == LOOKS then
        M.Looks()
    elseif controlID == SWAP then
        M.Swap()
    elseif controlID == KILL then
        M.Kill()
    elseif controlID == SPECIAL then
        M.Special()
    elseif controlID == BEAM then
        M.Beam()
    elseif controlID == BULLETS then
        M.Bullets()
    end
end

-- Closing runs more than once for a panel destroyed on close: every step here may run again.
local function leave()
    M.ClearBattle()
    CreatureManager.Inst:SetCurrentCamera(nil)
    Stage.UnderPanel(M, "PanelBattle", false)
end

function M.OnClose(go)
    leave()
    Debugger.Log("<PanelBattle> OnClose")
end

function M.OnDestroy(go)
    leave()
    Debugger.Log("<PanelBattle> OnDestroy")
end

return M
