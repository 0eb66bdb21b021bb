-- The map: two roads laid from point to point whose surface scrolls along them, and the player's round avatar
-- where they meet.
Map = {}

local Util = Framework.Utility.Util
local LuaHelper = Framework.Utility.LuaHelper

-- Points in the panel's space: from the lower left up to the crossing, then down to the right.
local Crossing = Vector3.New(60, 120, 0)
local Roads = {
    { "Panel/Road1", Vector3.New(-360, -250, 0), Crossing },
    { "Panel/Road2", Crossing, Vector3.New(380, -220, 0) },
}

local function find(root, path)
    local node = root.Node:Find(path)
    return node and node.SceneObject
end

function Map.Awake(obj)
    Map.gameObject = obj
    local behaviour = obj:GetComponent("Framework.LuaBehaviour")
    behaviour:AddClick(find(obj, "Panel/BtnClose"), Map.OnCloseClick)
    for _, road in ipairs(Roads) do
        find(obj, road[1]):GetComponent("MapLine"):SetLine(road[2], road[3])
    end
    Util.Log("Map.Awake")
end

function Map.OnCloseClick(button)
    LuaHelper.GetUIManager():HideUI("Map")
end

function Map.OnDestroy()
    Map.gameObject = nil
end

return Map
