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
    -- The gallery's page of masks.
    [40] = { "遮罩", "Masks" },
    [41] = { "柔边遮罩列表", "Soft-edged list" },
    [42] = { "矩形裁剪列表", "Clipped list" },
    [43] = { "组透明度", "Group fade" },
    [44] = { "减半", "Halve" },
    -- The gallery's loop lists page.
    [80] = { "循环列表", "Loops" },
    [81] = { "循环列表", "Loop list" },
    [82] = { "翻页", "Pager" },
    [83] = { "弧形列表", "Arc list" },
    -- The gallery's pages of motion, text effects and choices (Lua/ui/PanelWidgetsMotion.lua).
    [120] = { "动效", "Motion" },
    [121] = { "旋转木马", "Carousel" },
    [122] = { "幸运转盘", "Prize wheel" },
    [123] = { "拖放", "Drag and drop" },
    [124] = { "文字效果", "Text effects" },
    [125] = { "渐变文字", "Gradient text" },
    [126] = { "字间距", "Letter spacing" },
    [127] = { "竖排文字", "Vertical text" },
    [128] = { "打字机", "Typewriter" },
    [129] = { "活动链接", "Activity link" },
    [130] = { "选择", "Choices" },
    [131] = { "下拉框", "Dropdown" },
    [132] = { "液面波动", "Liquid wave" },
    [133] = { "向左", "Left" },
    [134] = { "向右", "Right" },
    [135] = { "转动", "Spin" },
    [136] = { "重播", "Replay" },
    [137] = { "水位", "Level" },
    [138] = { "渐变 HELLO", "HELLO 渐变" },
    [139] = { "字距 SPACE", "SPACE 字距" },
    [140] = { "竖排\n文字", "UP\nTOP" },
    [141] = { "一个字一个字地出现……", "Letter by letter it appears..." },
    [142] = { "<link=1024><color=#7FD0FF>打开活动 1024</color></link>   <link=promo><color=#FF9F9F>坏链接</color></link>", "<link=1024><color=#7FD0FF>Open activity 1024</color></link>   <link=promo><color=#FF9F9F>a bad link</color></link>" },
    [143] = { "苹果", "Apple" },
    [144] = { "香蕉", "Banana" },
    [145] = { "樱桃", "Cherry" },
    [146] = { "葡萄", "Grape" },
    [147] = { "未选择", "Nothing chosen" },
    -- The gallery's lists page.
    [60] = { "列表", "Lists" },
    [61] = { "一万项网格列表", "Grid list of 10,000" },
    [62] = { "聊天式列表", "Chat-like list" },
    [63] = { "添加", "Add" },
    [64] = { "到底", "To the end" },
    [65] = { "顶部", "To the top" },
    [100] = { "特效", "Effects" },
    [101] = { "点击粒子爆发", "A particle burst on click" },
    [102] = { "爆发", "Burst" },
    [103] = { "奖励展示", "Reward show" },
    [104] = { "揭晓", "Reveal" },
    -- The world scene (PanelWorld).
    [160] = { "世界", "World" },
    [161] = { "返回", "Back" },
    [162] = { "地图", "Map" },
    [163] = { "房屋", "House" },
    [164] = { "地面", "Ground" },
    [165] = { "震动", "Shake" },
    [166] = { "按住这里，把模型拖进框里", "Hold here and drag the model into a box" },
    [167] = { "炮台", "Turret" },
    -- The effects scene (PanelEffects and PanelEffectsPopup).
    [200] = { "特效", "Effects" },
    [201] = { "返回", "Back" },
    [202] = { "变色", "Fade" },
    [203] = { "边缘光", "Rim light" },
    [204] = { "换肤", "Skin" },
    [205] = { "画质", "Quality" },
    [206] = { "景深模糊", "Focus blur" },
    [207] = { "模糊背景", "Backdrop" },
    [208] = { "骨骼换材质", "Swap" },
    [209] = { "辉光", "Glow" },
    [210] = { "模糊背景上的面板", "A panel over a blurred backdrop" },
    [211] = { "关闭", "Close" },
    [212] = { "点模型描边，点地面走过去", "Tap the model to outline it, the ground to walk there" },
    -- The battle scene (PanelBattle).
    [250] = { "战斗", "Battle" },
    [251] = { "返回", "Back" },
    [252] = { "技能", "Skill" },
    [253] = { "暂停", "Pause" },
    [254] = { "清场", "Clear" },
    [255] = { "重来", "Replay" },
    [256] = { "护盾", "Shield" },
    [257] = { "变色变大", "Tint, grow" },
    [258] = { "变身", "Swap" },
    [259] = { "击杀", "Kill" },
    [260] = { "大招", "Special" },
    [261] = { "光束", "Beam" },
    -- The mini-games menu (PanelMiniGames).
    [330] = { "小游戏", "Mini-games" },
    [331] = { "小游戏", "Mini-games" },
    [332] = { "返回", "Back" },
    [333] = { "小狗和蜜蜂", "Dog and bees" },
    [334] = { "刮刮卡", "Scratch card" },
    [335] = { "迷宫", "Maze" },
    [336] = { "小道具", "Props" },
    -- The dog-and-bee game (PanelDogBee).
    [340] = { "小狗和蜜蜂", "Dog and bees" },
    [341] = { "返回", "Back" },
    [342] = { "重来", "Reset" },
    [343] = { "画一条线保护小狗", "Draw a line to shield the dogs" },
    -- The scratch card (PanelScratch) and the maze (PanelMaze).
    [350] = { "刮刮卡", "Scratch card" },
    [351] = { "返回", "Back" },
    [352] = { "换一张", "New card" },
    [353] = { "按住鼠标刮开银色涂层", "Hold the mouse and rub the silver away" },
    [354] = { "全部刮开了", "All shown" },
    [355] = { "迷宫", "Maze" },
    [356] = { "返回", "Back" },
    [357] = { "重新布置", "Lay out again" },
    [358] = { "点一个小岛", "Click an island" },
    -- The props scene (PanelProps).
    [360] = { "小道具", "Props" },
    [361] = { "返回", "Back" },
    [362] = { "出发", "Go" },
    [363] = { "传送", "Step" },
    [364] = { "摇数", "Roll" },
    [365] = { "画线", "Draw" },
    [366] = { "点数", "You rolled" },
    -- The match-3 game (PanelMatch3).
    [300] = { "消消乐", "Match-3" },
    [301] = { "消消乐", "Match-3" },
    [302] = { "返回", "Back" },
    [303] = { "关卡", "Levels" },
    [304] = { "选择关卡", "Choose a level" },
    [305] = { "第1关: 步数", "Level 1: moves" },
    [306] = { "第2关: 限时", "Level 2: time" },
    [307] = { "第3关: 收集", "Level 3: collect" },
    [308] = { "横向炸弹", "Row bomb" },
    [309] = { "纵向炸弹", "Column bomb" },
    [310] = { "炸药", "Dynamite" },
    [311] = { "彩色炸弹", "Colour bomb" },
    [312] = { "暂停", "Pause" },
    [313] = { "分数", "Score" },
    [314] = { "目标", "Goals" },
    [315] = { "达到分数", "Reach" },
    [262] = { "弹道", "Bullets" },
    -- The gallery's tweens page.
    [180] = { "补间", "Tweens" },
    [181] = { "填充补间", "Fill tween" },
    [182] = { "滑条补间", "Slider tween" },
    [183] = { "路径补间", "Path tween" },
    [184] = { "曲线移动", "Curve move" },
    [185] = { "弹性抖动", "Elastic jiggle" },
    [186] = { "播放", "Play" },
    [187] = { "点方块抖一抖", "Tap the box" },
    -- The effects scene's row of cards and hero showcase.
    [230] = { "重播", "Replay" },
    [231] = { "快速", "Quick" },
    [232] = { "换英雄", "Hero" },
    [233] = { "艾拉", "Ayla" },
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
