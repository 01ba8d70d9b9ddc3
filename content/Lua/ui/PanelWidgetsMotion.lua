-- The gallery's pages of motion, text effects and choices (their template is made by tools/ContentGen,
-- GalleryMotion.cs). Every event is noted: a log line and the panel's status line. The carousel (150) and
-- the wheel (200) report an index where other events carry a control id, so those two sections take their
-- events by event code.

return function(section, find, M)
    local function note(text)
        Debugger.Log("<PanelWidgets> " .. tostring(text))
        local status = find(M.go, "Status", "UIText")
        if status then status.text = tostring(text) end
    end

    -- Motion.

    section("Carousel", {
        controls = { [601] = true, [602] = true },
        events = { [UIEVENT.UIELLIPSE_INDEX_CHANGE] = true },
        event = function(s, eventID, controlID)
            if eventID == UIEVENT.UIELLIPSE_INDEX_CHANGE then
                PanelWidgetsCarousel = controlID
                note(string.format("carousel: item %d is in front", controlID + 1))
            elseif controlID == 601 then
                note("carousel: turning left")
            elseif controlID == 602 then
                note("carousel: turning right")
            end
        end,
    })

    local WHEEL_SLOTS = 8

    section("PrizeWheel", {
        controls = { [611] = true },
        events = { [UIEVENT.UIROATEPOINT_INDEX_CHANGE] = true },
        event = function(s, eventID, controlID)
            local wheel = find(s.go, "Wheel/Pointer", "UIDoRoatePoint")
            if eventID == UIEVENT.UIROATEPOINT_INDEX_CHANGE then
                PanelWidgetsWheel = { slot = controlID, done = true }
                note(string.format("wheel: stopped on slot %d", controlID + 1))
                return
            end
            if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
            if wheel.isPlay then
                note("wheel: still spinning; the tap is ignored")
                return
            end
            -- Each spin lands on another slot, three along from the last.
            s.state.spins = (s.state.spins or 0) + 1
            local slot = (s.state.spins * 3 - 1) % WHEEL_SLOTS
            PanelWidgetsWheel = { slot = slot, done = false }
            note(string.format("wheel: spinning to slot %d", slot + 1))
            wheel:Play(slot)
        end,
    })

    local TOKEN, FIRST_SLOT, SLOTS = 620, 621, 4

    section("DragDrop", {
        controls = { [620] = true, [621] = true, [622] = true, [623] = true, [624] = true },
        place = function(s, slot)
            s.state.slot = slot
            PanelWidgetsDrop = slot
            local token = s.go.transform:Find("Token")
            local target = s.go.transform:Find("Slot" .. (slot - 1))
            token.position = target.position
        end,
        show = function(s)
            if not s.state.slot then s.handler.place(s, 1) end
        end,
        event = function(s, eventID, controlID, value)
            if eventID == UIEVENT.UIDROP then
                local slot = controlID - FIRST_SLOT + 1
                if slot < 1 or slot > SLOTS then
                    note(string.format("drag: drop on an unknown slot %s", tostring(controlID)))
                    return
                end
                s.handler.place(s, slot)
                note(string.format("drag: slot %d takes the token", slot))
            elseif eventID == UIEVENT.UIDRAG and type(value) == "table" then
                if value[1] == 0 then
                    note(string.format("drag: token lifted from slot %d", s.state.slot))
                elseif value[1] == 1 and value[4] == 1 then
                    note(string.format("drag: token dropped on slot %d", s.state.slot))
                elseif value[1] == 1 then
                    -- Let go between the slots, or the drag was cancelled: the token goes home.
                    s.handler.place(s, s.state.slot)
                    note(string.format("drag: not dropped on a slot; back to slot %d", s.state.slot))
                end
            elseif eventID == UIEVENT.UIDRAG_ENTER and type(value) == "table" then
                note(string.format("drag: over slot %d", (tonumber(value[1]) or FIRST_SLOT - 1) - FIRST_SLOT + 1))
            elseif eventID == UIEVENT.UIDRAG_EXIT and type(value) == "table" then
                note(string.format("drag: off slot %d", (tonumber(value[1]) or FIRST_SLOT - 1) - FIRST_SLOT + 1))
            end
        end,
    })

    -- Text effects: drawn by their components; nothing to handle.

    section("GradientText", {})
    section("SpacedText", {})
    section("VerticalText", {})

    section("Typewriter", {
        controls = { [641] = true, [642] = true },
        play = function(s)
            PanelWidgetsTyped = false
            find(s.go, "Text", "UITypeWriter"):Play()
        end,
        show = function(s)
            if s.state.played then return end
            s.state.played = true
            s.handler.play(s)
        end,
        event = function(s, eventID, controlID)
            if eventID == UIEVENT.UITYPEWRITER_FINNISH then
                PanelWidgetsTyped = true
                note("typewriter: the whole text shows")
            elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 642 then
                note("typewriter: replay")
                s.handler.play(s)
            end
        end,
    })

    section("LinkText", {
        controls = { [651] = true },
        event = function(s, eventID)
            if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
            PanelWidgetsLinkTaps = (PanelWidgetsLinkTaps or 0) + 1
            note("link: tapped (an activity id opens its page; any other id is logged and ignored)")
        end,
    })

    -- Choices.

    section("Dropdown", {
        show = function(s)
            if s.state.options then return end
            local options = {}
            for id = 143, 146 do options[#options + 1] = Data.TextData(id) or ("#" .. id) end
            s.state.options = options
            local dropdown = find(s.go, "Dropdown", "UIDropdown")
            dropdown:ClearOptions()
            dropdown:AddOptions(options)
            dropdown.onValueChanged:AddListener(function(index)
                local text = options[index + 1]
                PanelWidgetsChoice = index
                local chosen = find(s.go, "Chosen", "UIText")
                if chosen then chosen.text = tostring(text) end
                note(string.format("dropdown: option %d, %s", index + 1, tostring(text)))
            end)
        end,
    })

    section("LiquidWave", {
        controls = { [661] = true },
        draw = function(s, level)
            s.state.level = level
            PanelWidgetsLevel = level
            local wave = find(s.go, "Liquid", "UIAmplitude")
            wave.HPrecent = level
            wave:DrawBoDongAnim()
        end,
        show = function(s)
            if s.state.level == nil then s.handler.draw(s, 0.5) end
        end,
        event = function(s, eventID, controlID)
            if eventID ~= UIEVENT.UIBUTTON_CLICK then return end
            local level = s.state.level + 0.25
            if level > 0.8 then level = 0.25 end
            s.handler.draw(s, level)
            note(string.format("liquid: level %d%%", math.floor(level * 100 + 0.5)))
        end,
    })
end
