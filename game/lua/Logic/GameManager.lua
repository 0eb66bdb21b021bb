-- The shell calls these once content is ready and on every application event.
-- luacheck: globals Tutorial
GameManager = {}

local function log(text)
    Framework.Utility.Util.Log(text)
end

function GameManager.OnInit()
    log("GameManager.OnInit: content ready")
    require("SoundManager")
    SoundManager.PlayMusic()
    require("Ads")
    require("View/MainPanel")
    require("View/Bag")
    require("View/Map")
    require("View/Chat")
    require("View/Tutorial")
    local ui = Framework.Utility.LuaHelper.GetUIManager()
    -- The progress view stays until the main window is there, so no frame shows neither.
    ui:ShowUI("MainPanel", function(tutorial, window)
        ui:CloseUI("DownloadView")
        Tutorial.OnMainShown(tutorial, window)
    end, Tutorial)
    -- Logs in over HTTP, then joins the chat room over TCP (see Network.lua for the addresses).
    require("Network")
    Framework.Utility.LuaHelper.GetNetManager():OnInit()
    -- The first rewarded video loads now, so one is ready when the player asks.
    Ads.Load()
end

function GameManager.OnApplicationPause(paused)
    log("GameManager.OnApplicationPause: " .. tostring(paused))
end

function GameManager.OnApplicationFocus(focused)
    log("GameManager.OnApplicationFocus: " .. tostring(focused))
end

function GameManager.OnApplicationQuit()
    log("GameManager.OnApplicationQuit")
end

return GameManager
