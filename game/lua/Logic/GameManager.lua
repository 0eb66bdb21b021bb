GameManager = {}

function GameManager.OnInit()
    print("GameManager.OnInit: content ready")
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
