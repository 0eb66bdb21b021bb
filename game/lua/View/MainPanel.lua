-- The main window. The shell calls these by the window's name; the controls report back through its LuaBehaviour.
-- luacheck: globals Bag Map Chat
MainPanel = {}

local Util = Framework.Utility.Util

local function find(path)
    local node = MainPanel.gameObject.Node:Find(path)
    return node and node.SceneObject
end

local function showStatus()
    local music = MainPanel.musicOn and "on" or "off"
    local text = find("TxtStatus"):GetComponent("Text")
    text.Content = string.format("Music: %s  Volume: %d%%", music, math.floor(MainPanel.volume * 100 + 0.5))
end

function MainPanel.Awake(obj)
    MainPanel.gameObject = obj
    MainPanel.musicOn = true
    MainPanel.volume = 0.5
    local behaviour = obj:GetComponent("Framework.LuaBehaviour")
    behaviour:AddClick(find("BtnBag"), MainPanel.OnBagClick)
    behaviour:AddClick(find("BtnMap"), MainPanel.OnMapClick)
    behaviour:AddClick(find("BtnChat"), MainPanel.OnChatClick)
    behaviour:AddToggleClick(find("TogMusic"), MainPanel.OnMusicToggle)
    behaviour:AddSliderChange(find("SldVolume"):GetComponent("Slider"), MainPanel.OnVolumeChange)
    behaviour:AddClick(find("BtnVideo"), MainPanel.OnVideoClick)
    Util.Log("MainPanel.Awake")
end

function MainPanel.Start()
    showStatus()
    if Ads ~= nil then
        MainPanel.ShowCoins(Ads.coins)
        MainPanel.SetVideoReady(Ads.ready)
    end
    if Network ~= nil and Network.status ~= nil then
        MainPanel.ShowNetwork(Network.status)
    end
    Util.Log("MainPanel.Start")
end

function MainPanel.OnEnable()
    Util.Log("MainPanel.OnEnable")
end

function MainPanel.OnDisable()
    Util.Log("MainPanel.OnDisable")
end

function MainPanel.OnDestroy()
    MainPanel.gameObject = nil
end

function MainPanel.OnBagClick(button)
    Util.Log("MainPanel: " .. button.Name .. " clicked")
    Framework.Utility.LuaHelper.GetUIManager():ShowUI("Bag", Bag.OnShown, Bag)
end

function MainPanel.OnMapClick(button)
    Util.Log("MainPanel: " .. button.Name .. " clicked")
    Framework.Utility.LuaHelper.GetUIManager():ShowUI("Map", Map.OnShown, Map)
end

function MainPanel.OnChatClick(button)
    Util.Log("MainPanel: " .. button.Name .. " clicked")
    Framework.Utility.LuaHelper.GetUIManager():ShowUI("Chat", Chat.OnShown, Chat)
end

function MainPanel.OnVideoClick(button)
    Util.Log("MainPanel: " .. button.Name .. " clicked")
    Ads.WatchForCoins()
end

function MainPanel.ShowCoins(coins)
    if MainPanel.gameObject == nil then
        return
    end
    find("TxtCoins"):GetComponent("Text").Content = "金币 Coins: " .. coins
end

-- The video button stays grey until a video is ready to play.
function MainPanel.SetVideoReady(ready)
    if MainPanel.gameObject == nil then
        return
    end
    local image = find("BtnVideo"):GetComponent("Image")
    Framework.Utility.LuaHelper.GetUIManager():SetGrey(image, not ready)
end

function MainPanel.ShowNetwork(text)
    if MainPanel.gameObject == nil then
        return
    end
    find("TxtNet"):GetComponent("Text").Content = text
end

function MainPanel.ShowNote(text)
    if MainPanel.gameObject == nil then
        return
    end
    find("TxtStatus"):GetComponent("Text").Content = text
end

function MainPanel.OnMusicToggle(toggle, isOn)
    MainPanel.musicOn = isOn
    Util.Log("MainPanel: music " .. tostring(isOn))
    if isOn then SoundManager.PlayMusic() else SoundManager.StopMusic() end
    showStatus()
end

function MainPanel.OnVolumeChange(slider, value)
    MainPanel.volume = value
    SoundManager.SetVolume(value)
    showStatus()
end

return MainPanel
