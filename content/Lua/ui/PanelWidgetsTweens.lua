-- The gallery's page of tween components and movers (its template is made by tools/ContentGen,
-- GalleryTweens.cs). Every event is noted: a log line and the panel's status line. What each section last
-- did is kept in PanelWidgetsTweens for the window tests.

return function(section, find, M)
    local function note(text)
        Debugger.Log("<PanelWidgets> " .. tostring(text))
        local status = find(M.go, "Status", "UIText")
        if status then status.text = tostring(text) end
    end

    PanelWidgetsTweens = { fill = 0, slider = 0, path = 0, curve = 0, jiggle = 0 }
    local FILL, SLIDER, PATH, CURVE, JIGGLE = 1051, 1052, 1053, 1054, 1055

    local function clicked(eventID, controlID, id)
        return eventID == UIEVENT.UIBUTTON_CLICK and controlID == id
    end

    section("FillTween", {
        controls = { [FILL] = true },
        event = function(s, eventID, controlID)
            if not clicked(eventID, controlID, FILL) then return end
            local fill = find(s.go, "Fill", "TweenFill")
            -- Each play runs the other way from the last, and says when it is done.
            s.state.forward = not s.state.forward
            fill.onComplete = function(obj, back)
                PanelWidgetsTweens.fill = PanelWidgetsTweens.fill + 1
                note(string.format("fill: the run %s is done", back and "back" or "forward"))
            end
            fill:Play(s.state.forward)
            note(s.state.forward and "fill: filling" or "fill: emptying")
        end,
    })

    section("SliderTween", {
        controls = { [SLIDER] = true },
        event = function(s, eventID, controlID)
            if not clicked(eventID, controlID, SLIDER) then return end
            local slider = find(s.go, "Slider", "TweenSlider")
            slider.onComplete = function()
                PanelWidgetsTweens.slider = PanelWidgetsTweens.slider + 1
                note("slider: forward and back again")
            end
            slider:PlayYoYo()
            note("slider: there and back")
        end,
    })

    section("PathTween", {
        controls = { [PATH] = true },
        event = function(s, eventID, controlID)
            if not clicked(eventID, controlID, PATH) then return end
            local path = find(s.go, "Box", "TweenLocalPath")
            -- A zig-zag from where the box stands to the right and back to its start.
            path:Clear()
            for _, p in ipairs({ { -260, 40 }, { -140, -90 }, { 0, 40 }, { 120, -40 }, { -380, -40 } }) do
                path:AddPoint(Vector3.New(p[1], p[2], 0))
            end
            path.onComplete = function()
                PanelWidgetsTweens.path = PanelWidgetsTweens.path + 1
                note("path: back at the start")
            end
            path:Play(0, 10, 1, 0, true)
            note("path: running five points")
        end,
    })

    section("CurveMove", {
        controls = { [CURVE] = true },
        event = function(s, eventID, controlID)
            if not clicked(eventID, controlID, CURVE) then return end
            -- The curve mover has no script members: showing it again plays it (as its template says).
            local box = s.go.transform:Find("Box").gameObject
            box:SetActive(false)
            box:SetActive(true)
            PanelWidgetsTweens.curve = PanelWidgetsTweens.curve + 1
            note("curve: flying over the bow")
        end,
    })

    section("Jiggle", {
        controls = { [JIGGLE] = true },
        event = function(s, eventID, controlID)
            if not clicked(eventID, controlID, JIGGLE) then return end
            -- Shown again, the jiggle starts over about the same rest position.
            local box = s.go.transform:Find("Box").gameObject
            box:SetActive(false)
            box:SetActive(true)
            PanelWidgetsTweens.jiggle = PanelWidgetsTweens.jiggle + 1
            note("jiggle!")
        end,
    })
end
