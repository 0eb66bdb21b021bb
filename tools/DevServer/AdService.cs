using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quenmoor.DevServer;

/// <summary>How the ad service answers for one ad unit id.</summary>
public sealed record AdUnit(string Id)
{
    public bool Fill { get; init; } = true;

    public string Title { get; init; } = "quenmoor test ad";

    public double VideoSeconds { get; init; } = 5;

    /// <summary>A status other than 200 answers every load of the unit with that status.</summary>
    public int Status { get; init; } = StatusCodes.Status200OK;

    /// <summary>Milliseconds the load reply waits (to go past the client's time-out).</summary>
    public int DelayMs { get; init; }

    /// <summary>Whether the reward verification endpoint verifies this unit's views.</summary>
    public bool Verify { get; init; } = true;

    /// <summary>Whether the served video plays; a broken one fails when shown.</summary>
    public bool Playable { get; init; } = true;

    /// <summary>Networks of the mediation waterfall reported as not filled.</summary>
    public IReadOnlyList<string> WaterfallFailures { get; init; } = [];

    /// <summary>
    /// Reads "ID=fill|nofill[,seconds=N][,status=CODE][,delay=MS][,verify=ok|fail][,playback=ok|fail][,title=TEXT][,waterfall=NET+NET]".
    /// </summary>
    public static AdUnit Parse(string definition)
    {
        int eq = definition.IndexOf('=');
        if (eq <= 0) throw new ArgumentException($"--ad-unit \"{definition}\" must be ID=fill|nofill[,option=value...]");
        string[] parts = definition[(eq + 1)..].Split(',');
        var unit = new AdUnit(definition[..eq]);
        unit = parts[0] switch
        {
            "fill" => unit with { Fill = true },
            "nofill" => unit with { Fill = false },
            _ => throw new ArgumentException($"--ad-unit \"{definition}\": expected fill or nofill, got \"{parts[0]}\""),
        };
        foreach (string option in parts.Skip(1))
        {
            int at = option.IndexOf('=');
            string name = at < 0 ? option : option[..at], value = at < 0 ? string.Empty : option[(at + 1)..];
            unit = name switch
            {
                "seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 600 => unit with { VideoSeconds = s },
                "status" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c is >= 100 and <= 599 => unit with { Status = c },
                "delay" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int d) && d <= AdService.MaxDelayMs => unit with { DelayMs = d },
                "verify" when value is "ok" or "fail" => unit with { Verify = value == "ok" },
                "playback" when value is "ok" or "fail" => unit with { Playable = value == "ok" },
                "title" => unit with { Title = value },
                "waterfall" => unit with { WaterfallFailures = value.Split('+', StringSplitOptions.RemoveEmptyEntries) },
                _ => throw new ArgumentException($"--ad-unit \"{definition}\": bad option \"{option}\""),
            };
        }
        return unit;
    }
}

/// <summary>
/// The local ad service on 127.0.0.1, for the desktop ad SDK: "GET /ads/load" answers an offer or no fill for
/// the ad unit named in "unit"; "GET /ads/video/ID" is the offer's video; "POST /ads/verify" verifies the reward
/// of a video that was served (once per served ad). Unknown units get no fill.
/// </summary>
public sealed class AdService : IAsyncDisposable
{
    public const int MaxDelayMs = 120_000;
    public const int NoFillCode = 20001;

    /// <summary>The ad units the sample game uses.</summary>
    public static readonly IReadOnlyList<AdUnit> SampleUnits =
    [
        new AdUnit("reward_coins") { Title = "Dragon Harbour — play free", VideoSeconds = 5 },
        new AdUnit("fullscreen_main") { Title = "Star Rally — out now", VideoSeconds = 6 },
        new AdUnit("banner_main") { Title = "Moonlit Tea House" },
        new AdUnit("nofill") { Fill = false },
    ];

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, AdUnit> _units;
    private readonly ConcurrentDictionary<string, AdUnit> _served = new();
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> _loads = new();
    private int _nextAd;

    private AdService(WebApplication app, ConcurrentDictionary<string, AdUnit> units)
    {
        _app = app;
        _units = units;
    }

    /// <summary>"http://127.0.0.1:PORT/"</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public int Port => new Uri(BaseUrl).Port;

    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>The query of every load request, in arrival order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Loads => _loads.ToArray();

    public int VerifyRequests => _verifyRequests;

    private int _verifyRequests;

    /// <summary>Adds or replaces a unit while the service runs.</summary>
    public void SetUnit(AdUnit unit) => _units[unit.Id] = unit;

    public static async Task<AdService> StartAsync(int port = 0, IEnumerable<AdUnit>? units = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        WebApplication app = builder.Build();
        var table = new ConcurrentDictionary<string, AdUnit>(StringComparer.Ordinal);
        foreach (AdUnit u in units ?? SampleUnits) table[u.Id] = u;
        var service = new AdService(app, table);
        service.Map();
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        service.BaseUrl = address.TrimEnd('/') + "/";
        return service;
    }

    private void Map()
    {
        _app.MapGet("/ads/load", async (HttpContext context) =>
        {
            var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
            _loads.Enqueue(query);
            string id = query.GetValueOrDefault("unit", string.Empty);
            AdUnit unit = _units.TryGetValue(id, out AdUnit? known) ? known : new AdUnit(id) { Fill = false };
            if (unit.DelayMs > 0)
            {
                try
                {
                    await Task.Delay(unit.DelayMs, context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return Results.Empty;
                }
            }
            if (unit.Status != StatusCodes.Status200OK) return Results.Text($"ad unit {id}: status {unit.Status}", "text/plain; charset=utf-8", null, unit.Status);
            object[] waterfall = unit.WaterfallFailures.Select(n => (object)new { network = n, code = NoFillCode, message = n + ": no fill" }).ToArray();
            if (!unit.Fill) return Results.Json(new { fill = false, code = NoFillCode, message = $"no fill for ad unit \"{id}\"", waterfall });
            string adId = "ad" + Interlocked.Increment(ref _nextAd).ToString(CultureInfo.InvariantCulture);
            _served[adId] = unit;
            return Results.Json(new { fill = true, adId, title = unit.Title, videoSeconds = unit.VideoSeconds, videoUrl = "/ads/video/" + adId, waterfall });
        });
        _app.MapGet("/ads/video/{adId}", (string adId) =>
            _served.TryGetValue(adId, out AdUnit? unit) ? Results.Bytes(VideoBytes(adId, unit.Playable), "application/octet-stream") : Results.NotFound($"no ad \"{adId}\""));
        _app.MapPost("/ads/verify", async (HttpContext context) =>
        {
            Interlocked.Increment(ref _verifyRequests);
            IFormCollection form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false) : FormCollection.Empty;
            string adId = form["adId"].ToString();
            // Each served ad verifies once: a replayed verification is refused.
            if (!_served.TryRemove(adId, out AdUnit? unit)) return Results.Json(new { verified = false, message = $"ad \"{adId}\" was not served or is verified already" });
            if (!unit.Verify) return Results.Json(new { verified = false, message = $"ad unit \"{unit.Id}\" does not verify rewards" });
            int amount = int.TryParse(form["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out int a) ? a : 0;
            return Results.Json(new { verified = true, rewardAmount = amount, rewardName = form["reward"].ToString() });
        });
    }

    /// <summary>The first bytes of a playable stand-in video.</summary>
    public const string VideoMagic = "QUENMOOR-AD";

    /// <summary>A stand-in for the video file: a few kilobytes that name the ad; a broken one lacks the header.</summary>
    private static byte[] VideoBytes(string adId, bool playable)
    {
        byte[] bytes = new byte[16 * 1024];
        System.Text.Encoding.ASCII.GetBytes((playable ? VideoMagic + " " : "broken ") + adId).CopyTo(bytes, 0);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
