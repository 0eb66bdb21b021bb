/*
 * Loads the sample game's Ads.lua into the fixture's Lua state before each test, then drives it
 * with Lua calls and reads its coin count back. Two tests pump the real manager and service
 * through loading, playback and verification. The theory takes the adapter away and sends the
 * callbacks by name, which pins down the order of events that pays.
 */
using Quenmoor.DevServer;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Ads;

/// <summary>The sample game's "Ads" module against the real ad manager and service.</summary>
public sealed class GameAdsModuleTests : AdsFixture
{
    public GameAdsModuleTests()
        : base(new AdUnit("reward_coins") { VideoSeconds = 0.25 }, new AdUnit("unverified") { VideoSeconds = 0.25, Verify = false })
    {
        string file = Path.Combine(Path.GetDirectoryName(UISceneFixture.AppResources)!, "..", "..", "game", "lua", "Ads.lua");
        Lua.DoString(File.ReadAllText(file));
    }

    private int Coins => Lua.DoString<int>("return Ads.coins");

    [Fact]
    public void Watching_a_video_to_its_verified_end_pays_three_coins()
    {
        Lua.DoString("Ads.WatchForCoins()");
        // Nothing has been pumped since the script was loaded, so this first request finds no
        // video and leaves only a log line.
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Info), m => m.StartsWith("Ads: 没有可播放的视频", StringComparison.Ordinal));
        PumpUntil(() => Lua.DoString<bool>("return Ads.ready"), "a video ready in Lua");
        Lua.DoString("Ads.WatchForCoins()");
        PumpUntil(() => Coins == 3, "three coins");
        // Closing loads the next video, and watching it pays again.
        PumpUntil(() => Lua.DoString<bool>("return Ads.ready"), "the next video ready in Lua");
        Lua.DoString("Ads.WatchForCoins()");
        PumpUntil(() => Coins == 6, "six coins");
    }

    [Fact]
    public void An_unverified_view_pays_nothing()
    {
        Lua.DoString("Ads.unit = 'unverified' Ads.Load()");
        PumpUntil(() => Lua.DoString<bool>("return Ads.ready"), "a video ready in Lua");
        Lua.DoString("Ads.WatchForCoins()");
        PumpUntil(() => Service.VerifyRequests == 1, "the verification request");
        // The request count rises before its answer has been handled, so sixty more pumps give a
        // wrongly paid reward time to show up.
        PumpQuietly(60);
        Assert.Equal(0, Coins);
    }

    [Theory]
    [InlineData("OnAdShow OnVideoVerify OnVideoComplete OnAdClose", 3)]
    [InlineData("OnAdShow OnVideoComplete OnVideoVerify OnAdClose", 0)]
    [InlineData("OnAdShow OnVideoVerifyFail OnVideoComplete OnAdClose", 0)]
    [InlineData("OnAdShow OnVideoSkip OnAdClose", 0)]
    [InlineData("OnAdShow OnVideoVerify OnAdClose OnAdShow OnVideoComplete", 0)]
    public void Coins_come_only_from_a_verify_followed_by_a_complete(string sequence, int coins)
    {
        // Without the adapter, the callbacks sent below are the ones under test. In the last row
        // the close falls between verify and complete, so the complete of the second showing pays
        // 0.
        Manager.adapter = null;
        foreach (string name in sequence.Split(' ')) Framework.Utility.Util.CallMethod("Ads", name);
        Assert.Equal(coins, Coins);
    }
}
