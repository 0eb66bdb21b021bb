-- The bag: a scrolling list of items taken from a pool, each a LuaListItem whose clicks use the item
-- (with tips) and whose long press shows the item's description. The chosen item is outlined in the list
-- and turns, outlined too, as a 3D model in the preview beside the list, over its flat shadow.
-- luacheck: globals Tutorial
Bag = {}

local Util = Framework.Utility.Util
local LuaHelper = Framework.Utility.LuaHelper

local ItemHeight = 72
local Items = { "木剑 Wooden sword", "药水 Potion", "地图 Map", "钥匙 Key", "面包 Bread", "绳子 Rope", "火把 Torch", "盾牌 Shield" }
local Descriptions = {
    "一把练习用的木剑。 A practice sword.",
    "恢复少量体力。 Restores a little health.",
    "附近的地图。 A map of the area.",
    "能打开一扇门。 Opens one door.",
    "刚出炉的面包。 Fresh bread.",
    "十米长的绳子。 Ten metres of rope.",
    "照亮黑暗。 Lights up the dark.",
    "挡住一次攻击。 Blocks one blow.",
}

local Item = {}
Item.__index = Item

function Item:OnClick(button)
    if self.longPressed then
        -- The release that ended a long press is not a use.
        self.longPressed = false
        return
    end
    Util.Log("Bag: item " .. self.index .. " " .. self.name .. " clicked")
    Bag.Select(self)
    local tips = LuaHelper.GetTipsManager()
    tips:ShowTips("使用 " .. self.name, 0, 120)
    tips:ShowReduceTips("-1", Vector3.New(180, 40, 0), 100)
    tips:ShowTips("coin", "+10", 120)
end

function Item:OnLongPress(go, pos)
    self.longPressed = true
    Bag.desc.Content = Descriptions[self.index]
    Util.Log("Bag: item " .. self.index .. " described")
end

local function find(root, path)
    local node = root.Node:Find(path)
    return node and node.SceneObject
end

local function buildList(window)
    local content = find(window, "Panel/List/Content")
    local template = find(window, "Panel/List/Content/Item")
    local pools = LuaHelper.GetPoolManager()
    -- One pool per bag window: its template lives in the window.
    local poolName = "BagItem@" .. window.InstanceId
    pools:CreatePool(poolName, template, #Items)
    Bag.items = {}
    for i, name in ipairs(Items) do
        local obj = pools:GetGameObject(poolName)
        obj.Node:SetParent(content.Node, false)
        obj.Name = "Item" .. i
        local rect = obj:GetComponent("RectTransform")
        rect.AnchoredPosition = Vector2.New(0, -8 - (i - 1) * ItemHeight)
        find(obj, "Label"):GetComponent("Text").Content = i .. ". " .. name
        local item = setmetatable({ index = i, name = name, gameObject = obj }, Item)
        local listItem = Util.AddComponent(obj, "Framework.LuaListItem")
        listItem:AddClick(obj, Item.OnClick, item)
        local press = InputTriggerListener.Get(obj)
        press.Ping = 0.6
        press.onLongPress = function(go, pos) item:OnLongPress(go, pos) end
        Bag.items[i] = item
    end
    content:GetComponent("RectTransform").SizeDelta = Vector2.New(0, 16 + #Items * ItemHeight)
end

-- A window takes its canvas's layer; the model goes back to "UILayer" (8), which its shadow camera sees and the
-- scene's main camera does not. (Its view camera sees it only while it renders, on layer 5.)
local ModelLayer = 8

local function setLayer(obj, layer)
    obj.Layer = layer
    for i = 0, obj.Node.ChildCount - 1 do
        setLayer(obj.Node:GetChild(i).SceneObject, layer)
    end
end

-- One turn every six seconds, for as long as the window lives.
local function spin(model)
    return Tweening.To(function(angle)
        model.Node.LocalEulerAngles = Vector3.New(0, angle, 0)
    end, 0, 360, 6):SetEase(Ease.Linear):SetLoops(-1, LoopType.Restart)
end

-- An outline in the bag's gold, made once per object and switched on and off after that.
local function outline(obj, on, width)
    local o = obj:GetComponent("Outline")
    if not o then
        if not on then return end
        o = Util.AddComponent(obj, "Outline")
        o:SetColor(1, 0.85, 0.2, 1)
        o.Width = width
    end
    o.Enabled = on
end

-- Each item has its own gem below the model's root ("Gem1" to "Gem8"); only the chosen one is shown. The chosen
-- row and its gem are outlined.
function Bag.Select(item)
    local model = find(Bag.gameObject, "ItemStage/ItemModel")
    if Bag.selected then
        find(model, "Gem" .. Bag.selected.index):SetActive(false)
        outline(Bag.selected.gameObject, false)
    end
    local gem = find(model, "Gem" .. item.index)
    gem:SetActive(true)
    outline(gem, true, 4)
    outline(item.gameObject, true, 3)
    Bag.selected = item
    Bag.caption.Content = item.name
end

function Bag.Awake(obj)
    Bag.gameObject = obj
    Bag.caption = find(obj, "Preview/Caption"):GetComponent("Text")
    setLayer(find(obj, "ItemStage/ItemModel"), ModelLayer)
    Bag.spin = spin(find(obj, "ItemStage/ItemModel"))
    local behaviour = obj:GetComponent("Framework.LuaBehaviour")
    behaviour:AddClick(find(obj, "Panel/BtnClose"), Bag.OnCloseClick)
    behaviour:AddScrollRectChange(find(obj, "Panel/List"), Bag.OnScroll)
    Bag.desc = find(obj, "Panel/Desc"):GetComponent("Text")
    buildList(obj)
    Bag.Select(Bag.items[1])
    Util.Log("Bag.Awake")
end

function Bag.Start()
    Util.Log("Bag.Start")
end

function Bag:OnShown(window)
    Util.Log("Bag shown: " .. window.Name .. ", " .. #self.items .. " items")
    Tutorial.OnBagShown(window)
end

function Bag.OnCloseClick(button)
    LuaHelper.GetUIManager():HideUI("Bag")
    Tutorial.OnBagClosed()
end

function Bag.OnScroll(list, position)
    Bag.scroll = position
end

function Bag.OnDestroy()
    if Bag.spin then Bag.spin:Kill() end
    Bag.spin = nil
    Bag.caption = nil
    Bag.selected = nil
    Bag.gameObject = nil
    Bag.items = nil
    Bag.desc = nil
end

return Bag
