-- The window's table, named like the window: its LuaBehaviour calls Awake, Start, OnEnable, OnDisable and OnDestroy.
Hello = {}

function Hello.Awake(window)
    Hello.window = window
end

function Hello.OnEnable() end

function Hello.Start() end

function Hello.OnDisable() end

function Hello.OnDestroy() end

function Hello.Shown(window)
    local title = window.Node:Find("Title").SceneObject:GetComponent("Text")
    title.Content = "Hello from Lua"
    Framework.Utility.Util.Log("first game: the window says " .. title.Content)
end
