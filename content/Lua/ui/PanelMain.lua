-- The sample's first panel: every control reports here through OnEvent, and each event is logged
-- and written into the panel's status line.

local M = { events = {} }

-- The intro clip's row in the video table "Video".
local INTRO_VIDEO = 1

local function find(go, path, kind)
    local t = go.transform:Find(path)
    return t and t.gameObject:GetComponent(kind)
end

function M.OnInit(go)
    M.go = go
    Debugger.Log("<PanelMain> OnInit")
end

function M.OnOpen(go)
    Debugger.Log("<PanelMain> OnOpen")
    -- The main panel's music; asking again for the same piece only resumes it.
    if AudioManager.instance then AudioManager.instance:PlayBGM("bgm_main", "PanelMain", "MainBgm") end
end

function M.OnShow(go) Debugger.Log("<PanelMain> OnShow") end

function M.OnHide(go) Debugger.Log("<PanelMain> OnHide") end

function M.OnClose(go) Debugger.Log("<PanelMain> OnClose") end

function M.OnEvent(eventID, controlID, value, go, original)
    local line = string.format("event %d control %d value %s", eventID, controlID, tostring(value))
    M.events[#M.events + 1] = line
    M.last = { eventID, controlID }
    -- Kept global so the shell and tests can read the last event by name.
    PanelMainLast = { event = eventID, control = controlID }
    Debugger.Log("<PanelMain> " .. line)
    local status = find(go, "Status", "UIText")
    if status then status.text = line end
    if eventID == UIEVENT.UIBUTTON_CLICK and controlID == 1 then
        UIManager.instance:Open("PanelSecond")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 5 then
        -- A language switch keeps the fetched texts; reload them first so the new language shows.
        Localization.Reload()
        UIManager.instance:ChangeLanguage(AppConst.lngType == 2 and 1 or 2)
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 6 then
        M.PlayIntroClip()
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 8 then
        UIManager.instance:Open("PanelWidgets")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 9 then
        UIManager.instance:Open("PanelWorld")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 1111 then
        UIManager.instance:Open("PanelEffects")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 1200 then
        UIManager.instance:Open("PanelBattle")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 1400 then
        UIManager.instance:Open("PanelMiniGames")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 1300 then
        UIManager.instance:Open("PanelMatch3")
    elseif eventID == UIEVENT.UIBUTTON_CLICK and controlID == 7 then
        -- The intro scene ends this game; it comes back through a fresh boot.
        Boot.ShowIntro()
    elseif eventID == UIEVENT.UITOGGLE_ONVALUECHANGE and controlID == 2 then
        local picture = find(go, "Picture", "UIImage")
        if picture then picture.isGray = value end
    end
end

-- The clip plays over the whole interface behind the video manager's black backdrop, which keeps
-- touches off the panel until the clip ends.
function M.PlayIntroClip()
    local videos = VideoManager.instance
    if not videos then
        Debugger.LogWarning("<PanelMain> no video manager; the clip is not played")
        return
    end
    videos:DOInit({ INTRO_VIDEO }, "PanelMain", 1, false)
    M.video = videos:DOPlay({ INTRO_VIDEO }, 1)
end

function M.OnDestroy(go) Debugger.Log("<PanelMain> OnDestroy") end

return M
