/*
 * Follows ads from the manager's load and show calls, through a local service and the on-screen
 * player, to the callbacks that arrive in Lua. Most tests load a unit, pump frames until a closing
 * callback is noted, and compare the full list, so order, missing calls and extra calls all count.
 * The second class covers the time before the manager has started. Tests that click set
 * AdPlayer.SelfPlay to false first; otherwise a video plays and closes without input.
 */
using Framework;
using Quenmoor.Ads;
using Quenmoor.DevServer;

namespace Quenmoor.Shell.Tests.Ads;

public sealed class AdsManagerTests : AdsFixture
{
    /// <summary>
    /// Each unit stands for one behaviour of the service, and tests choose it by name. The numbers
    /// matter: 0.25 s keeps a full playback short, 10 s leaves time to skip or to overlap videos,
    /// and a delay of 60,000 ms outlasts the 10 s time-out.
    /// </summary>
    public AdsManagerTests()
        : base(
            new AdUnit("reward") { VideoSeconds = 0.25 },
            new AdUnit("fullscreen") { VideoSeconds = 10 },
            new AdUnit("unverified") { VideoSeconds = 0.25, Verify = false },
            new AdUnit("broken") { Status = 500 },
            new AdUnit("slow") { DelayMs = 60_000 },
            new AdUnit("waterfall") { Fill = false, WaterfallFailures = ["netA", "netB"] },
            new AdUnit("banner") { Title = "Tea House" },
            new AdUnit("unplayable") { VideoSeconds = 0.25, Playable = false })
    {
    }

    [Fact]
    public void A_rewarded_video_is_loaded_shown_verified_completed_and_closed_in_that_order()
    {
        // The second argument selects the kind: false loads a rewarded video, true a full-screen
        // one.
        Manager.LoadRewardVideo("reward", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete"], Calls());
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        // OnAdClose is expected last, so a few more frames show that nothing follows it.
        PumpQuietly();
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoVerify", "OnVideoComplete", "OnAdClose"], Calls());
        Assert.True(LoggedInfo("rewardVideoAd complete"));
        Assert.Equal(1, Service.VerifyRequests);
    }

    [Fact]
    public void The_requests_carry_the_settings_of_each_ad_kind()
    {
        Manager.LoadRewardVideo("reward", false);
        Manager.LoadRewardVideo("fullscreen", true);
        Manager.LoadBanner("banner");
        PumpUntil(() => Service.Loads.Count == 3, "three load requests");
        // The three requests may arrive in any order, so they are looked up by unit name.
        // ToDictionary would throw if a unit had been requested twice.
        var byUnit = Service.Loads.ToDictionary(q => q["unit"]);
        Assert.Equal(("reward", "1080", "1920", "金币", "3", "user123", "media_extra", "1", "1"),
            (byUnit["reward"]["kind"], byUnit["reward"]["w"], byUnit["reward"]["h"], byUnit["reward"]["reward"], byUnit["reward"]["amount"],
             byUnit["reward"]["user"], byUnit["reward"]["extra"], byUnit["reward"]["express"], byUnit["reward"]["muted"]));
        Assert.Equal(("fullscreen", "1080", "1920", "1"), (byUnit["fullscreen"]["kind"], byUnit["fullscreen"]["w"], byUnit["fullscreen"]["h"], byUnit["fullscreen"]["express"]));
        Assert.Equal(("banner", "320", "150", "10"), (byUnit["banner"]["kind"], byUnit["banner"]["w"], byUnit["banner"]["h"], byUnit["banner"]["refresh"]));
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_ends_in_OnVideoError()
    {
        // The manual clock is installed before the load, so that the time-out runs on it and not
        // on real time.
        Testing.ManualClock clock = UseManualClock();
        Manager.LoadRewardVideo("slow", false);
        // Once the service has the request, what runs out is the wait for its reply and not the
        // attempt to connect.
        PumpUntil(() => Service.Loads.Count == 1, "the load request at the service");
        // The time-out's timer starts on a worker: the clock moves on each frame until it has run out.
        PumpUntil(() =>
        {
            // One second per frame: the 10 s time-out needs about ten frames once its timer is
            // running, and the real 60 s delay is never sat through.
            clock.Advance(TimeSpan.FromSeconds(1));
            return Calls().Length > 0;
        }, "the time-out");
        Assert.Equal(["OnVideoError"], Calls());
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Info), m => m.Contains("did not answer within 10 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("nothing-here")]
    [InlineData("broken")]
    public void A_load_without_an_ad_ends_in_OnVideoError(string unit)
    {
        // "nothing-here" is not among the units and "broken" answers with status 500; both must
        // look the same to Lua.
        Manager.LoadRewardVideo(unit, false);
        PumpUntilCalled("OnVideoError");
        PumpQuietly();
        Assert.Equal(["OnVideoError"], Calls());
        Assert.True(LoggedInfo("rewardVideoAd error"));
    }

    [Fact]
    public void An_unreachable_service_ends_in_OnVideoError()
    {
        int closedPort;
        // Binding to port 0 yields a free port number, and leaving the using block closes the
        // listener, so a connection to that port finds nobody.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        // Replaces the address of the running service that the fixture had set.
        AdSdk.Init(new Uri($"http://127.0.0.1:{closedPort}/"), TimeSpan.FromSeconds(2));
        Manager.LoadRewardVideo("reward", true);
        PumpUntilCalled("OnVideoError");
        Assert.Equal(["OnVideoError"], Calls());
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Info), m => m.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void Waterfall_fill_failures_are_reported_before_the_load_error()
    {
        Manager.LoadRewardVideo("waterfall", false);
        PumpUntilCalled("OnVideoError");
        // The unit lists two failures, netA and netB, but Lua hears of them in a single callback.
        Assert.Equal(["OnWaterfallRitFillFail", "OnVideoError"], Calls());
    }

    /// <summary>
    /// The two messages differ by one character, 等 against 等待, so each kind must log its own text.
    /// </summary>
    [Theory]
    [InlineData(false, "请先加载广告或等广告加载完成")]
    [InlineData(true, "请先加载广告或等待广告加载完成")]
    public void Showing_before_loading_logs_the_please_load_first_message_and_calls_nothing(bool fullScreen, string message)
    {
        Manager.ShowRewardVideo(fullScreen);
        PumpQuietly();
        Assert.Empty(Calls());
        Assert.True(LoggedInfo(message));
        // The player may not exist yet, since nothing has been shown; Existing?.Current accepts
        // that as well as an idle player.
        Assert.Null(AdPlayer.Existing?.Current);
    }

    [Fact]
    public void A_shown_video_cannot_be_shown_again()
    {
        Manager.LoadRewardVideo("reward", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        // Showing uses up the loaded video, so this second request is treated as if nothing had
        // been loaded.
        Manager.ShowRewardVideo(false);
        PumpQuietly();
        // This form of Single counts only the entries equal to "OnAdShow"; other calls may be in
        // the list.
        Assert.Single(Calls(), "OnAdShow");
        Assert.True(LoggedInfo(AdsAdapter.RewardNotReadyMessage));
    }

    [Fact]
    public void A_skipped_full_screen_video_gives_OnVideoSkip_and_no_reward()
    {
        AdPlayer.SelfPlay = false;
        Manager.LoadRewardVideo("fullscreen", true);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(true);
        PumpUntilCalled("OnAdShow");
        AdPlayer player = AdPlayer.Instance;
        // No skip button before the first seconds have passed.
        Click(Centre(AdPlayer.CornerButtonRect));
        // The click on the corner came too early and must leave the video playing.
        Assert.Equal(AdPlayerPhase.Playing, player.Phase);
        while (player.Elapsed < AdPlayer.SkipAfterSeconds) Step();
        Click(Centre(AdPlayer.CornerButtonRect));
        PumpUntilCalled("OnAdClose");
        PumpQuietly();
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoSkip", "OnAdClose"], Calls());
        // A skipped video must not even ask the service to verify a reward.
        Assert.Equal(0, Service.VerifyRequests);
    }

    [Fact]
    public void A_rewarded_video_has_no_skip_button_and_closes_only_at_the_end()
    {
        AdPlayer.SelfPlay = false;
        Manager.LoadRewardVideo("reward", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdShow");
        // Clicking the bar is reported but does not interrupt the video, which still runs to its
        // end.
        Click(Centre(AdPlayer.BarRect));
        PumpUntilCalled("OnVideoComplete");
        // With SelfPlay off, an ended video stays on screen until the corner button is clicked.
        Assert.Equal(AdPlayerPhase.Ended, AdPlayer.Instance.Phase);
        Click(Centre(AdPlayer.CornerButtonRect));
        PumpUntilCalled("OnAdClose");
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnAdVideoBarClick", "OnVideoVerify", "OnVideoComplete", "OnAdClose"], Calls());
    }

    [Fact]
    public void A_reward_the_service_does_not_verify_gives_OnVideoVerifyFail()
    {
        Manager.LoadRewardVideo("unverified", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        // A refused reward changes only the verify callback; the video still completes and closes.
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoVerifyFail", "OnVideoComplete", "OnAdClose"], Calls());
    }

    [Fact]
    public void A_video_that_cannot_be_played_gives_OnVideoError_after_OnAdShow_and_no_reward()
    {
        Manager.LoadRewardVideo("unplayable", false);
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdClose");
        PumpQuietly();
        // The error takes the place of both the verify and the complete callback, but OnAdClose
        // still follows, so a script can rely on it to resume.
        Assert.Equal(["OnLoadRewardVideo", "OnLoadRewardVideoComplete", "OnAdShow", "OnVideoError", "OnAdClose"], Calls());
        Assert.Equal(0, Service.VerifyRequests);
    }

    [Fact]
    public void A_second_video_while_one_is_on_screen_fails_to_show()
    {
        AdPlayer.SelfPlay = false;
        Manager.LoadRewardVideo("fullscreen", true);
        Manager.LoadRewardVideo("reward", false);
        PumpUntil(() => Calls().Count(c => c == "OnLoadRewardVideoComplete") == 2, "both videos cached");
        // No frame runs between the two requests, so the second must be refused although the first
        // has only just been accepted.
        Manager.ShowRewardVideo(true);
        Manager.ShowRewardVideo(false);
        PumpUntilCalled("OnAdShowFail");
        // The first four entries come from loading: two videos with OnLoadRewardVideo and
        // OnLoadRewardVideoComplete each. Their order between the videos is not fixed, so they are
        // left out.
        Assert.Equal(["OnAdShow", "OnAdShowFail"], Calls().Skip(4));
    }

    [Fact]
    public void A_loaded_banner_shows_itself_and_reports_clicks_and_its_closing()
    {
        Manager.LoadBanner("banner");
        PumpUntilCalled("OnBannerShow");
        // One more frame, so that the banner's text is in the last drawn frame.
        Step();
        Assert.Contains(Backend.LastTexts, t => t.Text == "Tea House · AD");
        // Aims 10 units in from the left edge at mid height, so that the click lands on the banner
        // itself and not on its close button.
        Click(Centre(AdPlayer.BannerRect) with { X = AdPlayer.BannerRect.X + 10 });
        PumpUntilCalled("OnBannerClick");
        Click(Centre(AdPlayer.BannerCloseRect));
        PumpUntilCalled("OnBannerDismiss");
        // The banner appears without a ShowBanner call, and OnLoadBannerComplete is not part of
        // the sequence.
        Assert.Equal(["OnBannerShow", "OnBannerClick", "OnBannerDismiss"], Calls());
        Step();
        Assert.DoesNotContain(Backend.LastTexts, t => t.Text == "Tea House · AD");
    }

    [Fact]
    public void A_banner_that_does_not_load_gives_OnBannerError()
    {
        Manager.LoadBanner("nothing-here");
        PumpUntilCalled("OnBannerError");
        Assert.Equal(["OnBannerError"], Calls());
    }

    [Fact]
    public void ShowBanner_HideBanner_and_LoadSplash_do_nothing()
    {
        Manager.ShowBanner();
        Manager.HideBanner();
        Manager.LoadSplash("banner");
        PumpQuietly();
        Assert.Empty(Calls());
        // LoadSplash is given a unit the service knows, so an empty request list shows that it
        // never asked.
        Assert.Empty(Service.Loads);
    }

    /// <summary>
    /// Must match the names in the fixture's Lua module: a name missing there would be skipped
    /// without a record, and its case would fail.
    /// </summary>
    public static TheoryData<string> CallbackNames => new(
        "OnAdShow", "OnAdShowFail", "OnAdVideoBarClick", "OnVideoSkip", "OnAdClose", "OnLoadRewardVideo", "OnLoadRewardVideoComplete",
        "OnLoadRewardVideoFail", "OnVideoComplete", "OnVideoError", "OnVideoVerify", "OnVideoVerifyFail", "OnWaterfallRitFillFail",
        "OnBannerError", "OnBannerShow", "OnBannerDismiss", "OnBannerClick", "OnLoadBannerComplete");

    [Theory]
    [MemberData(nameof(CallbackNames))]
    public void Each_callback_reaches_the_Ads_module_once_without_arguments(string name)
    {
        // Called from Lua through the bound surface, as a script may.
        Lua.Set("ads", Manager);
        Lua.DoString($"ads:{name}()");
        Assert.Equal([name], Calls());
    }

    [Fact]
    public void Scripts_load_and_show_through_the_bound_surface()
    {
        // Goes through the helper that scripts use, so the binding of the manager and of its
        // arguments is tested as well.
        Lua.DoString("Framework.Utility.LuaHelper.GetAdsManager():LoadRewardVideo('reward', false)");
        PumpUntilCalled("OnLoadRewardVideoComplete");
        Lua.DoString("Framework.Utility.LuaHelper.GetAdsManager():ShowRewardVideo(false)");
        PumpUntilCalled("OnAdClose");
        Assert.Contains("OnVideoVerify", Calls());
    }

    [Theory]
    [InlineData("OnVideoVerify", "reward", "OnLoadRewardVideo OnLoadRewardVideoComplete OnAdShow OnVideoVerify OnVideoComplete OnAdClose")]
    [InlineData("OnWaterfallRitFillFail", "waterfall", "OnWaterfallRitFillFail OnVideoError")]
    public void A_script_error_in_one_callback_does_not_swallow_the_events_after_it(string failing, string unit, string expected)
    {
        // The wrapper calls the recording function before it raises the error, so the failing
        // callback still appears in the expected list.
        Lua.DoString($"local f = Ads.{failing} Ads.{failing} = function() f() error('script fault in {failing}') end");
        Manager.LoadRewardVideo(unit, false);
        // Only the reward unit gets as far as being shown; the waterfall unit ends with its load
        // error.
        if (unit == "reward")
        {
            PumpUntilCalled("OnLoadRewardVideoComplete");
            Manager.ShowRewardVideo(false);
            PumpUntilCalled("OnAdClose");
            // The player must have finished its own clean-up despite the error raised in the
            // middle of the sequence.
            Assert.Equal(AdPlayerPhase.Idle, AdPlayer.Instance.Phase);
        }
        else
        {
            PumpUntilCalled("OnVideoError");
        }
        PumpQuietly();
        Assert.Equal(expected.Split(' '), Calls());
        // The error is not lost either: it ends up in the log at exception level.
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Exception), m => m.Contains("script fault in " + failing, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_Ads_function_is_skipped()
    {
        Lua.DoString("Ads.OnAdShow = nil");
        Manager.OnAdShow();
        Manager.OnAdClose();
        // The removed callback leaves no entry, and the one after it still arrives.
        Assert.Equal(["OnAdClose"], Calls());
    }
}

/// <summary>
/// Uses the plain Lua host fixture, which leaves the manager's first frame to the test; AdsFixture
/// would already have stepped once.
/// </summary>
public sealed class AdsManagerBeforeStartTests : Lua.LuaHostFixture
{
    [Fact]
    public void Asking_before_the_component_starts_logs_and_does_nothing()
    {
        AdsManager manager = Framework.Utility.Singleton.GetInstance<AdsManager>()!;
        // The adapter is created when the component starts in the first frame, so until then there
        // is nothing to pass a request on to.
        Assert.Null(manager.adapter);
        manager.LoadRewardVideo("reward", false);
        manager.ShowRewardVideo(true);
        Assert.Contains(Messages(Quenmoor.Engine.Diagnostics.LogLevel.Warning), m => m.Contains("AdsManager.LoadRewardVideo", StringComparison.Ordinal));
        Loop.Step(1f / 60f);
        Assert.NotNull(manager.adapter);
    }
}
