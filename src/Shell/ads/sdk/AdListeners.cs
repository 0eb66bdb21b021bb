/*
 * Contracts through which ad loads and ads on screen report to their callers, with the codes that
 * error calls can carry. A load listener hears of the offer first and, for a video, of its
 * download afterwards; AdPlayer then reports the shown ad to an interaction listener.
 */
namespace Quenmoor.Ads;

/// <summary>Error codes the SDK reports besides the service's own.</summary>
public static class AdErrorCode
{
    public const int NoFill = 20001;
    public const int NetworkError = -2;
    public const int Timeout = -8;
    /// <summary>
    /// Also the code when the service replies properly but does not verify a reward.
    /// </summary>
    public const int BadReply = -9;
    public const int AlreadyShowing = 40001;
    public const int NotReady = 40002;
}

public interface IRewardVideoLoadListener
{
    /// <summary>
    /// Can still come after OnRewardVideoAdLoad, when the video download fails or is empty.
    /// </summary>
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    void OnRewardVideoCached(RewardVideoAd ad);

    void OnWaterfallRitFillFail(IReadOnlyList<AdWaterfallFailure> failures);
}

public interface IFullScreenVideoLoadListener
{
    void OnError(int code, string message);

    void OnFullScreenVideoAdLoad(FullScreenVideoAd ad);

    void OnFullScreenVideoCached(FullScreenVideoAd ad);

    void OnWaterfallRitFillFail(IReadOnlyList<AdWaterfallFailure> failures);
}

/// <summary>What happens to a video ad on screen; shared by rewarded and full-screen videos.</summary>
public interface IVideoAdInteractionListener
{
    void OnAdShow();

    void OnAdShowFail(int code, string message);

    void OnAdVideoBarClick();

    void OnSkippedVideo();

    void OnVideoComplete();

    /// <summary>
    /// For an unplayable ad this follows OnAdShow; OnAdClose comes later, without OnVideoComplete.
    /// </summary>
    void OnVideoError();

    void OnAdClose();
}

public interface IRewardVideoInteractionListener : IVideoAdInteractionListener
{
    /// <summary>The service verified the reward.</summary>
    void OnRewardVerify(bool verified, int amount, string name);

    void OnRewardVerifyFail(int code, string message);
}

public interface IBannerLoadListener
{
    void OnError(int code, string message);

    void OnBannerLoad(BannerAd ad);

    void OnWaterfallRitFillFail(IReadOnlyList<AdWaterfallFailure> failures);
}

public interface IBannerInteractionListener
{
    void OnAdShow();

    void OnAdClicked();

    void OnAdDismiss();
}
