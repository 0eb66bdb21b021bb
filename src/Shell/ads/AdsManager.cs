using Framework.Utility;
using Quenmoor.Ads;
using Quenmoor.Engine.Scene;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Framework;

/// <summary>
/// The scripts' front to the ad SDK: loads and shows ads with the scripts' ad unit ids, and passes every SDK event
/// to Lua as a call, without arguments, of the function of the same name in module "Ads".
/// </summary>
public class AdsManager : ScriptComponent
{
    public const string LuaModule = "Ads";

    /// <summary>Created when the component starts; null before.</summary>
    public AdsAdapter? adapter;

    protected override void Start()
    {
        ShellSettings settings = GameConst.Settings;
        AdSdk.Init(new Uri(settings.AdServiceUrl), TimeSpan.FromSeconds(settings.AdTimeoutSeconds));
        adapter = new AdsAdapter(this, AdSdk.CreateAdNative());
    }

    public void LoadRewardVideo(string slotId, bool isFullScreen)
    {
        if (Adapter(nameof(LoadRewardVideo)) is not { } a) return;
        if (isFullScreen) a.LoadFullScreenVideo(slotId);
        else a.LoadRewardVideo(slotId, express: true);
    }

    public void ShowRewardVideo(bool isFullScreen)
    {
        if (Adapter(nameof(ShowRewardVideo)) is not { } a) return;
        if (isFullScreen) a.ShowFullScreenVideo();
        else a.ShowRewardVideo();
    }

    public void LoadBanner(string slotId) => Adapter(nameof(LoadBanner))?.LoadBanner(slotId);

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void LoadSplash(string slotId)
    {
    }

    public void OnAdShow() => Call(nameof(OnAdShow));

    public void OnAdShowFail() => Call(nameof(OnAdShowFail));

    public void OnAdVideoBarClick() => Call(nameof(OnAdVideoBarClick));

    public void OnVideoSkip() => Call(nameof(OnVideoSkip));

    public void OnAdClose() => Call(nameof(OnAdClose));

    public void OnLoadRewardVideo() => Call(nameof(OnLoadRewardVideo));

    public void OnLoadRewardVideoComplete() => Call(nameof(OnLoadRewardVideoComplete));

    public void OnLoadRewardVideoFail() => Call(nameof(OnLoadRewardVideoFail));

    public void OnVideoComplete()
    {
        Util.Log("rewardVideoAd complete");
        Call(nameof(OnVideoComplete));
    }

    public void OnVideoError()
    {
        Util.Log("rewardVideoAd error");
        Call(nameof(OnVideoError));
    }

    public void OnVideoVerify() => Call(nameof(OnVideoVerify));

    public void OnVideoVerifyFail() => Call(nameof(OnVideoVerifyFail));

    public void OnWaterfallRitFillFail() => Call(nameof(OnWaterfallRitFillFail));

    public void OnBannerError() => Call(nameof(OnBannerError));

    public void OnBannerShow() => Call(nameof(OnBannerShow));

    public void OnBannerDismiss() => Call(nameof(OnBannerDismiss));

    public void OnBannerClick() => Call(nameof(OnBannerClick));

    public void OnLoadBannerComplete() => Call(nameof(OnLoadBannerComplete));

    private static void Call(string name) => Util.CallMethod(LuaModule, name);

    /// <summary>The adapter, or null with a clear log line when a script asks before the component has started.</summary>
    private AdsAdapter? Adapter(string operation)
    {
        if (adapter is null) EngineLog.Warning($"AdsManager.{operation}: the ad adapter does not exist before AdsManager starts; nothing was done");
        return adapter;
    }
}
