/*
 * Turns an ad slot into a request to the ad service and its JSON reply into a banner or video ad.
 * The public methods check their arguments and start a background task; RequestOffer then fetches
 * and validates the offer. Outcomes go back through AdSdk.Post with the generation read at the
 * start, so a reset of the SDK drops them. A banner goes straight to AdPlayer, while a video ad is
 * announced first and downloaded afterwards.
 */
using System.Text.Json;

namespace Quenmoor.Ads;

/// <summary>Starts asynchronous ad loads; each listener hears of the outcome on the main thread.</summary>
public sealed class AdNative
{
    internal AdNative()
    {
    }

    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        // The task is discarded, so the listener is the only way to learn the outcome. The casts
        // hold because the ad comes from the create delegate in this same call.
        _ = LoadVideo(slot, "reward", (id, offer) => new RewardVideoAd(slot, id, offer.Title, offer.VideoSeconds),
            ad => listener.OnRewardVideoAdLoad((RewardVideoAd)ad), ad => listener.OnRewardVideoCached((RewardVideoAd)ad),
            listener.OnError, listener.OnWaterfallRitFillFail);
    }

    public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        _ = LoadVideo(slot, "fullscreen", (id, offer) => new FullScreenVideoAd(slot, id, offer.Title, offer.VideoSeconds),
            ad => listener.OnFullScreenVideoAdLoad((FullScreenVideoAd)ad), ad => listener.OnFullScreenVideoCached((FullScreenVideoAd)ad),
            listener.OnError, listener.OnWaterfallRitFillFail);
    }

    /// <summary>Loads a banner; once loaded it shows itself at the bottom edge and reports to <paramref name="interaction"/>.</summary>
    public void LoadBannerAd(AdSlot slot, IBannerLoadListener listener, IBannerInteractionListener interaction)
    {
        ArgumentNullException.ThrowIfNull(slot);
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(interaction);
        // Read before the task starts: a reset while the task is still waiting to run then counts
        // as later, and its events are dropped.
        int generation = AdSdk.Generation;
        _ = Task.Run(async () =>
        {
            (AdOffer? offer, AdFailure? failure, IReadOnlyList<AdWaterfallFailure> waterfall) = await RequestOffer(slot, "banner").ConfigureAwait(false);
            if (waterfall.Count > 0) AdSdk.Post(() => listener.OnWaterfallRitFillFail(waterfall), generation);
            // The banner is created and handed over inside the post because AdPlayer.Instance may
            // have to create a scene object. OnBannerLoad runs before ShowBanner, so the listener
            // knows the banner before its OnAdShow is posted.
            AdSdk.Post(() =>
            {
                if (offer is null)
                {
                    listener.OnError(failure!.Code, failure.Message);
                    return;
                }
                var banner = new BannerAd(slot, offer.AdId, offer.Title, interaction);
                listener.OnBannerLoad(banner);
                AdPlayer.Instance.ShowBanner(banner);
            }, generation);
        });
    }

    private static Task LoadVideo(AdSlot slot, string kind, Func<string, AdOffer, VideoAd> create, Action<VideoAd> loaded, Action<VideoAd> cached,
        Action<int, string> error, Action<IReadOnlyList<AdWaterfallFailure>> waterfallFailed)
    {
        int generation = AdSdk.Generation;
        return Task.Run(() => LoadVideoAsync(slot, kind, create, loaded, cached, error, waterfallFailed, generation));
    }

    private static async Task LoadVideoAsync(AdSlot slot, string kind, Func<string, AdOffer, VideoAd> create, Action<VideoAd> loaded, Action<VideoAd> cached,
        Action<int, string> error, Action<IReadOnlyList<AdWaterfallFailure>> waterfallFailed, int generation)
    {
        (AdOffer? offer, AdFailure? failure, IReadOnlyList<AdWaterfallFailure> waterfall) = await RequestOffer(slot, kind).ConfigureAwait(false);
        // From here a null ad means the request failed, and failure is then set.
        VideoAd? ad = offer is null ? null : create(offer.AdId, offer);
        // Each event is a post of its own, so a listener that throws does not take the next event with it.
        if (waterfall.Count > 0) AdSdk.Post(() => waterfallFailed(waterfall), generation);
        // Posted before the download begins, so loaded reaches the listener ahead of cached or of
        // a download error.
        AdSdk.Post(() =>
        {
            if (ad is null) error(failure!.Code, failure.Message);
            else loaded(ad);
        }, generation);
        if (ad is null) return;
        // The video is fetched before the ad counts as ready, as a phone caches it before showing.
        AdReply video = await AdSdk.GetAsync(offer!.VideoPath).ConfigureAwait(false);
        // An error status keeps its own code, so a 404 reports 404; a 200 with no bytes has no
        // Problem of its own and becomes BadReply.
        AdFailure? problem = video.Problem ?? (video.Body.Length == 0 ? new AdFailure(AdErrorCode.BadReply, "the ad service sent an empty video") : null);
        AdSdk.Post(() =>
        {
            if (problem is not null)
            {
                error(problem.Code, "the ad's video could not be cached: " + problem.Message);
                return;
            }
            // Tells the ad whether the body begins with the marker bytes; cached is reported
            // either way. MarkCached comes first, so the listener receives an ad that already has
            // this state.
            ad.MarkCached(video.Body.AsSpan().StartsWith("QUENMOOR-AD"u8));
            cached(ad);
        }, generation);
    }

    /// <summary>
    /// Exactly one of offer and failure is non-null, which the callers' failure! relies on. The
    /// waterfall list is never null and can hold entries beside a good offer, when some networks
    /// failed before one filled.
    /// </summary>
    private static async Task<(AdOffer?, AdFailure?, IReadOnlyList<AdWaterfallFailure>)> RequestOffer(AdSlot slot, string kind)
    {
        // Either mute setting is enough: Muted false with VideoOptions.Muted true sends muted=1,
        // and absent VideoOptions count as not muted.
        string query = AdSdk.Query(("unit", slot.CodeId), ("kind", kind), ("w", slot.ImageAcceptedWidth), ("h", slot.ImageAcceptedHeight),
            ("express", slot.PreferExpress ? 1 : 0), ("muted", slot.Muted || slot.VideoOptions?.Muted == true ? 1 : 0), ("user", slot.UserId),
            ("reward", slot.RewardName), ("amount", slot.RewardAmount), ("extra", slot.MediaExtra), ("refresh", slot.RefreshInterval));
        AdReply reply = await AdSdk.GetAsync("ads/load?" + query).ConfigureAwait(false);
        if (reply.Problem is { } problem) return (null, problem, []);
        if (reply.Json() is not { } json) return (null, new AdFailure(AdErrorCode.BadReply, "the ad service's reply is not a JSON object"), []);
        IReadOnlyList<AdWaterfallFailure> waterfall = ReadWaterfall(json);
        // Only the JSON literal true is a fill; a missing field, 1 or "true" is treated as no
        // fill. A reply of {"fill":false} alone gives code 20001 and the message "no fill".
        if (!json.TryGetProperty("fill", out JsonElement fill) || fill.ValueKind != JsonValueKind.True)
        {
            int code = json.TryGetProperty("code", out JsonElement c) && c.TryGetInt32(out int n) ? n : AdErrorCode.NoFill;
            string message = json.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "no fill";
            return (null, new AdFailure(code, message), waterfall);
        }
        string? adId = json.TryGetProperty("adId", out JsonElement id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        string title = json.TryGetProperty("title", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
        double seconds = json.TryGetProperty("videoSeconds", out JsonElement s) && s.TryGetDouble(out double v) ? v : 0;
        // Without its leading slash the path resolves below the service URL's own path instead of
        // the host's root: "/v/a.bin" becomes "v/a.bin".
        string video = json.TryGetProperty("videoUrl", out JsonElement u) && u.ValueKind == JsonValueKind.String ? u.GetString()!.TrimStart('/') : string.Empty;
        // A banner needs only an ad id. A video also needs a path and a length above 0 and up to
        // 600 s, so a missing videoSeconds, read as 0, is rejected while exactly 600 passes.
        if (string.IsNullOrEmpty(adId) || (kind != "banner" && (seconds <= 0 || seconds > 600 || video.Length == 0)))
            return (null, new AdFailure(AdErrorCode.BadReply, "the ad service's offer lacks an ad id, a video length of 0 to 600 s or a video address"), waterfall);
        return (new AdOffer(adId, title, (float)seconds, video), null, waterfall);
    }

    /// <summary>
    /// A missing or non-array waterfall gives an empty list, which keeps the callers from posting
    /// the event. Entries that are not objects are skipped, and absent fields become 0 or empty
    /// text.
    /// </summary>
    private static IReadOnlyList<AdWaterfallFailure> ReadWaterfall(JsonElement json)
    {
        if (!json.TryGetProperty("waterfall", out JsonElement list) || list.ValueKind != JsonValueKind.Array) return [];
        var failures = new List<AdWaterfallFailure>();
        foreach (JsonElement e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            string network = e.TryGetProperty("network", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
            int code = e.TryGetProperty("code", out JsonElement c) && c.TryGetInt32(out int v) ? v : 0;
            string message = e.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : string.Empty;
            failures.Add(new AdWaterfallFailure(network, code, message));
        }
        return failures;
    }

    /// <summary>
    /// A validated offer. For a banner, VideoSeconds may be 0 and VideoPath empty, since neither is
    /// checked or used there.
    /// </summary>
    private sealed record AdOffer(string AdId, string Title, float VideoSeconds, string VideoPath);
}
