-- The sample's effects scene: a stage under its own camera (outline, glow, bloom and focus-blur steps)
-- with a model whose colour, rim light and skin the buttons fade, a tap on it outlining it, a quality
-- switch (tier 0 has no bloom, the others a halo), a glowing lamp, a 2D skeleton whose material a button
-- swaps, a walker that walks to the ground point tapped, and a panel shown over a blurred backdrop.
-- Every event is logged and written into the status line. Closing the panel puts back what it changed
-- outside itself (the interface camera's clear, the quality tier and HDR); all else goes with the panel.

local M = {}
local Stage = require("ui.SceneStage")

local BACK, FADE, RIM, SKIN, TIER, FOCUS, BACKDROP, RIGG, GLOW, STAGE = 1100, 1101, 1102, 1103, 1104, 1105, 1106, 1107, 1108, 1110

-- The tiers the switch goes through, in order.
local TIERS = { 0, 2 }

local function child(path)
    local t = M.go and M.go.transform:Find(path)
    return t and t.gameObject
end

local report = Stage.Reporter("PanelEffects", child)

local function component(path, kind)
    local go = child(path)
    local c = go and go:GetComponent(kind)
    if not c then error("PanelEffects: no " .. kind .. " on " .. path) end
    return c
end

-- The quality tier the bloom and the outline read. The bloom may only run while the interface camera
-- allows HDR, so the scene allows it while it shows and gives both back when it goes.
function M.SetTier(tier)
    if M.savedTier == nil then
        M.savedTier = GraphicQuality.GraphicShader
        M.savedHDR = GraphicQuality.GraphicHDR
        M.savedCameraHDR = UIManager.instance:GetUICamera().allowHDR
    end
    GraphicQuality.GraphicHDR = true
    GraphicQuality.GraphicShader = tier
    -- Enabling asks again whether the bloom can run: at tier 0 it switches itself off.
    M.bloom.enabled = true
    PanelEffectsTier = tier
    local label = child("Controls/Tier/Label")
    local text = label and label:GetComponent("UIText")
    if text then text.text = string.format("%s %d", Data.TextData(205) or "", tier) end
    Debugger.Log(string.format("<PanelEffects> tier %d, bloom %s", tier, tostring(M.bloom.enabled)))
end

local function restoreTier()
    if M.savedTier == nil then return end
    GraphicQuality.GraphicShader = M.savedTier
    GraphicQuality.GraphicHDR = M.savedHDR
    -- The switch sets the camera too; it had its own permission before the scene.
    UIManager.instance:GetUICamera().allowHDR = M.savedCameraHDR
    M.savedTier, M.savedHDR, M.savedCameraHDR = nil, nil, nil
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelEffects> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelEffects> OnOpen")
    M.camera = component("Stage/StageCamera", "Camera")
    M.bloom = component("Stage/StageCamera", "MobileBloom")
    M.glow = component("Stage/StageCamera", "Glow")
    M.focus = component("Stage/StageCamera", "CameraCotroller_FocusBlur")
    M.effects = component("Stage/Model", "RenderEffectController")
    M.highlighter = component("Stage/Model", "Highlighter")
    M.rigg = component("Stage/Rigg", "RiggMatReplace")
    M.walker = component("Stage/Walker", "SimpleMove")
    -- The model was built when the panel was made: its material instances are there to collect now.
    M.effects:RefreshController()
    M.faded, M.rimmed, M.skinned = false, false, false
    -- The lamp's own material is the one the glow camera draws.
    component("Stage/Lamp", "SpriteRenderer").material:SetOverrideTag("RenderType", "Glow")
    -- The walker's camera is the stage's, held where it stands.
    local at = M.camera.transform.position
    M.walker:SetCameraLimit(at.x, at.x, at.z, at.z)
    M.walker:SetLuaFunctionName("PanelEffectsWalked")
    Stage.UnderPanel(M, "PanelEffects", true)
    M.tierIndex = #TIERS
    M.SetTier(TIERS[M.tierIndex])
    PanelEffectsOutlined = false
    M.ShowCards(child("Cards"))
end

-- The row of cards and the hero showcase have their own module (ui/PanelEffectsCards.lua).
function M.ShowCards(row) require("ui.PanelEffectsCards").Show(row) end

local function fade()
    M.faded = not M.faded
    local to = M.faded and Color.New(0.35, 0.6, 1, 1) or Color.New(1, 1, 1, 1)
    M.effects:StartEffect(ERenderEffect.AlphaFadeEffect, function()
        report("colour fade done", 0, FADE)
    end, { 0.5, to })
end

local function rim()
    M.rimmed = not M.rimmed
    M.effects:StartEffect(ERenderEffect.LightFadeEffect, function()
        report("rim fade done", 0, RIM)
    end, { 0.5, M.rimmed and 1.5 or 0 })
end

local function skin()
    M.skinned = not M.skinned
    if M.skinned then
        M.effects:StartSkinEffect("#FF8080", "#80FF80", "#8080FF", "#FFFF80")
    else
        M.effects:StartSkinEffect("#FFFFFF", "#FFFFFF", "#FFFFFF", "#FFFFFF")
    end
end

-- A tap on the stage: the model is outlined (or no longer), the ground has the walker walk there.
local function tapStage()
    local ray = M.camera:ScreenPointToRay(Input.mousePosition)
    local ok, hit = Physics.Raycast(ray, 1000)
    if not ok or not hit then
        report("tap on the stage hits nothing", 0, STAGE)
        return
    end
    local name = hit.gameObject.name
    if name == "Model" then
        M.highlighter.enabled = not M.highlighter.enabled
        PanelEffectsOutlined = M.highlighter.enabled
        report("model outlined " .. tostring(PanelEffectsOutlined), 0, STAGE)
    elseif name == "Ground" then
        local p = hit.point
        PanelEffectsWalkTarget = { p.x, p.y, p.z }
        M.walker:ShootRay()
        report(string.format("walk to %.2f %.2f", p.x, p.z), 0, STAGE)
    else
        report("tap on " .. name, 0, STAGE)
    end
end

function PanelEffectsWalked(position)
    PanelEffectsArrived = { position.x, position.y, position.z }
    Debugger.Log(string.format("<PanelEffects> walker arrived at %.2f %.2f", position.x, position.z))
end

function M.OnEvent(eventID, controlID, value, go, original)
    report(string.format("event %d control %d value %s", eventID, controlID, tostring(value)), eventID, controlID)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == BACK then
        UIManager.instance:Close("PanelEffects")
    elseif controlID == FADE then
        fade()
    elseif controlID == RIM then
        rim()
    elseif controlID == SKIN then
        skin()
    elseif controlID == TIER then
        M.tierIndex = M.tierIndex % #TIERS + 1
        M.SetTier(TIERS[M.tierIndex])
    elseif controlID == FOCUS then
        M.focus.enabled = not M.focus.enabled
        PanelEffectsFocus = M.focus.enabled
    elseif controlID == GLOW then
        M.glow.enabled = not M.glow.enabled
        PanelEffectsGlow = M.glow.enabled
    elseif controlID == RIGG then
        if M.rigg.isReplaced then M.rigg:Revert() else M.rigg:Replace(0) end
        PanelEffectsRiggSwapped = M.rigg.isReplaced
    elseif controlID == BACKDROP then
        UIManager.instance:Open("PanelEffectsPopup")
    elseif controlID == STAGE then
        tapStage()
    end
end

-- Closing runs more than once for a panel destroyed on close: every step here may run again.
function M.OnClose(go)
    if UIManager.instance:IsUIOpen("PanelEffectsPopup") then UIManager.instance:Close("PanelEffectsPopup") end
    Stage.UnderPanel(M, "PanelEffects", false)
    restoreTier()
    Debugger.Log("<PanelEffects> OnClose")
end

function M.OnDestroy(go)
    Stage.UnderPanel(M, "PanelEffects", false)
    restoreTier()
    Debugger.Log("<PanelEffects> OnDestroy")
end

return M
