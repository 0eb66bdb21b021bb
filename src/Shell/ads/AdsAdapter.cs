/*
 * Connects the game's ad manager to the SDK for three kinds of ad: rewarded video, full-screen
 * video and banner. A Load method sends a slot request with a listener; when the SDK answers, the
 * load listener stores the ad in the adapter, and for the videos also notifies the manager. A Show
 * method then uses the stored ad if it is ready and passes an interaction listener that forwards
 * playback events. Banners have no Show method here, since their interaction listener is already
 * handed over at load time.
 */
using Quenmoor.Ads;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Framework;

/// <summary>
/// Between <see cref="AdsManager"/> and the ad SDK: builds the SDK's ad requests, keeps the last loaded ad of each
/// kind and turns the SDK's listener events into the manager's callbacks.
/// </summary>
public class AdsAdapter
{
    /// <summary>
    /// Both texts tell the user to load the ad first or wait until loading has finished. They
    /// differ slightly in wording, so they are not interchangeable where the text is compared.
    /// </summary>
    public const string RewardNotReadyMessage = "请先加载广告或等广告加载完成";
    public const string FullScreenNotReadyMessage = "请先加载广告或等待广告加载完成";

    private readonly AdsManager m_Manager;
    private readonly AdNative m_Native;
    private readonly RewardVideoLoadListener m_RewardLoad;
    private readonly RewardVideoInteractionListener m_RewardInteraction;
    private readonly FullScreenVideoLoadListener m_FullScreenLoad;
    private readonly FullScreenVideoInteractionListener m_FullScreenInteraction;
    private readonly BannerLoadListener m_BannerLoad;
    private readonly BannerInteractionListener m_BannerInteraction;

    public AdsAdapter(AdsManager manager, AdNative native)
    {
        m_Manager = manager;
        m_Native = native;
        // Each listener is created once and reused for every request. Load listeners get the
        // adapter because they store the ad in it, while interaction listeners only need the
        // manager.
        m_RewardLoad = new RewardVideoLoadListener(this);
        m_RewardInteraction = new RewardVideoInteractionListener(manager);
        m_FullScreenLoad = new FullScreenVideoLoadListener(this);
        m_FullScreenInteraction = new FullScreenVideoInteractionListener(manager);
        m_BannerLoad = new BannerLoadListener(this);
        m_BannerInteraction = new BannerInteractionListener(manager);
    }

    /// <summary>
    /// Null until a first load succeeds, then replaced by each later one. A load error leaves the
    /// earlier ad in place, and showing an ad does not clear it, so IsReady decides whether it can
    /// be shown.
    /// </summary>
    public RewardVideoAd? RewardVideoAd { get; private set; }

    public FullScreenVideoAd? FullScreenVideoAd { get; private set; }

    public BannerAd? BannerAd { get; private set; }

    /// <summary>The request a rewarded video load sends.</summary>
    public static AdSlot RewardVideoSlot(string slotId, bool express) => new(slotId)
    {
        ImageAcceptedWidth = 1080,
        ImageAcceptedHeight = 1920,
        RewardName = "金币",
        RewardAmount = 3,
        UserId = "user123",
        MediaExtra = "media_extra",
        PreferExpress = express,
        Muted = true,
    };

    /// <summary>
    /// Always asks for express rendering, whereas the rewarded request leaves that choice to the
    /// caller.
    /// </summary>
    public static AdSlot FullScreenVideoSlot(string slotId) => new(slotId)
    {
        PreferExpress = true,
        ImageAcceptedWidth = 1080,
        ImageAcceptedHeight = 1920,
        VideoOptions = new AdVideoOptions(),
    };

    /// <summary>
    /// Builds a fresh slot on each call, so changing one returned request does not affect the next.
    /// </summary>
    public static AdSlot BannerSlot(string slotId) => new(slotId)
    {
        RefreshInterval = 10,
        ImageAcceptedWidth = 320,
        ImageAcceptedHeight = 150,
    };

    public void LoadRewardVideo(string slotId, bool express) => m_Native.LoadRewardVideoAd(RewardVideoSlot(slotId, express), m_RewardLoad);

    public void LoadFullScreenVideo(string slotId) => m_Native.LoadFullScreenVideoAd(FullScreenVideoSlot(slotId), m_FullScreenLoad);

    /// <summary>
    /// Passes both listeners at once, so show, click and dismiss events can arrive without a
    /// further call on this adapter.
    /// </summary>
    public void LoadBanner(string slotId) => m_Native.LoadBannerAd(BannerSlot(slotId), m_BannerLoad, m_BannerInteraction);

    public void ShowRewardVideo()
    {
        // The pattern fails both for null and for an ad that is not ready. Either way the call
        // only logs and returns: the manager gets no callback, so a caller waiting for one would
        // not hear of it.
        if (RewardVideoAd is not { IsReady: true } ad)
        {
            EngineLog.Info(RewardNotReadyMessage);
            return;
        }
        ad.ShowRewardVideoAd(m_RewardInteraction, new AdShowScene("reward_video", "quenmoor"));
    }

    public void ShowFullScreenVideo()
    {
        // Same guard as for rewarded video, but on the separately stored full-screen ad; a loaded
        // rewarded ad does not satisfy it.
        if (FullScreenVideoAd is not { IsReady: true } ad)
        {
            EngineLog.Info(FullScreenNotReadyMessage);
            return;
        }
        ad.ShowFullScreenVideoAd(m_FullScreenInteraction, new AdShowScene("fullscreen_video", "quenmoor"));
    }

    private sealed class RewardVideoLoadListener(AdsAdapter adapter) : IRewardVideoLoadListener
    {
        public void OnError(int code, string message)
        {
            EngineLog.Info($"reward video load error {code}: {message}");
            // Load failures use the same manager callback as playback failures, so the manager
            // cannot tell from the call which stage failed. The code and message reach only the
            // log.
            adapter.m_Manager.OnVideoError();
        }

        public void OnRewardVideoAdLoad(RewardVideoAd ad)
        {
            // Store the ad before notifying, so that a manager callback that shows it at once
            // finds the new ad and not the previous one.
            adapter.RewardVideoAd = ad;
            adapter.m_Manager.OnLoadRewardVideo();
        }

        /// <summary>
        /// Signals that caching is complete and leaves the stored ad alone; the property was set by
        /// the load event.
        /// </summary>
        public void OnRewardVideoCached(RewardVideoAd ad) => adapter.m_Manager.OnLoadRewardVideoComplete();

        public void OnWaterfallRitFillFail(IReadOnlyList<AdWaterfallFailure> failures) => adapter.m_Manager.OnWaterfallRitFillFail();
    }

    private sealed class FullScreenVideoLoadListener(AdsAdapter adapter) : IFullScreenVideoLoadListener
    {
        public void OnError(int code, string message)
        {
            EngineLog.Info($"full-screen video load error {code}: {message}");
            adapter.m_Manager.OnVideoError();
        }

        public void OnFullScreenVideoAdLoad(FullScreenVideoAd ad)
        {
            adapter.FullScreenVideoAd = ad;
            // Full-screen loads report through the same manager callbacks as rewarded ones. Code
            // that has both kinds loading at once cannot tell them apart by the callback.
            adapter.m_Manager.OnLoadRewardVideo();
        }

        public void OnFullScreenVideoCached(FullScreenVideoAd ad) => adapter.m_Manager.OnLoadRewardVideoComplete();

        public void OnWaterfallRitFillFail(IReadOnlyList<AdWaterfallFailure> failures) => adapter.m_Manager.OnWaterfallRitFillFail();
    }

    /// <summary>
    /// Also the base of the rewarded listener, since both video kinds share these playback events;
    /// hence it is not sealed.
    /// </summary>
    private class FullScreenVideoInteractionListener(AdsManager manager) : IVideoAdInteractionListener
    {
        /// <summary>
        /// Lets the derived listener reach the manager without capturing its own constructor
        /// parameter a second time.
        /// </summary>
        protected AdsManager Manager => manager;

        public void OnAdShow() => manager.OnAdShow();

        public void OnAdShowFail(int code, string message)
        {
            EngineLog.Info($"ad show failed {code}: {message}");
            manager.OnAdShowFail();
        }

        public void OnAdVideoBarClick() => manager.OnAdVideoBarClick();

        public void OnSkippedVideo() => manager.OnVideoSkip();

        public void OnVideoComplete() => manager.OnVideoComplete();

        public void OnVideoError() => manager.OnVideoError();

        public void OnAdClose() => manager.OnAdClose();
    }

    /// <summary>
    /// Adds only the two verification events; show, skip, completion, error and close come from the
    /// base class.
    /// </summary>
    private sealed class RewardVideoInteractionListener(AdsManager manager) : FullScreenVideoInteractionListener(manager), IRewardVideoInteractionListener
    {
        // The verification flag, amount and name stay with the SDK: the scripts decide on the call alone.
        public void OnRewardVerify(bool verified, int amount, string name) => Manager.OnVideoVerify();

        public void OnRewardVerifyFail(int code, string message)
        {
            // The reason goes to the log only, as the manager's callback takes no arguments.
            EngineLog.Info($"reward verification failed {code}: {message}");
            Manager.OnVideoVerifyFail();
        }
    }

    private sealed class BannerLoadListener(AdsAdapter adapter) : IBannerLoadListener
    {
        public void OnError(int code, string message)
        {
            EngineLog.Info($"banner load error {code}: {message}");
            // Banners have their own error callback, so a failed banner is not mistaken for a
            // failed video.
            adapter.m_Manager.OnBannerError();
        }

        /// <summary>
        /// Stores the ad without telling the manager, which first hears of a successful banner
        /// through the show event.
        /// </summary>
        public void OnBannerLoad(BannerAd ad) => adapter.BannerAd = ad;

        public void OnWaterfallRitFillFail(IReadOnlyList<AdWaterfallFailure> failures) => adapter.m_Manager.OnWaterfallRitFillFail();
    }

    private sealed class BannerInteractionListener(AdsManager manager) : IBannerInteractionListener
    {
        public void OnAdShow() => manager.OnBannerShow();

        public void OnAdClicked() => manager.OnBannerClick();

        public void OnAdDismiss() => manager.OnBannerDismiss();
    }
}
