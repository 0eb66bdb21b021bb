/*
 * Runs the ad service on a local port and talks to it over HTTP as a game client would: load an
 * offer, fetch its video, then ask for the reward to be verified. InitializeAsync starts the
 * service before each test with two units, "r" that fills and "e" that answers with an error
 * status; other unit names are unknown to it. The last test needs no server and checks the
 * messages of the unit parser.
 */
using System.Net;
using System.Text.Json;
using Quenmoor.DevServer;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests.DevServer;

public sealed class AdServiceTests : TestHost, IAsyncLifetime
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private AdService _service = null!;

    /// <summary>
    /// Port 0 lets the system choose a free port, so requests must build on BaseUrl.
    /// </summary>
    public async Task InitializeAsync() => _service = await AdService.StartAsync(0, [AdUnit.Parse("r=fill,seconds=2.5,title=Tea"), AdUnit.Parse("e=fill,status=503")]);

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _http.Dispose();
    }

    /// <summary>
    /// Insists on status 200, so error replies cannot go through it. The element is cloned because
    /// it would be unusable once its document is disposed.
    /// </summary>
    private async Task<JsonElement> Json(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.Clone();
    }

    [Fact]
    public async Task A_filled_unit_offers_a_video_whose_reward_verifies_once()
    {
        JsonElement offer = await Json(await _http.GetAsync(_service.BaseUrl + "ads/load?unit=r&kind=reward"));
        Assert.True(offer.GetProperty("fill").GetBoolean());
        Assert.Equal(2.5, offer.GetProperty("videoSeconds").GetDouble());
        Assert.Equal("Tea", offer.GetProperty("title").GetString());
        string adId = offer.GetProperty("adId").GetString()!;
        // The offer gives a path from the server root; its leading slash is trimmed because
        // BaseUrl already ends in one.
        byte[] video = await _http.GetByteArrayAsync(_service.BaseUrl + offer.GetProperty("videoUrl").GetString()!.TrimStart('/'));
        Assert.NotEmpty(video);

        var form = new FormUrlEncodedContent([new("adId", adId), new("amount", "3"), new("reward", "金币")]);
        JsonElement first = await Json(await _http.PostAsync(_service.BaseUrl + "ads/verify", form));
        Assert.True(first.GetProperty("verified").GetBoolean());
        Assert.Equal(3, first.GetProperty("rewardAmount").GetInt32());
        Assert.Equal("金币", first.GetProperty("rewardName").GetString());
        // The ad id was used up by the first call. A replay is still answered with 200, and just
        // the verified flag turns false.
        JsonElement replay = await Json(await _http.PostAsync(_service.BaseUrl + "ads/verify", new FormUrlEncodedContent([new("adId", adId)])));
        Assert.False(replay.GetProperty("verified").GetBoolean());
    }

    [Fact]
    public async Task An_unknown_unit_has_no_fill_and_an_error_unit_answers_its_status()
    {
        JsonElement none = await Json(await _http.GetAsync(_service.BaseUrl + "ads/load?unit=zz"));
        Assert.False(none.GetProperty("fill").GetBoolean());
        Assert.Equal(AdService.NoFillCode, none.GetProperty("code").GetInt32());
        using HttpResponseMessage error = await _http.GetAsync(_service.BaseUrl + "ads/load?unit=e");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, error.StatusCode);
        // Loads records requests that brought no ad as well: the unknown unit and the failing one
        // make two.
        Assert.Equal(2, _service.Loads.Count);
    }

    /// <summary>
    /// Each message must quote the faulty part. A duration of 0 is refused, not taken as an empty
    /// video.
    /// </summary>
    [Theory]
    [InlineData("x", "must be ID=fill|nofill")]
    [InlineData("x=maybe", "expected fill or nofill")]
    [InlineData("x=fill,seconds=0", "bad option \"seconds=0\"")]
    [InlineData("x=fill,verify=perhaps", "bad option \"verify=perhaps\"")]
    public void A_bad_unit_definition_names_what_is_wrong(string definition, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => AdUnit.Parse(definition));
        Assert.Contains(expected, error.Message);
    }
}
