-- The map: two roads laid from point to point whose surface scrolls along them, the player's round avatar
-- where they meet, beside it a turning 3D marker with its flat shadow (a model view, as in the Bag), and a
-- walker (an animated model in another model view) walking along the first road and back, idling at each stop.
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

-- The ground (roads and avatar) pans with a drag and zooms with the wheel or a pinch, around the panel's centre.
local MinZoom, MaxZoom = 0.5, 2.5
-- Where the marker stands beside the avatar's centre, in panel units.
local MarkerOffset = Vector2.New(110, 30)

-- The walker's stops, in panel units: the first road's start and a point short of the crossing (the avatar stands
-- there). It walks from one to the other and back, idling at each.
local Stops = { Roads[1][2], Vector3.Lerp(Roads[1][2], Crossing, 0.7) }
local WalkSpeed = 140
local IdleSeconds = 2
-- The walker's feet stand on the road: its picture's middle is this far above the point it is at.
local WalkerLift = 62

local function layout()
    local obj = Map.gameObject
    local function place(p) return p * Map.zoom + Map.offset end
    for _, road in ipairs(Roads) do
        find(obj, road[1]):GetComponent("MapLine"):SetLine(place(road[2]), place(road[3]))
    end
    local at = place(Crossing)
    Map.avatar.AnchoredPosition = Vector2.New(at.x, at.y)
    Map.marker.AnchoredPosition = Vector2.New(at.x + MarkerOffset.x, at.y + MarkerOffset.y)
    local walker = place(Map.walkerAt)
    Map.walker.AnchoredPosition = Vector2.New(walker.x, walker.y + WalkerLift * Map.zoom)
end

-- The marker's model belongs on "UILayer" (8), which its shadow camera sees and the scene's main camera does not;
-- a window, and every move to another canvas, puts it on the canvas's layer.
local ModelLayer = 8

local function setLayer(obj, layer)
    obj.Layer = layer
    for i = 0, obj.Node.ChildCount - 1 do
        setLayer(obj.Node:GetChild(i).SceneObject, layer)
    end
end

-- Facing: its right side to the camera walking right, its left walking left, its face when it stands.
local function face(angle)
    Map.walkerModel.Node.LocalEulerAngles = Vector3.New(0, angle, 0)
end

local walkTo

-- At a stop: the idle clip fades in, and after a while the walk goes on to the next stop.
local function idle()
    Map.animator:CrossFade("Idle", 0.25)
    face(180)
    Map.walk = Tweening.To(function() end, 0, 1, IdleSeconds):OnComplete(function()
        local nextStop = Map.stop + Map.direction
        if nextStop < 1 or nextStop > #Stops then
            Map.direction = -Map.direction
            nextStop = Map.stop + Map.direction
        end
        walkTo(nextStop)
    end)
end

walkTo = function(index)
    local from, to = Stops[Map.stop], Stops[index]
    local seconds = (to - from):Magnitude() / WalkSpeed
    Map.animator:CrossFade("Walk", 0.2)
    face(to.x >= from.x and 90 or -90)
    Map.walk = Tweening.To(function(t)
        Map.walkerAt = Vector3.Lerp(from, to, t)
        layout()
    end, 0, 1, seconds):SetEase(Ease.Linear):OnComplete(function()
        Map.stop = index
        idle()
    end)
end

local GestureState = Quenmoor.Engine.Gestures.GestureRecognizerState

function Map.OnPan(pan)
    if pan.State == GestureState.Began or pan.State == GestureState.Executing then
        Map.offset = Map.offset + Vector3.New(pan.DeltaX, pan.DeltaY, 0)
        layout()
    end
end

function Map.OnZoom(scale)
    local zoom = math.max(MinZoom, math.min(MaxZoom, Map.zoom * scale.ScaleMultiplier))
    -- Zooming keeps the ground point at the panel's centre in place.
    local factor = zoom / Map.zoom
    Map.offset = Map.offset * factor
    Map.zoom = zoom
    layout()
end

function Map.Awake(obj)
    Map.gameObject = obj
    Map.offset, Map.zoom = Vector3.New(0, 0, 0), 1
    Map.avatar = find(obj, "Panel/Avatar"):GetComponent("RectTransform")
    Map.marker = find(obj, "Panel/Marker"):GetComponent("RectTransform")
    local model = find(obj, "MarkerStage/MarkerModel")
    setLayer(model, ModelLayer)
    Map.walker = find(obj, "Panel/Walker"):GetComponent("RectTransform")
    Map.walkerModel = find(obj, "WalkerStage/WalkerModel")
    setLayer(Map.walkerModel, ModelLayer)
    Map.animator = Map.walkerModel:GetComponent("Animator")
    Map.stop, Map.direction, Map.walkerAt = 1, 1, Stops[1]
    Map.spin = Tweening.To(function(angle)
        model.Node.LocalEulerAngles = Vector3.New(0, angle, 0)
    end, 0, 360, 4):SetEase(Ease.Linear):SetLoops(-1, LoopType.Restart)
    local behaviour = obj:GetComponent("Framework.LuaBehaviour")
    behaviour:AddClick(find(obj, "Panel/BtnClose"), Map.OnCloseClick)
    local view = find(obj, "Panel"):GetComponent("RectTransform")
    local pan = Util.AddComponent(obj, "PanGestureRecognizer")
    pan.View = view
    pan.StateUpdated = Map.OnPan
    local zoom = Util.AddComponent(obj, "ScaleGestureRecognizer")
    zoom.View = view
    zoom.StateUpdated = Map.OnZoom
    layout()
    walkTo(2)
    Util.Log("Map.Awake")
end

-- Windows open on the background canvas; the map moves to the main canvas, above the main window.
function Map:OnShown(window)
    Util.SetParent(LuaHelper.GetUIManager().MainCanvas, window.Node)
    setLayer(find(window, "MarkerStage/MarkerModel"), ModelLayer)
    setLayer(find(window, "WalkerStage/WalkerModel"), ModelLayer)
end

function Map.OnCloseClick(button)
    LuaHelper.GetUIManager():HideUI("Map")
end

function Map.OnDestroy()
    if Map.spin then Map.spin:Kill() end
    if Map.walk then Map.walk:Kill() end
    Map.spin, Map.walk, Map.animator, Map.walkerModel, Map.walker = nil, nil, nil, nil, nil
    Map.gameObject = nil
end

return Map
