-- The gallery's "Loops" page: a loop list the script fills row by row as rows come into view, a pager of
-- four pages it paints, and an arc list it labels. Each event these send is written to the log (and kept
-- in GalleryLoopsLog, newest last) on top of the gallery's own line for every event.

local PAGE_COLOURS = {
    { 0.91, 0.32, 0.31 }, { 0.25, 0.66, 0.94 }, { 0.33, 0.83, 0.42 }, { 0.94, 0.75, 0.25 },
}
local ROWS, PAGES = 100, 4

return function(section, find)
    GalleryLoopsLog = {}
    local function log(line)
        GalleryLoopsLog[#GalleryLoopsLog + 1] = line
        Debugger.Log("<PanelWidgets> " .. line)
    end

    section("LoopList", {
        controls = { [401] = true },
        show = function(s)
            if s.state.list then return end
            s.state.list = find(s.go, "List", "UILoopListView")
            s.state.list:InitView(ROWS)
            log(string.format("loop list of %d rows", ROWS))
        end,
        event = function(s, eventID, controlID, value)
            if eventID == UIEVENT.UILOOPLISTVIEW_ONITEMUPDATE then
                local index, item = value[1], value[2]
                find(item.gameObject, "Label", "UIText").text = string.format("Row %d", index + 1)
                log(string.format("loop row %d filled", index))
            elseif eventID == UIEVENT.UILOOPLISTVIEW_ONBOTTOMCHANGED then
                log("loop end in view " .. tostring(s.state.list and s.state.list.BottomInView))
            end
        end,
    })

    section("Pager", {
        controls = { [411] = true },
        show = function(s)
            if s.state.pager then return end
            s.state.pager = find(s.go, "View", "UIPageView")
            s.state.pager:SetPageCount(PAGES)
            log(string.format("pager of %d pages", PAGES))
        end,
        event = function(s, eventID, controlID, value)
            if eventID == UIEVENT.UIPAGEVIEW_ONPAGEUPDATE then
                local index, page = value[1], value[2]
                local c = PAGE_COLOURS[index % #PAGE_COLOURS + 1]
                page.gameObject:GetComponent("Image").color = Color.New(c[1], c[2], c[3], 1)
                find(page.gameObject, "Label", "UIText").text = string.format("%d / %d", index + 1, PAGES)
                log(string.format("pager page %d painted", index))
            elseif eventID == UIEVENT.UISCROLLVIEW_DRAG then
                log(string.format("pager dragged to %.3f", value))
            end
        end,
    })

    section("ArcList", {
        controls = { [421] = true },
        show = function(s)
            if s.state.arc then return end
            s.state.arc = find(s.go, "View", "ArcContent")
            local content = s.go.transform:Find("View/Content")
            for i = 0, content.childCount - 1 do
                find(content:GetChild(i).gameObject, "Visual/Label", "UIText").text = tostring(i + 1)
            end
            s.state.arc:ResetItems()
            log(string.format("arc list of %d items", content.childCount))
        end,
        event = function(s, eventID, controlID, value)
            if eventID == UIEVENT.ARCCONTENT_FOCUSON and s.state.focus ~= value then
                s.state.focus = value
                log(string.format("arc focus on item %d", value))
            end
        end,
    })
end
