-- The widget gallery: pages of sections, one page shown at a time (its template, made by tools/ContentGen,
-- names the pages and sections; their order here does not matter). Every event is logged and written into
-- the status line; each section's handler gets the events of its own controls.

local M = { events = {}, page = 1, pages = {} }

-- The panel's own controls; the sections number theirs from 100 up, ten to a section.
local BACK, PREVIOUS, NEXT = 1, 2, 3

-- Handlers by section name: show(s) each time its page is shown, event(s, eventID, controlID, value) for
-- the controls it lists (and for the event codes it lists under events, whatever their control id). s.go
-- is the section's object; s.state is the handler's own, kept while the panel is.
local sections = {}
M.sections = sections

local function find(go, path, kind)
    local t = go.transform:Find(path)
    return t and t.gameObject:GetComponent(kind)
end

local function section(name, handler)
    sections[name] = handler
end

-- The time widgets.

local COUNTDOWN_MS = 5 * 60 * 1000
local MMSS = 3

section("Countdown", {
    controls = { [101] = true, [102] = true },
    start = function(s)
        find(s.go, "Timer", "UITimer"):SetTimer(COUNTDOWN_MS, COUNTDOWN_MS, false, MMSS, 0, "")
    end,
    show = function(s)
        if not s.state.started then
            s.state.started = true
            s.handler.start(s)
        end
    end,
    event = function(s, eventID, controlID)
        if eventID == UIEVENT.UIBUTTON_CLICK and controlID == 101 then
            s.handler.start(s)
        elseif eventID == UIEVENT.UITIMER_TIMERUNOUT then
            Debugger.Log("<PanelWidgets> the count-down has run out")
        end
    end,
})

section("StampTimer", {
    controls = { [111] = true },
    show = function(s)
        if s.state.started then return end
        s.state.started = true
        -- An hour to a time stamp an hour from now, counted down in whole seconds.
        find(s.go, "Timer", "UIStampTimer"):SetTimer(os.time() + 3600, 3600, false, 0, 0)
    end,
})

-- The number widgets.

section("RollingNumber", {
    controls = { [121] = true },
    roll = function(s)
        s.state.target = ((s.state.target or 0) * 7 + 12345) % 100000
        find(s.go, "Number", "AnimNumber"):Play(s.state.target)
    end,
    -- Each showing rolls to a new number (the number only rolls once its page is shown).
    show = function(s) s.handler.roll(s) end,
    event = function(s, eventID, controlID)
        if eventID == UIEVENT.UIBUTTON_CLICK and controlID == 121 then s.handler.roll(s) end
    end,
})

section("Progress", {
    controls = { [131] = true },
    set = function(s, value)
        s.state.value = value
        find(s.go, "Bar", "UIProgress"):SetValue(value)
        find(s.go, "Value", "UIText").text = string.format("%d%%", math.floor(value * 100 + 0.5))
    end,
    show = function(s)
        if s.state.value == nil then s.handler.set(s, 0.6) end
    end,
    event = function(s, eventID, controlID)
        if eventID ~= UIEVENT.UIBUTTON_CLICK or controlID ~= 131 then return end
        local v = s.state.value + 0.2
        s.handler.set(s, v > 1.001 and 0 or v)
    end,
})

-- The masks: two scrolling lists (their drags are only logged) and a group whose alpha a button halves.

section("SoftList", { controls = { [201] = true } })

section("ClippedList", { controls = { [202] = true } })

section("Fade", {
    controls = { [203] = true },
    event = function(s, eventID, controlID)
        if eventID ~= UIEVENT.UIBUTTON_CLICK or controlID ~= 203 then return end
        local group = find(s.go, "Group", "CanvasGroup")
        group.alpha = group.alpha * 0.5
        Debugger.Log(string.format("<PanelWidgets> the group's alpha is now %.3f", group.alpha))
    end,
})
-- The loop lists page.
require("ui.GalleryLoops")(section, find)
-- The motion, text-effect and choice pages.
require("ui.PanelWidgetsMotion")(section, find, M)
-- The tween components and movers.
require("ui.PanelWidgetsTweens")(section, find, M)
-- The lists: a grid list of 10,000 items and a chat-like list of items of different heights. The script
-- fills every item it is told about with its index (and a chat row with its height); what each list shows
-- is kept in PanelWidgetsLists (item object name -> index) and every list event is logged.

PanelWidgetsLists = { grid = {}, chat = {}, gridEvents = 0, chatEvents = 0 }
local GRID_ITEMS = 10000
local GRID, CHAT, ADD, END, TOP = 301, 311, 321, 322, 323

local function list_view(s)
    local view = find(s.go, "View", "UIScrollView")
    if view.uiMod == nil then
        view.uiMod = M.go:GetComponent("UISystem")
    end
    return view
end

local function label(item, text)
    local l = item.transform:Find("Label")
    if l then l.gameObject:GetComponent("UIText").text = text end
end

section("GridList", {
    controls = { [GRID] = true },
    show = function(s)
        list_view(s)
        if s.state.filled then return end
        s.state.filled = true
        find(s.go, "View/Content", "UIWrapContent"):SetDataNum(GRID_ITEMS)
    end,
    event = function(s, eventID, controlID, value)
        if eventID == UIEVENT.WRAPCONTENT_ONITEMUPDATE then
            local index, item = value[1], value[2]
            label(item, tostring(index))
            PanelWidgetsLists.grid[item.gameObject.name] = index
            PanelWidgetsLists.gridEvents = PanelWidgetsLists.gridEvents + 1
            Debugger.Log(string.format("<PanelWidgets> grid item %s shows %d", item.gameObject.name, index))
        elseif eventID == UIEVENT.WRAPCONTENT_ONINITDONE then
            Debugger.Log("<PanelWidgets> grid list ready")
        end
    end,
})

local function chat_height(index) return 60 + (index % 3) * 30 end

section("ChatList", {
    controls = { [CHAT] = true, [ADD] = true, [END] = true, [TOP] = true },
    show = function(s)
        list_view(s)
        if s.state.filled then return end
        s.state.filled = true
        local list = find(s.go, "View/Content", "UIWrapVarContent")
        list:AddNumber(30)
        list:ScrollHowMove(1)
    end,
    event = function(s, eventID, controlID, value)
        local list = find(s.go, "View/Content", "UIWrapVarContent")
        if eventID == UIEVENT.UIEVENT_UIWRAPVARCONTENT_ADD then
            local index, item = value[1], value[2]
            PanelWidgetsLists.chatEvents = PanelWidgetsLists.chatEvents + 1
            if item == nil then
                Debugger.Log(string.format("<PanelWidgets> chat item %d counted, not shown", index))
                return
            end
            local rt = item.transform
            rt.sizeDelta = Vector2(rt.sizeDelta.x, chat_height(index))
            label(rt, string.format("#%d %s", index, string.rep("·", index % 5 + 1)))
            PanelWidgetsLists.chat[rt.gameObject.name] = index
            Debugger.Log(string.format("<PanelWidgets> chat row %s shows %d (height %d)", rt.gameObject.name, index, chat_height(index)))
        elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == ADD then
            -- A new message, and the view follows it to the end, as a chat does.
            list:AddNumber(1)
            list:ScrollHowMove(0)
        elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == END then
            list:ScrollHowMove(0)
        elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == TOP then
            list:ScrollHowMove(1)
        end
    end,
})

-- The effects.

section("Burst", {
    controls = { [501] = true },
    event = function(s, eventID, controlID)
        if eventID ~= UIEVENT.UIBUTTON_CLICK or controlID ~= 501 then return end
        local sparks = find(s.go, "Sparks", "ParticleSystem")
        -- Stopped first, so a click while the last burst still flies starts a new one.
        sparks:Stop()
        sparks:Play()
        s.state.bursts = (s.state.bursts or 0) + 1
        PanelWidgetsBursts = s.state.bursts
        Debugger.Log(string.format("<PanelWidgets> burst %d: the sparks play (%s)", s.state.bursts, tostring(sparks.isPlaying)))
    end,
})

section("RewardShow", {
    controls = { [511] = true },
    event = function(s, eventID, controlID)
        if eventID ~= UIEVENT.UIBUTTON_CLICK or controlID ~= 511 then return end
        -- The normal and the special reward by turns, each shown after a short wait for a second.
        s.state.shows = (s.state.shows or 0) + 1
        local kind = (s.state.shows - 1) % 2 + 1
        find(s.go, "Show", "ItemShowSelecter"):SelectShow(kind, 0.2, false, 0)
        PanelWidgetsShows = s.state.shows
        Debugger.Log(string.format("<PanelWidgets> reward show %d: the %s reward", s.state.shows, kind == 1 and "normal" or "special"))
    end,
})

-- The panel.

local function each_section(page, fn)
    for _, s in ipairs(page.sections) do fn(s) end
end

local function show_page(n)
    M.page = n
    for i, page in ipairs(M.pages) do page.go:SetActive(i == n) end
    PanelWidgetsPage = n
    local label = find(M.go, "PageNumber", "UIText")
    if label then label.text = string.format("%d / %d", n, #M.pages) end
    Debugger.Log(string.format("<PanelWidgets> page %d of %d: %s", n, #M.pages, M.pages[n].go.name))
    each_section(M.pages[n], function(s)
        if s.handler.show then s.handler.show(s) end
    end)
end

function M.OnInit(go)
    M.go = go
    M.pages = {}
    local area = go.transform:Find("Pages")
    for i = 0, area.childCount - 1 do
        local pageGo = area:GetChild(i).gameObject
        local page = { go = pageGo, sections = {} }
        for j = 0, pageGo.transform.childCount - 1 do
            local child = pageGo.transform:GetChild(j).gameObject
            local handler = sections[child.name]
            if handler then
                page.sections[#page.sections + 1] = { go = child, handler = handler, state = {} }
            elseif child.name ~= "Heading" then
                Debugger.LogWarning("<PanelWidgets> section " .. child.name .. " has no handler")
            end
        end
        M.pages[#M.pages + 1] = page
    end
    Debugger.Log(string.format("<PanelWidgets> OnInit: %d pages", #M.pages))
end

function M.OnOpen(go)
    Debugger.Log("<PanelWidgets> OnOpen")
    show_page(M.page)
end

function M.OnEvent(eventID, controlID, value, go, original)
    local line = string.format("event %d control %d value %s", eventID, controlID, tostring(value))
    M.events[#M.events + 1] = line
    -- Kept global so the shell and tests can read the last event by name.
    PanelWidgetsLast = { event = eventID, control = controlID }
    Debugger.Log("<PanelWidgets> " .. line)
    local status = find(M.go, "Status", "UIText")
    if status then status.text = line end
    if eventID == UIEVENT.UIBUTTON_CLICK and controlID == BACK then
        UIManager.instance:Close("PanelWidgets")
        return
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == PREVIOUS then
        show_page(M.page > 1 and M.page - 1 or #M.pages)
        return
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == NEXT then
        show_page(M.page < #M.pages and M.page + 1 or 1)
        return
    end
    for _, page in ipairs(M.pages) do
        each_section(page, function(s)
            local mine = s.handler.controls and s.handler.controls[controlID] or s.handler.events and s.handler.events[eventID]
            if mine and s.handler.event then
                s.handler.event(s, eventID, controlID, value)
            end
        end)
    end
end

function M.OnShow(go) Debugger.Log("<PanelWidgets> OnShow") end

function M.OnHide(go) Debugger.Log("<PanelWidgets> OnHide") end

function M.OnClose(go) Debugger.Log("<PanelWidgets> OnClose") end

function M.OnDestroy(go) Debugger.Log("<PanelWidgets> OnDestroy") end

return M
