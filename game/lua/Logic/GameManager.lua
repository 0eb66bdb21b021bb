GameManager = {}

function GameManager.OnInit()
    print("GameManager.OnInit: content ready")
    -- Logs in over HTTP, then joins the chat room over TCP (see Network.lua for the addresses).
    require("Network")
    Framework.Utility.LuaHelper.GetNetManager():OnInit()
end

function GameManager.OnApplicationPause(paused)
    print("GameManager.OnApplicationPause: " .. tostring(paused))
end

function GameManager.OnApplicationFocus(focused)
    print("GameManager.OnApplicationFocus: " .. tostring(focused))
end

function GameManager.OnApplicationQuit()
    print("GameManager.OnApplicationQuit")
end

return GameManager
