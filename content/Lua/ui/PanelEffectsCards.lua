-- The effects scene's row of cards and its hero showcase, shown by PanelEffects in its "Cards" row.
-- Five cards turn over one after another, each when the one before it has finished; the third is
-- purple: its turn hands over to the role reveal over the row, and the row goes on once the reveal is
-- done. Each card's end is heard here, and when all have turned the row's end is reported. "Replay"
-- turns the row over again; "Quick" turns every card at once, except the one after the purple card,
-- which still waits for it, and the reveal goes straight out. The showcase plays the timeline
-- "hero_showcase" with a hero on "heroMain" and a platform on "stage"; "Hero" switches to the next
-- hero and plays it again. The row's own module hears its buttons; what happens is logged, written
-- into the scene's status line and kept in the global PanelEffectsCards for the shell and tests.

local M = {}

local REPLAY, QUICK, HERO = 1150, 1151, 1152
local TIMELINE = "hero_showcase"
local HEROES = { "effects_hero_knight", "effects_hero_mage" }
local PURPLE = 3

local function report(line)
    Debugger.Log("<PanelEffectsCards> " .. line)
    PanelEffectsCards.line = line
    local status = M.panel and M.panel:Find("Status")
    local text = status and status.gameObject:GetComponent("UIText")
    if text then text.text = line end
end

local function find(root, path)
    local t = root:Find(path)
    if not t then error("PanelEffectsCards: no " .. path) end
    return t.gameObject
end

-- Each card's end, once per turn: the row's end comes with the last of them.
local function listen(i, card)
    card:SetFinishCallBack(function()
        local s = PanelEffectsCards
        s.flipped = s.flipped + 1
        s.order[#s.order + 1] = i
        if s.flipped < #M.cards then return end
        local turned = 0
        for _, c in ipairs(M.cards) do
            if c:IsPlayOK() then turned = turned + 1 end
        end
        s.done, s.turnedAtEnd, s.rows = true, turned, s.rows + 1
        report(string.format("cards done: %d of %d turned", turned, #M.cards))
    end)
end

-- Face down again and waiting: enabling a card puts its sequencer back to the start.
local function turnAll(quick)
    M.mask:SetActive(false)
    M.reveal:SetActive(false)
    PanelEffectsCards.flipped, PanelEffectsCards.order, PanelEffectsCards.done = 0, {}, false
    for i, card in ipairs(M.cards) do
        local go = card.gameObject
        go:SetActive(false)
        go.transform.localEulerAngles = Vector3.New(0, 0, 0)
        go.transform.localScale = Vector3.New(1, 1, 1)
        for _, name in ipairs({ "Glow", "front", "Done" }) do find(go.transform, name):SetActive(false) end
        find(go.transform, "back"):SetActive(true)
        go:SetActive(true)
        card:SetPlayQuick(quick)
        listen(i, card)
    end
    local purple = M.cards[PURPLE]
    -- The purple card hides the mask at its end once; it is the row's last word on the mask every turn.
    purple.m_isLast = true
    purple:SetDoYiChu(quick)
    M.cards[PURPLE + 1].m_Parent2 = purple.gameObject
    report(quick and "cards turn at once" or "cards turn in turn")
end

function M.SwitchHero()
    M.hero = M.hero % #HEROES + 1
    PanelEffectsCards.hero = HEROES[M.hero]
    M.showcase:SetMainHero(HEROES[M.hero], true)
    M.showcase:PlayTimeline(TIMELINE, false)
    report("showcase of " .. HEROES[M.hero])
end

-- The panel's OnOpen runs again each time it is shown again: the row it already holds stays as it is.
function M.Show(row)
    if row.transform:Find("effects_cards") then return end
    M.panel = row.transform.parent
    PanelEffectsCards = { flipped = 0, order = {}, done = false, rows = 0 }
    local res = M.panel.gameObject:GetComponent("ResModuleUtility")
    local go = res:LoadPrefab("effects_cards", true, false)
    local show = res:LoadPrefab("effects_showcase", true, false)
    if not go or not show then error("PanelEffectsCards: the row or the showcase did not load") end
    go.transform:SetParent(row.transform, false)
    show.transform:SetParent(M.panel:Find("Stage"), false)
    M.row = go
    M.cards = {}
    for i = 1, 5 do M.cards[i] = find(go.transform, "Row/Card" .. i):GetComponent("AnimationDelay") end
    M.mask = find(go.transform, "Mask")
    M.reveal = find(go.transform, "Reveal")
    -- The reveal loads the role's icons through the panel's loader.
    M.reveal:GetComponent("AnimatorDelay").m_Dlg = M.panel.gameObject:GetComponent("UISystem")
    M.cards[PURPLE].mz_RoleName = Data.TextData(233) or ""
    for i, card in ipairs(M.cards) do listen(i, card) end
    M.showcase = show:GetComponent("UIHeroTimelineUtils")
    -- The platform comes with the showcase's first timeline.
    M.showcase:LoadObjAndBindAsset({ "stage", "effects_showcase_stage" }, false)
    M.hero = 0
    M.SwitchHero()
end

function M.OnEvent(eventID, controlID, value, go, original)
    if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
    if controlID == REPLAY then
        turnAll(false)
    elseif controlID == QUICK then
        turnAll(true)
    elseif controlID == HERO then
        M.SwitchHero()
    end
end

-- The row goes with the panel; what is held here goes with it.
function M.OnDestroy(go)
    M.panel, M.row, M.cards, M.mask, M.reveal, M.showcase = nil, nil, nil, nil, nil, nil
    Debugger.Log("<PanelEffectsCards> OnDestroy")
end

return M
