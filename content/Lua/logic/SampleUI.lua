-- The sample's side of the panel framework: the panel tables by name, the texts by id in two
-- languages, and the global hooks the shell calls while panels open and close.

local texts = {
    [1] = { "你好，面板 Hello Panel", "Hello Panel 你好，面板" },
    [2] = { "打开第二个面板", "Open the second panel" },
    [3] = { "English", "中文" },
    [4] = { "变灰", "Grey" },
    [5] = { "输入名字…", "Type a name…" },
    [6] = { "播放视频", "Play the clip" },
    [7] = { "片头动画", "Intro scene" },
    [8] = { "控件", "Widgets" },
    [10] = { "第二个面板", "Second panel" },
    [11] = { "关闭返回", "Close and go back" },
    -- The widget gallery (PanelWidgets).
    [20] = { "控件展示", "Widgets" },
    [21] = { "返回", "Back" },
    [22] = { "上一页", "Previous" },
    [23] = { "下一页", "Next" },
    [24] = { "时间", "Time" },
    [25] = { "数字", "Numbers" },
    [26] = { "倒计时", "Count-down" },
    [27] = { "时间戳计时", "Stamp timer" },
    [28] = { "滚动数字", "Rolling number" },
    [29] = { "进度条", "Progress bar" },
    [30] = { "重来", "Restart" },
    [31] = { "滚动", "Roll" },
    [32] = { "前进", "Step" },
    [100] = { "特效", "Effects" },
    [101] = { "点击粒子爆发", "A particle burst on click" },
    [102] = { "爆发", "Burst" },
    [103] = { "奖励展示", "Reward show" },
    [104] = { "揭晓", "Reveal" },
}

Data = Data or {}

function Data.TextData(id)
    local row = texts[id]
    if row == nil then return nil end
    return row[AppConst.lngType == 2 and 2 or 1]
end

function Data.PlayBgmByUIName(name) end

LuaUIManager = {}

-- Every panel's table comes from the module "ui.<name>"; a panel without one works with no callbacks.
-- Only that module itself being absent is expected: a panel script that does not load or run, or a
-- module it needs that is missing, is raised again to the shell, which logs it as a script error. The
-- traceback is taken where it failed, so the log names the panel script's file and line.
function LuaUIManager.GetUILuaTable(name)
    local module = "ui." .. name
    local ok, t = xpcall(require, debug.traceback, module)
    if ok then return type(t) == "table" and t or nil end
    local absent = "module '" .. module .. "' not found"
    if type(t) == "string" and t:sub(1, #absent) == absent then return nil end
    error(t, 0)
end

function LuaUIManager.GetLuaTable(name)
    local ok, t = pcall(require, name)
    if ok then return t end
    return nil
end

function DispatchEventUIOpen(mod) Debugger.Log("<SampleUI> opened " .. mod.uiName) end

function DispatchEventUIClose(mod) Debugger.Log("<SampleUI> closed " .. mod.uiName) end

PanelUnLoad = { OnTips = function() Debugger.LogWarning("<SampleUI> that panel is not downloaded yet") end }

FXManager = { Clear = function(go) end, DespawnAll = function(name) end }

-- Where each new touch lands, in the UI root's space (the shell's touch reporter calls this).
SampleTouches = {}
function OnClickScreen(x, y, z)
    SampleTouches[#SampleTouches + 1] = { x, y }
end

local M = {}

function M.Start()
    -- The video manager reads its table "Video" in the first step of its task, so it can play at once.
    if not VideoManager.instance then VideoManager.Init() end
    VideoManager.instance:StartCoroutine(VideoManager.instance:OnInit())
    UIManager.instance:Open("PanelMain")
end

return M
