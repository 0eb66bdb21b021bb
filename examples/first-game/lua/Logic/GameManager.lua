-- The shell calls GameManager.OnInit once the content is ready, and the other three on the application's events.
GameManager = {}

function GameManager.OnInit()
    require("Logic/Hello")
    local ui = Framework.Utility.LuaHelper.GetUIManager()
    -- Opens the window "Hello": the bundle ui/hello, its template Hello.json. The progress view stays on screen
    -- until the game closes it, so it goes once the first window is there.
    ui:ShowUI("Hello", function(hello, window)
        ui:CloseUI("DownloadView")
        hello.Shown(window)
    end, Hello)
end

function GameManager.OnApplicationPause(paused)
    Framework.Utility.Util.Log("first game: paused " .. tostring(paused))
end

function GameManager.OnApplicationFocus(focused)
    Framework.Utility.Util.Log("first game: focused " .. tostring(focused))
end

function GameManager.OnApplicationQuit()
    Framework.Utility.Util.Log("first game: quit")
end
