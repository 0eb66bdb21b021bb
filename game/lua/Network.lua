-- The game's side of the network: the shell calls Network.Start, Unload, OnSocket, OnHttpMessage, OnHttpError.
-- Addresses: the global NetworkConfig when the game sets one, else the web service that run.sh started
-- (QUENMOOR_GAME_WEB_URL), else the local dev server (quenmoor-devserver --game-port 7100 --web-port 7200).
-- luacheck: globals MainPanel Chat, read globals NetworkConfig
Network = {}

local Protocal = { Connect = 100101, Exception = 100102, Disconnect = 100103, Message = 100104 }

local function config()
    local c = NetworkConfig or {}
    local fromRun = os and os.getenv and os.getenv("QUENMOOR_GAME_WEB_URL")
    return c.webUrl or fromRun or "http://127.0.0.1:7200/", c.gameHost or "127.0.0.1", c.gamePort or 7100
end

-- What the main window's network line says; kept here, since the login can finish before the window is there.
local function showStatus(text)
    Network.status = text
    if MainPanel ~= nil and MainPanel.ShowNetwork ~= nil then MainPanel.ShowNetwork(text) end
end

local function net()
    return Framework.Utility.LuaHelper.GetNetManager()
end

local function onLogin(body)
    local ok, reply = pcall(require("cjson").decode, body)
    if not ok or not reply.ok then
        print("Network: login refused: " .. tostring(body))
        return
    end
    local _, host, port = config()
    Network.user = reply.user
    showStatus("已登录 Logged in: " .. tostring(reply.user))
    net():SendConnect(reply.gameHost or host, (reply.gamePort ~= nil and reply.gamePort > 0) and reply.gamePort or port)
end

local function onLoginFailed(code, reason)
    print("Network: login failed: " .. tostring(code) .. " " .. tostring(reason))
    showStatus("登录失败 Login failed")
end

function Network.Start()
    local webUrl = config()
    net():Post(webUrl .. "login", "user=player&password=dev", onLogin, onLoginFailed)
end

function Network.Unload()
    Network.user = nil
end

function Network.Say(text)
    net():SendNetMessage(text)
end

function Network.OnSocket(id, text)
    if id == Protocal.Connect then
        net():SendNetMessage("/join")
        showStatus("聊天室 In the chat room: " .. tostring(Network.user))
    elseif id == Protocal.Message then
        print("chat: " .. text)
        if Chat ~= nil then Chat.Add(text) end
    else
        print("Network: connection lost (" .. id .. ")")
        showStatus("连接断开 Offline")
    end
end

function Network.OnHttpMessage(body, onOk, onNotOk, temp)
    if onOk then onOk(body, temp) end
end

function Network.OnHttpError(code, reason, body, onOk, onNotOk)
    if onNotOk then onNotOk(code, reason, body) end
end

return Network
