-- The first start's tutorial: a round hole over the Bag button, then a square one over the Bag's close
-- button. The mask catches every click outside its hole; a flag file keeps it from showing again.
Tutorial = {}

local Util = Framework.Utility.Util
local SceneObject = Quenmoor.Engine.Scene.SceneObject

local FlagFile = "tutorial.sav"
local FlagKey = "quenmoor"

local function flagPath()
    return Util.DataPath .. FlagFile
end

local function uiManager()
    return Framework.Utility.LuaHelper.GetUIManager()
end

function Tutorial.IsDone()
    return Util.LoadFile(flagPath(), FlagKey) == "done"
end

function Tutorial.Hide()
    if Tutorial.mask ~= nil then
        SceneObject.Destroy(Tutorial.mask)
        Tutorial.mask = nil
    end
end

-- A mask from the shell's resources over the guide canvas, its hole fitted to `target`.
local function showMask(kind, target)
    Tutorial.Hide()
    local mask = SceneObject.Instantiate(Util.Load("ui/guide/" .. kind), uiManager().GuideCanvas)
    mask.Name = "Tutorial" .. kind
    Tutorial.mask = mask
    local guidance = kind == "CircleGuidance" and CircleGuidance.instance or RectGuidance.instance
    guidance:Init(target:GetComponent("RectTransform"))
    Util.Log("Tutorial: " .. kind .. " over " .. target.Name)
end

local function part(window, path)
    local node = window.Node:Find(path)
    return node and node.SceneObject
end

function Tutorial:OnMainShown(window)
    if Tutorial.IsDone() then
        return
    end
    Tutorial.step = 1
    showMask("CircleGuidance", part(window, "BtnBag"))
end

function Tutorial.OnBagShown(window)
    if Tutorial.step ~= 1 then
        return
    end
    Tutorial.step = 2
    showMask("RectGuidance", part(window, "Panel/BtnClose"))
end

function Tutorial.OnBagClosed()
    if Tutorial.step ~= 2 then
        return
    end
    Tutorial.step = nil
    Tutorial.Hide()
    Util.SaveFile(flagPath(), "done", FlagKey)
    Util.Log("Tutorial: done")
end

return Tutorial
