-- The game's side of the ads: the shell calls these functions, without arguments, for every ad event.
-- A rewarded video pays its coins only when the reward was verified and the video then played to its end.
-- luacheck: globals MainPanel
Ads = {
    unit = "reward_coins",
    reward = 3,
    coins = 0,
    ready = false,
    loading = false,
    verified = false,
}

local Util = Framework.Utility.Util

local function ads()
    return Framework.Utility.LuaHelper.GetAdsManager()
end

local function showTip(text)
    Util.Log("Ads: " .. text)
    local ok, tips = pcall(function() return Framework.Utility.LuaHelper.GetTipsManager() end)
    if ok and tips ~= nil then
        tips:ShowTips(text, 0, 0)
    elseif MainPanel ~= nil and MainPanel.ShowNote ~= nil then
        -- Without a tips manager the note goes to the main window's status line.
        MainPanel.ShowNote(text)
    end
end

function Ads.Load()
    if Ads.loading or Ads.ready then
        return
    end
    Ads.loading = true
    ads():LoadRewardVideo(Ads.unit, false)
end

-- The main window's "watch a video for 3 coins".
function Ads.WatchForCoins()
    if not Ads.ready then
        showTip("没有可播放的视频，请稍后再试 No video is ready yet, try again soon")
        Ads.Load()
        return
    end
    Ads.ready = false
    if MainPanel ~= nil and MainPanel.SetVideoReady ~= nil then
        MainPanel.SetVideoReady(false)
    end
    ads():ShowRewardVideo(false)
end

function Ads.OnLoadRewardVideo()
    Util.Log("Ads: video loaded")
end

function Ads.OnLoadRewardVideoComplete()
    Ads.loading = false
    Ads.ready = true
    if MainPanel ~= nil and MainPanel.SetVideoReady ~= nil then
        MainPanel.SetVideoReady(true)
    end
    Util.Log("Ads: video ready")
end

function Ads.OnLoadRewardVideoFail()
    Ads.loading = false
end

function Ads.OnVideoError()
    Ads.loading = false
    Ads.ready = false
end

function Ads.OnAdShow()
    Ads.verified = false
end

function Ads.OnAdShowFail()
    Ads.verified = false
    showTip("视频播放失败 The video could not be shown")
end

function Ads.OnVideoVerify()
    Ads.verified = true
end

function Ads.OnVideoVerifyFail()
    Ads.verified = false
end

function Ads.OnVideoComplete()
    if not Ads.verified then
        return
    end
    Ads.verified = false
    Ads.coins = Ads.coins + Ads.reward
    Util.Log("Ads: +" .. Ads.reward .. " coins, " .. Ads.coins .. " in all")
    if MainPanel ~= nil and MainPanel.ShowCoins ~= nil then
        MainPanel.ShowCoins(Ads.coins)
    end
end

function Ads.OnVideoSkip()
    Ads.verified = false
end

function Ads.OnAdClose()
    Ads.verified = false
    -- The next video loads while the player goes on playing.
    Ads.Load()
end

function Ads.OnAdVideoBarClick() end
function Ads.OnWaterfallRitFillFail() end
function Ads.OnBannerError() end
function Ads.OnBannerShow() end
function Ads.OnBannerClick() end
function Ads.OnBannerDismiss() end
function Ads.OnLoadBannerComplete() end

return Ads
