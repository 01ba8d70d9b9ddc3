-- Entry script of the sample game. The shell runs this file once the script host is up,
-- then calls LuaStart; from then on the scripts drive the game.

local cjson = require "cjson"
local Game = require "logic.SampleGame"
SampleUI = require "logic.SampleUI"
require "logic.SDKLuaHandler"
NetSample = require "logic.NetSample"

function LuaStart()
    Debugger.Log("<Main> LuaStart: scripts are running, version " .. tostring(AppConst.VERSION_PACKAGE))
    Game.Start()
    SampleUI.Start()
    -- The DevServer that `./shell run` starts beside the game echoes this message back.
    NetSample.Start()
end

-- Kept global so the shell and tests can look the sample's state up by name.
SampleGame = Game

Debugger.Log("<Main> logic/Main loaded, config " .. cjson.encode({ mode = AppConst.resourceMode, dev = AppConst.devModel }))
