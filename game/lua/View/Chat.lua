-- The chat room over the game server's TCP connection, in a pop-up on the pop canvas. Lines arrive through
-- Network.OnSocket whether the window is open or not, and show in a recycling list: however long the talk,
-- only the rows in view exist. The panel dissolves in each time it is shown.
Chat = { lines = {} }

local Util = Framework.Utility.Util
local LuaHelper = Framework.Utility.LuaHelper

local MaxLines = 1000
local DissolveSeconds = 0.6

local function find(path)
    local node = Chat.gameObject.Node:Find(path)
    return node and node.SceneObject
end

-- The list asks for the rows it shows, by index from 0.
local function fillLine(list, index)
    local text = Chat.lines[index + 1]
    if text == nil then
        return nil
    end
    local item = list:NewListViewItem("Line")
    item.SceneObject.Node:Find("Text").SceneObject:GetComponent("Text").Content = text
    return item
end

-- The newest line in view at the bottom.
local function refresh()
    if Chat.list == nil then
        return
    end
    find("Panel/Lines/Empty"):SetActive(#Chat.lines == 0)
    Chat.list:SetListItemCount(#Chat.lines, false)
    Chat.list:MovePanelToItemIndex(#Chat.lines - 1, 0)
end

function Chat.Add(text)
    table.insert(Chat.lines, text)
    while #Chat.lines > MaxLines do
        table.remove(Chat.lines, 1)
    end
    refresh()
end

-- The shared dissolve material eats the panel from its noise's low values up; running the range from 1 down to 0
-- builds it back, and the default material returns at the end.
local function dissolveIn(image)
    local ui = LuaHelper.GetUIManager()
    local scale, glow = Vector2.New(1, 1), Vector4.New(0.4, 0.8, 1, 1)
    if Chat.dissolve then Chat.dissolve:Kill() end
    ui:SetDissolve(image, true, scale, glow, 1, 0.08, 0.04)
    Chat.dissolve = Tweening.To(function(range)
        ui:SetDissolve(image, true, scale, glow, range, 0.08, 0.04)
    end, 1, 0, DissolveSeconds):SetEase(Ease.OutQuad):OnComplete(function()
        ui:SetDissolve(image, false, scale, glow, 0, 0, 0)
        Chat.dissolve = nil
        Util.Log("Chat: shown")
    end)
end

function Chat.Awake(obj)
    Chat.gameObject = obj
    local behaviour = obj:GetComponent("Framework.LuaBehaviour")
    behaviour:AddClick(find("Panel/BtnClose"), Chat.OnCloseClick)
    behaviour:AddClick(find("Panel/BtnSay"), Chat.OnSayClick)
    Chat.list = Util.AddComponent(find("Panel/Lines"), "LoopListView")
    Chat.list:InitListView(#Chat.lines, fillLine)
    refresh()
    Util.Log("Chat.Awake")
end

-- Windows open on the background canvas; this one moves to the pop canvas, above every window there.
function Chat:OnShown(window)
    local ui = LuaHelper.GetUIManager()
    Util.SetParent(ui.PopCanvas, window.Node)
    dissolveIn(find("Panel"):GetComponent("Image"))
end

function Chat.OnSayClick(button)
    local who = Network.user or "player"
    Network.Say(who .. ": 你好 hello")
    Util.Log("Chat: said hello")
end

function Chat.OnCloseClick(button)
    LuaHelper.GetUIManager():HideUI("Chat")
end

function Chat.OnDestroy()
    if Chat.dissolve then Chat.dissolve:Kill() end
    Chat.dissolve = nil
    Chat.list = nil
    Chat.gameObject = nil
end

return Chat
