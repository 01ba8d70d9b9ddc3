-- The sample game's connection check: connect to the game server named in app.txt, send one
-- "sample.Hello" built with pb, and print the decoded reply (the DevServer echoes it back).
-- The shell binds the Network.* functions once, when the connection manager starts, so they are
-- defined here at load time and only forward to this module.

local pb = require "pb"

local M = {
    MSG_HELLO = 1001,
    loaded = false,
    connected = false,
    reply = nil,
    failures = 0,
}

function M.LoadProtocols()
    if M.loaded then return true end
    -- The descriptor set travels as a script, so it loads alike from loose files and bundles.
    local ok, offset = pb.load(require "protocols.net_sample_pb")
    if not ok then
        Debugger.LogError("<NetSample> cannot load protocols.net_sample_pb (stopped at " .. tostring(offset) .. ")")
        return false
    end
    M.loaded = true
    return true
end

function M.Start(host, port)
    if not M.LoadProtocols() then return end
    host = host or AppConst.loginHost
    port = port or tonumber(AppConst.loginPort) or 0
    Debugger.Log("<NetSample> connecting to " .. tostring(host) .. ":" .. tostring(port))
    NetworkManager.instance:SendConnect(host, port)
end

function M.SendHello()
    local body = pb.encode("sample.Hello", { text = "你好, server", number = 42, values = { 1, 2, 3 } })
    NetworkManager.instance:Send(M.MSG_HELLO, body)
end

function M.OnResponse(id, body)
    if id == Protocal.CONNECT then
        M.connected = true
        Debugger.Log("<NetSample> connected")
        M.SendHello()
    elseif id == M.MSG_HELLO then
        local ok, msg = pcall(pb.decode, "sample.Hello", body)
        if not ok then
            Debugger.LogError("<NetSample> reply does not decode: " .. tostring(msg))
            return
        end
        M.reply = msg
        Debugger.Log("<NetSample> reply: " .. msg.text .. " " .. msg.number .. " [" .. table.concat(msg.values, ",") .. "]")
    end
end

Network = Network or {}

function Network.Response(id, body) M.OnResponse(id, body) end

function Network.OnConnectFailed()
    M.failures = M.failures + 1
    Debugger.LogWarning("<NetSample> connection failed")
end

function Network.CSPing()
    -- The sample has no ping message of its own; the echo of an empty hello keeps the line warm.
    if NetworkManager.instance:IsCanSendMsg() then NetworkManager.instance:Send(M.MSG_HELLO + 1, "") end
end

function Network.OnReconnectOver() Debugger.LogWarning("<NetSample> away too long, connection given up") end

function Network.HttpResponse(code, text) Debugger.Log("<NetSample> http " .. code .. " " .. tostring(text)) end

return M
