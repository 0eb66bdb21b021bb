namespace Quenmoor.Ads;

/// <summary>A loaded video ad. It can be shown once, after its video is cached.</summary>
public abstract class VideoAd
{
    private protected VideoAd(AdSlot slot, string adId, string title, float videoSeconds)
    {
        Slot = slot;
        AdId = adId;
        Title = title;
        VideoSeconds = videoSeconds;
    }

    public AdSlot Slot { get; }

    public string AdId { get; }

    public string Title { get; }

    public float VideoSeconds { get; }

    public bool IsCached { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>Cached and not shown yet.</summary>
    public bool IsReady => IsCached && !IsShown;

    /// <summary>Full-screen videos may be skipped after a few seconds; rewarded videos may not.</summary>
    public abstract bool CanSkip { get; }

    /// <summary>Whether the cached video can be played; a broken one fails once it is shown.</summary>
    public bool IsPlayable { get; private set; }

    internal void MarkCached(bool playable)
    {
        IsCached = true;
        IsPlayable = playable;
    }

    private protected void Show(IVideoAdInteractionListener listener, AdShowScene? scene)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsReady)
        {
            AdSdk.Post(() => listener.OnAdShowFail(AdErrorCode.NotReady, IsShown ? "this ad was shown already" : "this ad's video is not cached yet"));
            return;
        }
        if (AdPlayer.Instance.IsPlaying)
        {
            AdSdk.Post(() => listener.OnAdShowFail(AdErrorCode.AlreadyShowing, "another ad is on screen"));
            return;
        }
        IsShown = true;
        AdPlayer.Instance.Play(this, listener, scene);
    }
}

public sealed class RewardVideoAd : VideoAd
{
    internal RewardVideoAd(AdSlot slot, string adId, string title, float videoSeconds)
        : base(slot, adId, title, videoSeconds)
    {
    }

    public override bool CanSkip => false;

    public void ShowRewardVideoAd(IRewardVideoInteractionListener listener, AdShowScene? scene = null) => Show(listener, scene);
}

public sealed class FullScreenVideoAd : VideoAd
{
    internal FullScreenVideoAd(AdSlot slot, string adId, string title, float videoSeconds)
        : base(slot, adId, title, videoSeconds)
    {
    }

    public override bool CanSkip => true;

    public void ShowFullScreenVideoAd(IVideoAdInteractionListener listener, AdShowScene? scene = null) => Show(listener, scene);
}

/// <summary>A loaded banner; it shows itself at the bottom edge until the player closes it.</summary>
public sealed class BannerAd
{
    internal BannerAd(AdSlot slot, string adId, string title, IBannerInteractionListener listener)
    {
        Slot = slot;
        AdId = adId;
        Title = title;
        Listener = listener;
        BadgeText = title.Length > 0 ? title + " · AD" : "AD";
    }

    /// <summary>What the banner shows.</summary>
    public string BadgeText { get; }

    public AdSlot Slot { get; }

    public string AdId { get; }

    public string Title { get; }

    internal IBannerInteractionListener Listener { get; }
}
