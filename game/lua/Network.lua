-- The game's side of the network: the shell calls Network.Start, Unload, OnSocket, OnHttpMessage, OnHttpError.
-- Addresses: the global NetworkConfig when the game sets one, else the web service that run.sh started
-- (QUENMOOR_GAME_WEB_URL), else the local dev server (quenmoor-devserver --game-port 7100 --web-port 7200).
Network = {}

local Protocal = { Connect = 100101, Exception = 100102, Disconnect = 100103, Message = 100104 }

local function config()
    local c = NetworkConfig or {}
    local fromRun = os and os.getenv and os.getenv("QUENMOOR_GAME_WEB_URL")
    return c.webUrl or fromRun or "http://127.0.0.1:7200/", c.gameHost or "127.0.0.1", c.gamePort or 7100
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
    if MainPanel ~= nil then MainPanel.ShowNetwork("已登录 Logged in: " .. reply.user) end
    net():SendConnect(reply.gameHost or host, (reply.gamePort ~= nil and reply.gamePort > 0) and reply.gamePort or port)
end

local function onLoginFailed(code, reason)
    print("Network: login failed: " .. tostring(code) .. " " .. tostring(reason))
    if MainPanel ~= nil then MainPanel.ShowNetwork("登录失败 Login failed") end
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
        if MainPanel ~= nil then MainPanel.ShowNetwork("聊天室 In the chat room: " .. tostring(Network.user)) end
    elseif id == Protocal.Message then
        print("chat: " .. text)
        Chat.Add(text)
    else
        print("Network: connection lost (" .. id .. ")")
        if MainPanel ~= nil then MainPanel.ShowNetwork("连接断开 Offline") end
    end
end

function Network.OnHttpMessage(body, onOk, onNotOk, temp)
    if onOk then onOk(body, temp) end
end

function Network.OnHttpError(code, reason, body, onOk, onNotOk)
    if onNotOk then onNotOk(code, reason, body) end
end

return Network
