using Framework;
using Quenmoor.Ads;
using Quenmoor.DevServer;

namespace Quenmoor.Shell.Tests.Ads;

public sealed class AdsManagerTests : AdsFixture
{
    public AdsManagerTests()
        : base(
            new AdUnit("reward") { VideoSeconds = 0.25 },
            new AdUnit("fullscreen") { VideoSeconds = 10 },
            new AdUnit("unverified") { VideoSeconds = 0.25, Verify = false },
            new AdUnit("broken") { Status = 500 },
            new AdUnit("slow") { DelayMs = 3000 },
            new AdUnit("waterfall") { Fill = false, WaterfallFailures = ["netA", "netB"] },
            new AdUnit("banner") { Title = "Tea House" })
    {
    }

    [Fact]
    public void ARewardedVideoIsLoadedShownVerifiedCompletedAndClosedInThatOrder()
    {
        Manager.LoadRewardVideo("reward", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete"], Calls());
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        PumpQuietly();
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoVerify", "OnVideoComplete", "OnAdClose"], Calls());
        Assert.True(LoggedInfo("rewardVideoAd complete"));
        Assert.Equal(1, Service.VerifyRequests);
    }

    [Fact]
    public void TheRequestsCarryTheSettingsOfEachAdKind()
    {
        Manager.LoadRewardVideo("reward", false);
        Manager.LoadRewardVideo("fullscreen", true);
        Manager.LoadBanner("banner");
        PumpUntil(() => Service.Loads.Count == 3, "three load requests");
        var byUnit = Service.Loads.ToDictionary(q => q["unit"]);
        Assert.Equal(("reward", "1080", "1920", "金币", "3", "user123", "media_extra", "1", "1"),
            (byUnit["reward"]["kind"], byUnit["reward"]["w"], byUnit["reward"]["h"], byUnit["reward"]["reward"], byUnit["reward"]["amount"],
             byUnit["reward"]["user"], byUnit["reward"]["extra"], byUnit["reward"]["express"], byUnit["reward"]["muted"]));
        Assert.Equal(("fullscreen", "1080", "1920", "1"), (byUnit["fullscreen"]["kind"], byUnit["fullscreen"]["w"], byUnit["fullscreen"]["h"], byUnit["fullscreen"]["express"]));
        Assert.Equal(("banner", "320", "150", "10"), (byUnit["banner"]["kind"], byUnit["banner"]["w"], byUnit["banner"]["h"], byUnit["banner"]["refresh"]));
    }

    [Theory]
    [InlineData("nothing-here")]
    [InlineData("broken")]
    [InlineData("slow")]
    public void ALoadWithoutAnAdEndsInOnVideoError(string unit)
    {
        Manager.LoadRewardVideo(unit, false);
        PumpUntilCalled("OnVideoError");
        PumpQuietly();
        Assert.Equal(["OnVideoError"], Calls());
        Assert.True(LoggedInfo("rewardVideoAd error"));
    }

    [Fact]
    public void AnUnreachableServiceEndsInOnVideoError()
    {
        int closedPort;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        AdSdk.Init(new Uri($"http://127.0.0.1:{closedPort}/"), TimeSpan.FromSeconds(2));
        Manager.LoadRewardVideo("reward", true);
        PumpUntilCalled("OnVideoError");
        Assert.Equal(["OnVideoError"], Calls());
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Info), m => m.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void WaterfallFillFailuresAreReportedBeforeTheLoadError()
    {
        Manager.LoadRewardVideo("waterfall", false);
        PumpUntilCalled("OnVideoError");
        Assert.Equal(["OnWaterfallRitFillFail", "OnVideoError"], Calls());
    }

    [Theory]
    [InlineData(false, "请先加载广告或等广告加载完成")]
    [InlineData(true, "请先加载广告或等待广告加载完成")]
    public void ShowingBeforeLoadingLogsThePleaseLoadFirstMessageAndCallsNothing(bool fullScreen, string message)
    {
        Manager.ShowRewardVideo(fullScreen);
        PumpQuietly();
        Assert.Empty(Calls());
        Assert.True(LoggedInfo(message));
        Assert.Null(AdPlayer.Existing?.Current);
    }

    [Fact]
    public void AShownVideoCannotBeShownAgain()
    {
        Manager.LoadRewardVideo("reward", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        Manager.ShowRewardVideo(false);
        PumpQuietly();
        Assert.Single(Calls(), "OnAdShow");
        Assert.True(LoggedInfo(AdsAdapter.RewardNotReadyMessage));
    }

    [Fact]
    public void ASkippedFullScreenVideoGivesOnVideoSkipAndNoReward()
    {
        AdPlayer.SelfPlay = false;
        Manager.LoadRewardVideo("fullscreen", true);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(true);
        PumpUntilCalled("OnAdShow");
        AdPlayer player = AdPlayer.Instance;
        // No skip button before the first seconds have passed.
        Click(Centre(AdPlayer.CornerButtonRect));
        Assert.Equal(AdPlayerPhase.Playing, player.Phase);
        while (player.Elapsed < AdPlayer.SkipAfterSeconds) Step();
        Click(Centre(AdPlayer.CornerButtonRect));
        PumpUntilCalled("OnAdClose");
        PumpQuietly();
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoSkip", "OnAdClose"], Calls());
        Assert.Equal(0, Service.VerifyRequests);
    }

    [Fact]
    public void ARewardedVideoHasNoSkipButtonAndClosesOnlyAtTheEnd()
    {
        AdPlayer.SelfPlay = false;
        Manager.LoadRewardVideo("reward", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdShow");
        Click(Centre(AdPlayer.BarRect));
        PumpUntilCalled("OnVideoComplete");
        Assert.Equal(AdPlayerPhase.Ended, AdPlayer.Instance.Phase);
        Click(Centre(AdPlayer.CornerButtonRect));
        PumpUntilCalled("OnAdClose");
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnAdVideoBarClick", "OnVideoVerify", "OnVideoComplete", "OnAdClose"], Calls());
    }

    [Fact]
    public void ARewardTheServiceDoesNotVerifyGivesOnVideoVerifyFail()
    {
        Manager.LoadRewardVideo("unverified", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoVerifyFail", "OnVideoComplete", "OnAdClose"], Calls());
    }

    [Fact]
    public void ASecondVideoWhileOneIsOnScreenFailsToShow()
    {
        AdPlayer.SelfPlay = false;
        Manager.LoadRewardVideo("fullscreen", true);
        Manager.LoadRewardVideo("reward", false);
        PumpUntil(() => Calls().Count(c => c == "OnLoadRewardVideoComplete") == 2, "both videos cached");
        Manager.ShowRewardVideo(true);
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdShowFail");
        Assert.Equal(["OnAdShow", "OnAdShowFail"], Calls().Skip(4));
    }

    [Fact]
    public void ALoadedBannerShowsItselfAndReportsClicksAndItsClosing()
    {
        Manager.LoadBanner("banner");
        PumpUntilCalled("OnBannerShow");
        Step();
        Assert.Contains(Backend.LastTexts, t => t.Text == "Tea House · AD");
        Click(Centre(AdPlayer.BannerRect) with { X = AdPlayer.BannerRect.X + 10 });
        PumpUntilCalled("OnBannerClick");
        Click(Centre(AdPlayer.BannerCloseRect));
        PumpUntilCalled("OnBannerDismiss");
        Assert.Equal(["OnBannerShow", "OnBannerClick", "OnBannerDismiss"], Calls());
        Step();
        Assert.DoesNotContain(Backend.LastTexts, t => t.Text == "Tea House · AD");
    }

    [Fact]
    public void ABannerThatDoesNotLoadGivesOnBannerError()
    {
        Manager.LoadBanner("nothing-here");
        PumpUntilCalled("OnBannerError");
        Assert.Equal(["OnBannerError"], Calls());
    }

    [Fact]
    public void ShowBannerHideBannerAndLoadSplashDoNothing()
    {
        Manager.ShowBanner();
        Manager.HideBanner();
        Manager.LoadSplash("banner");
        PumpQuietly();
        Assert.Empty(Calls());
        Assert.Empty(Service.Loads);
    }

    public static TheoryData<string> CallbackNames => new(
        "OnAdShow", "OnAdShowFail", "OnAdVideoBarClick", "OnVideoSkip", "OnAdClose", "OnLoadRewardVideo", "OnLoadRewardVideoComplete",
        "OnLoadRewardVideoFail", "OnVideoComplete", "OnVideoError", "OnVideoVerify", "OnVideoVerifyFail", "OnWaterfallRitFillFail",
        "OnBannerError", "OnBannerShow", "OnBannerDismiss", "OnBannerClick", "OnLoadBannerComplete");

    [Theory]
    [MemberData(nameof(CallbackNames))]
    public void EachCallbackReachesTheAdsModuleOnceWithoutArguments(string name)
    {
        // Called from Lua through the bound surface, as a script may.
        Lua.Set("ads", Manager);
        Lua.DoString($"ads:{name}()");
        Assert.Equal([name], Calls());
    }

    [Fact]
    public void ScriptsLoadAndShowThroughTheBoundSurface()
    {
        Lua.DoString("Framework.Utility.LuaHelper.GetAdsManager():LoadRewardVideo('reward', false)");
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Lua.DoString("Framework.Utility.LuaHelper.GetAdsManager():ShowRewardVideo(false)");
        PumpUntilCalled("OnAdClose");
        Assert.Contains("OnVideoVerify", Calls());
    }

    [Fact]
    public void AMissingAdsFunctionIsSkipped()
    {
        Lua.DoString("Ads.OnAdShow = nil");
        Manager.OnAdShow();
        Manager.OnAdClose();
        Assert.Equal(["OnAdClose"], Calls());
    }
}

public sealed class AdsManagerBeforeStartTests : Lua.LuaHostFixture
{
    [Fact]
    public void AskingBeforeTheComponentStartsLogsAndDoesNothing()
    {
        AdsManager manager = Framework.Utility.Singleton.GetInstance<AdsManager>()!;
        Assert.Null(manager.adapter);
        manager.LoadRewardVideo("reward", false);
        manager.ShowRewardVideo(true);
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Warning), m => m.Contains("AdsManager.LoadRewardVideo", StringComparison.Ordinal));
        Loop.Step(1f / 60f);
        Assert.NotNull(manager.adapter);
    }
}
