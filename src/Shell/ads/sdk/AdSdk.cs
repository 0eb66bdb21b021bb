using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Quenmoor.Engine;

namespace Quenmoor.Ads;

/// <summary>
/// The desktop ad SDK: loads ads over HTTP from an ad service and plays them as a placeholder drawn over the
/// game. Its requests run on its own threads; its dispatcher posts every event to the main thread, where the
/// listeners are called.
/// </summary>
public static class AdSdk
{
    private static readonly HttpClient m_Http = new(new SocketsHttpHandler()) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static Uri? m_Service;
    private static TimeSpan m_Timeout = TimeSpan.FromSeconds(10);
    private static int m_Generation;

    public static bool IsInitialized => m_Service is not null;

    /// <summary>Base URL of the ad service.</summary>
    public static Uri ServiceUrl => m_Service ?? throw new InvalidOperationException("the ad SDK is not initialised: call AdSdk.Init with the ad service address first");

    public static TimeSpan Timeout => m_Timeout;

    public static void Init(Uri serviceUrl, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(serviceUrl);
        if (!serviceUrl.IsAbsoluteUri || (serviceUrl.Scheme != "http" && serviceUrl.Scheme != "https"))
            throw new ArgumentException($"the ad service address must be an http(s) URL, got \"{serviceUrl}\"", nameof(serviceUrl));
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "the ad request time-out must be positive");
        m_Service = serviceUrl;
        m_Timeout = timeout;
    }

    /// <summary>Counts resets: a reply that arrives after one belongs to a game that is gone.</summary>
    internal static int Generation => Volatile.Read(ref m_Generation);

    internal static void Reset()
    {
        Interlocked.Increment(ref m_Generation);
        m_Service = null;
        m_Timeout = TimeSpan.FromSeconds(10);
        AdPlayer.SelfPlay = null;
    }

    /// <summary>The loader of ad requests.</summary>
    public static AdNative CreateAdNative() => new();

    /// <summary>The dispatcher: runs <paramref name="action"/> on the main thread in the next frame.</summary>
    internal static void Post(Action action) => Post(action, Generation);

    /// <summary>Like <see cref="Post(Action)"/> for a request begun in <paramref name="generation"/>; dropped when the SDK was reset since.</summary>
    internal static void Post(Action action, int generation)
    {
        if (generation != Generation) return;
        MainThread.Post(() =>
        {
            if (generation == Generation) action();
        });
    }

    internal static async Task<AdReply> GetAsync(string relative, CancellationToken cancel = default) =>
        await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, new Uri(ServiceUrl, relative)), cancel).ConfigureAwait(false);

    internal static async Task<AdReply> PostFormAsync(string relative, IEnumerable<KeyValuePair<string, string>> fields) =>
        await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, new Uri(ServiceUrl, relative)) { Content = new FormUrlEncodedContent(fields) }, default).ConfigureAwait(false);

    internal static string Query(params (string Name, object Value)[] fields) =>
        string.Join("&", fields.Select(f => f.Name + "=" + Uri.EscapeDataString(Convert.ToString(f.Value, CultureInfo.InvariantCulture) ?? string.Empty)));

    private static async Task<AdReply> SendAsync(Func<HttpRequestMessage> build, CancellationToken cancel)
    {
        // The time-out counts by the host's clock, so a test can run it out without waiting.
        using var deadline = new CancellationTokenSource(m_Timeout, GameHost.Current.Clock);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel, deadline.Token);
        try
        {
            using HttpRequestMessage request = build();
            using HttpResponseMessage response = await m_Http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            return new AdReply((int)response.StatusCode, body, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new AdReply(0, [], new AdFailure(AdErrorCode.Timeout, $"the ad service did not answer within {m_Timeout.TotalSeconds:0.###} s"));
        }
        catch (HttpRequestException e)
        {
            return new AdReply(0, [], new AdFailure(AdErrorCode.NetworkError, "the ad service cannot be reached: " + e.Message));
        }
    }
}

internal sealed record AdFailure(int Code, string Message);

/// <summary>A reply of the ad service: its status and body, or why there was none.</summary>
internal sealed record AdReply(int Status, byte[] Body, AdFailure? Failure)
{
    /// <summary>The failure to report: no reply, or an error status.</summary>
    public AdFailure? Problem => Failure ?? (Status is >= 200 and < 300 ? null : new AdFailure(Status, $"the ad service answered status {Status}"));

    public JsonElement? Json()
    {
        try
        {
            using var doc = JsonDocument.Parse(Body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
