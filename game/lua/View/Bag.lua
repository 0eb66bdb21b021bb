-- The bag: a scrolling list of items, each a LuaListItem whose clicks call methods of its item table.
Bag = {}

local Util = Framework.Utility.Util
local SceneObject = Quenmoor.Engine.Scene.SceneObject

local ItemHeight = 72
local Items = { "木剑 Wooden sword", "药水 Potion", "地图 Map", "钥匙 Key", "面包 Bread", "绳子 Rope", "火把 Torch", "盾牌 Shield" }

local Item = {}
Item.__index = Item

function Item:OnClick(button)
    Util.Log("Bag: item " .. self.index .. " " .. self.name .. " clicked")
end

local function find(root, path)
    local node = root.Node:Find(path)
    return node and node.SceneObject
end

local function buildList(window)
    local content = find(window, "Panel/List/Content")
    local template = find(window, "Panel/List/Content/Item")
    Bag.items = {}
    for i, name in ipairs(Items) do
        local obj = SceneObject.Instantiate(template, content.Node)
        obj.Name = "Item" .. i
        obj:SetActive(true)
        local rect = obj:GetComponent("RectTransform")
        rect.AnchoredPosition = Vector2.New(0, -8 - (i - 1) * ItemHeight)
        find(obj, "Label"):GetComponent("Text").Content = i .. ". " .. name
        local item = setmetatable({ index = i, name = name, gameObject = obj }, Item)
        local listItem = Util.AddComponent(obj, "Framework.LuaListItem")
        listItem:AddClick(obj, Item.OnClick, item)
        Bag.items[i] = item
    end
    content:GetComponent("RectTransform").SizeDelta = Vector2.New(0, 16 + #Items * ItemHeight)
end

function Bag.Awake(obj)
    Bag.gameObject = obj
    local behaviour = obj:GetComponent("Framework.LuaBehaviour")
    behaviour:AddClick(find(obj, "Panel/BtnClose"), Bag.OnCloseClick)
    behaviour:AddScrollRectChange(find(obj, "Panel/List"), Bag.OnScroll)
    buildList(obj)
    Util.Log("Bag.Awake")
end

function Bag.Start()
    Util.Log("Bag.Start")
end

function Bag:OnShown(window)
    Util.Log("Bag shown: " .. window.Name .. ", " .. #self.items .. " items")
end

function Bag.OnCloseClick(button)
    Framework.Utility.LuaHelper.GetUIManager():HideUI("Bag")
end

function Bag.OnScroll(list, position)
    Bag.scroll = position
end

function Bag.OnDestroy()
    Bag.gameObject = nil
    Bag.items = nil
end

return Bag
