namespace Quenmoor.Ads;

/// <summary>How a video ad plays.</summary>
public sealed record AdVideoOptions(bool Muted = false, bool AutoPlay = true);

/// <summary>One ad request: the ad unit and what the app accepts and asks for.</summary>
public sealed class AdSlot
{
    public AdSlot(string codeId) => CodeId = codeId ?? throw new ArgumentNullException(nameof(codeId), "an ad request needs an ad unit id");

    public string CodeId { get; }

    public int ImageAcceptedWidth { get; init; }

    public int ImageAcceptedHeight { get; init; }

    public string RewardName { get; init; } = string.Empty;

    public int RewardAmount { get; init; }

    public string UserId { get; init; } = string.Empty;

    public string MediaExtra { get; init; } = string.Empty;

    /// <summary>Prefer the template-rendered (express) form when the network offers one.</summary>
    public bool PreferExpress { get; init; }

    public bool Muted { get; init; }

    /// <summary>Seconds between banner refreshes; 0 never refreshes.</summary>
    public int RefreshInterval { get; init; }

    public AdVideoOptions? VideoOptions { get; init; }
}

/// <summary>Where in the game an ad is shown, for the ad network's reports.</summary>
public sealed record AdShowScene(string Scene, string Detail);

/// <summary>One network of the mediation waterfall that did not fill.</summary>
public sealed record AdWaterfallFailure(string Network, int Code, string Message);
