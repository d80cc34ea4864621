/*
 * Checks the rules AdsManager keeps between the game and its ad service: when an interstitial is
 * due, which video action runs, and what is logged. A fake service records the calls it gets in
 * Calls and raises an outcome, such as Rewarded or VideoShowFailed, the moment a test asks for it.
 * Unless a test sets other remote values, an interstitial needs one result screen and 15 seconds
 * on the pacing timer. Analytics.Take returns the logged events and empties the log.
 */
using MergeRoll.Game.Services;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Services;

public class AdsManagerTests
{
    private const string On = "connection_status=online";

    [Fact]
    public void StartInitialisesTheServiceWithTheAppKeyAndBindsAllTwentyOneHandlers()
    {
        using var h = FlowGame.AdsOnly();
        // Being first in the list also proves that nothing is asked of the service before it is
        // initialised.
        Assert.Equal("init:" + h.Ads.androidKey, h.Fake!.Calls[0]);
        Assert.Equal(21, h.Fake.BoundHandlers());
    }

    [Fact]
    public void TheTimerCountsGameSecondsFromOneAtStart()
    {
        using var h = FlowGame.AdsOnly();
        Assert.Equal(1f, h.Ads.PacingTimer);
        // The timer counts in whole steps: from 1, four full seconds make 5, and the remaining
        // half second does not show.
        h.RunFor(4.5);
        Assert.Equal(5f, h.Ads.PacingTimer);
        // With the scale at 0 the host still runs for 3 s but game time stands, and the timer with
        // it.
        MergeRoll.Engine.Core.Time.TimeScale = 0f;
        h.RunFor(3);
        Assert.Equal(5f, h.Ads.PacingTimer);
    }

    [Fact]
    public void TheTimerKeepsToTheSecondOnUnevenFrames()
    {
        using var h = FlowGame.AdsOnly();
        // The fixed seed gives the same frame lengths on each run, so a failure can be repeated.
        var random = new Random(3);
        double start = h.Host.Time.GameTime;
        float before = h.Ads.PacingTimer;
        // Frames of 1/90 to 1/20 s: each second's wait used to end up to a frame late and start again from there.
        while (h.Host.Time.GameTime - start < 120)
        {
            h.Backend.Advance(1.0 / 90 + random.NextDouble() * (1.0 / 20 - 1.0 / 90));
            h.Host.Tick();
        }
        int seconds = (int)(h.Host.Time.GameTime - start);
        // The loop ends just past 120 s, so the timer must have gained 120 or 121. A count that
        // came 15 ms late each second would lose 1.8 s over that time and fall below the range.
        Assert.InRange(h.Ads.PacingTimer - before, seconds, seconds + 1);
    }

    [Fact]
    public void WithOneScreenAndFifteenSecondsTheFirstScreenIsTooEarlyAndTheNextAfterFifteenShows()
    {
        using var h = FlowGame.AdsOnly();
        // The timer started at 1 and is now at about 11, under 15: the screen is counted but not
        // even an attempt is logged. Another 5 s takes it past 15, and the next screen shows the
        // ad.
        h.RunFor(10);
        h.Ads.ShowInterstitial(true);
        Assert.Empty(h.Analytics.Events);
        Assert.Equal(1, h.Ads.InterstitialCount);
        h.RunFor(5);
        h.Ads.ShowInterstitial(false);
        Assert.Equal(new[] { $"fs_attempt(fs_place=level_fail,{On})", $"fs_show(fs_place=level_fail,{On})" }, h.Analytics.Take());
        Assert.Contains("show_interstitial", h.Fake!.Calls);
        Assert.Equal(0f, h.Ads.PacingTimer);
        Assert.Equal(0, h.Ads.InterstitialCount);
    }

    [Fact]
    public void WithThreeScreensTheFirstTwoNeverShowAndLaterOnesTryUntilTheTimeHasPassed()
    {
        using var h = FlowGame.AdsOnly();
        h.Remote.interstitialPlayCount = 3;
        // Takes time out of the question, so the count alone holds back the first two screens.
        h.RunFor(30);
        h.Ads.ShowInterstitial(true);
        h.Ads.ShowInterstitial(true);
        Assert.Empty(h.Analytics.Events);
        h.Ads.ShowInterstitial(true);
        Assert.Equal(new[] { $"fs_attempt(fs_place=level_end,{On})", $"fs_show(fs_place=level_end,{On})" }, h.Analytics.Take());

        // Three more screens, the third only 5 s after the ad: too early, then the fourth and fifth try again.
        h.RunFor(5);
        for (int i = 0; i < 3; i++) h.Ads.ShowInterstitial(true);
        h.Ads.ShowInterstitial(false);
        Assert.Empty(h.Analytics.Events);
        // Screens held back by time still count, so the counter runs past the 3 that are needed.
        // It is a minimum, not an exact match, which lets the fifth screen show once 10 more
        // seconds make 15.
        Assert.Equal(4, h.Ads.InterstitialCount);
        h.RunFor(10);
        h.Ads.ShowInterstitial(false);
        Assert.Equal(new[] { $"fs_attempt(fs_place=level_fail,{On})", $"fs_show(fs_place=level_fail,{On})" }, h.Analytics.Take());
        Assert.Equal(0, h.Ads.InterstitialCount);
    }

    [Fact]
    public void AnInterstitialThatIsNotReadyWhenDueAsksForALoadAndKeepsTheCounters()
    {
        using var h = FlowGame.AdsOnly();
        h.Fake!.InterstitialReady = false;
        h.RunFor(20);
        // Kept for comparison: a due screen without a loaded ad must change neither the timer nor
        // the count.
        float timer = h.Ads.PacingTimer;
        h.Ads.ShowInterstitial(true);
        Assert.Equal(new[] { $"fs_attempt(fs_place=level_end,{On})", "fs_load_request()" }, h.Analytics.Take());
        Assert.Equal(1, h.Ads.InterstitialCount);
        Assert.Equal(timer, h.Ads.PacingTimer);
        Assert.DoesNotContain("show_interstitial", h.Fake.Calls);
        // Because the counters were kept, the very next screen is due again without any waiting.
        h.Ads.ShowInterstitial(false);
        Assert.Equal($"fs_attempt(fs_place=level_fail,{On})", h.Analytics.Take()[0]);
    }

    [Fact]
    public void AVideoPaidFiveSecondsBeforeAResultsScreenHoldsTheInterstitialBack()
    {
        using var h = FlowGame.AdsOnly();
        // Would be enough for an interstitial by itself. The payout then sets the timer back to 0,
        // and 5 s later it is still far from 15.
        h.RunFor(30);
        h.Ads.ShowRewardedVideo(() => { }, null, RV_PLACE.UPGRADE);
        h.Fake!.Rewarded();
        h.RunFor(5);
        h.Analytics.Take();
        h.Ads.ShowInterstitial(true);
        Assert.Empty(h.Analytics.Events);
        Assert.True(h.Ads.PacingTimer < 15f);
    }

    [Fact]
    public void APlayCountOfZeroMakesEveryScreenAnOpportunity()
    {
        using var h = FlowGame.AdsOnly();
        h.Remote.interstitialPlayCount = 0;
        // The interval has to be 0 as well: the first show resets the timer, and the second call
        // follows with no time in between.
        h.Remote.interstitialTimeInterval = 0;
        h.Ads.ShowInterstitial(true);
        h.Ads.ShowInterstitial(true);
        Assert.Equal(2, h.Fake!.Calls.Count(c => c == "show_interstitial"));
    }

    /// <summary>
    /// The remote flag stops loading and showing but not hiding, so a banner that is already up can
    /// still be taken down after banners are switched off.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "load_banner", "display_banner", "hide_banner" })]
    [InlineData(false, new[] { "hide_banner" })]
    public void WithBannersOffOnlyTheHideGoesThrough(bool enabled, string[] expected)
    {
        using var h = FlowGame.AdsOnly();
        h.Remote.bannerEnable = enabled;
        // Drops the calls of the start-up, so the whole list can be compared.
        h.Fake!.Calls.Clear();
        h.Ads.LoadBanner();
        h.Ads.ShowBanner();
        h.Ads.HideBanner();
        Assert.Equal(expected, h.Fake.Calls);
    }

    [Fact]
    public void APaidVideoRunsOnlyTheSuccessActionAndResetsTheTimer()
    {
        using var h = FlowGame.AdsOnly();
        // Moves the timer off its starting value, so the reset to 0 after the payout can be seen.
        h.RunFor(6);
        var ran = new List<string>();
        h.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("failed"), RV_PLACE.MULTIPLY);
        Assert.Equal(new[] { $"rv_show(rv_place=multiply,{On})" }, h.Analytics.Take());
        Assert.Contains("show_video", h.Fake!.Calls);
        h.Fake.Rewarded();
        Assert.Equal(new[] { "success" }, ran);
        Assert.Equal(0f, h.Ads.PacingTimer);
        // Cleared: a late failure or a second payout runs nothing.
        h.Fake.VideoShowFailed("late");
        h.Fake.Rewarded();
        Assert.Equal(new[] { "success" }, ran);
    }

    [Fact]
    public void AFailedVideoLogsTheErrorThenRunsOnlyTheFailureAction()
    {
        using var h = FlowGame.AdsOnly();
        var ran = new List<string>();
        h.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("failed"), RV_PLACE.REVIVE);
        h.Analytics.Take();
        float timer = h.Ads.PacingTimer;
        h.Fake!.VideoShowFailed("no fill");
        Assert.Equal(new[] { "failed" }, ran);
        Assert.Equal(new[] { $"rv_show_fail(fail_error=1: no fill,{On})" }, h.Analytics.Take());
        // Unlike a payout, a failure leaves the pacing timer alone and does not push the next
        // interstitial back.
        Assert.Equal(timer, h.Ads.PacingTimer);
        h.Fake.Rewarded();
        Assert.Equal(new[] { "failed" }, ran);
    }

    [Fact]
    public void AFailureWithoutAFailureActionOnlyLogsAndClearsTheSuccess()
    {
        using var h = FlowGame.AdsOnly();
        int paid = 0;
        h.Ads.ShowRewardedVideo(() => paid++, null, RV_PLACE.UPGRADE);
        h.Analytics.Take();
        // The success action has to be dropped even with no failure action to run; otherwise the
        // payout raised below would reward a video that failed.
        h.Fake!.VideoShowFailed("broken");
        Assert.Single(h.Analytics.Take());
        h.Fake.Rewarded();
        Assert.Equal(0, paid);
    }

    [Fact]
    public void ClosingWithoutTheRewardRunsNeitherActionAndKeepsBothForTheOutcome()
    {
        using var h = FlowGame.AdsOnly();
        var ran = new List<string>();
        h.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("failed"), RV_PLACE.GET_COIN);
        // A close says nothing about the reward, which may be reported after it. The actions
        // therefore stay stored, and the later payout still runs the success action.
        h.Fake!.VideoClosed();
        h.Fake.RaiseTheQuietOnes();
        Assert.Empty(ran);
        h.Fake.Rewarded();
        Assert.Equal(new[] { "success" }, ran);
    }

    [Fact]
    public void OnlyTheSecondOfTwoRequestsCanPayOut()
    {
        using var h = FlowGame.AdsOnly();
        var ran = new List<string>();
        h.Ads.ShowRewardedVideo(() => ran.Add("first"), () => ran.Add("first failed"), RV_PLACE.UPGRADE);
        // The second request replaces both stored actions, and the first pair is dropped without
        // being run.
        h.Ads.ShowRewardedVideo(() => ran.Add("second"), () => ran.Add("second failed"), RV_PLACE.UPGRADE);
        h.Fake!.Rewarded();
        Assert.Equal(new[] { "second" }, ran);
    }

    [Fact]
    public void NoVideoReadyShowsAndLogsNothingButStoresTheActions()
    {
        using var h = FlowGame.AdsOnly();
        h.Fake!.VideoAvailable = false;
        int paid = 0;
        Assert.False(h.Ads.IsRewardedVideoReady());
        // The actions are stored whether or not a video is ready. Nothing is shown or logged, yet
        // a payout raised afterwards runs the stored success action.
        h.Ads.ShowRewardedVideo(() => paid++, null, RV_PLACE.UPGRADE);
        Assert.Empty(h.Analytics.Events);
        Assert.DoesNotContain("show_video", h.Fake.Calls);
        h.Fake.Rewarded();
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// A null text means that no event is expected. The last row casts 9, a value without a
    /// placement text: the video is shown all the same, but no rv_show is logged.
    /// </summary>
    [Theory]
    [InlineData(RV_PLACE.UPGRADE, "upgrade")]
    [InlineData(RV_PLACE.REVIVE, "revive")]
    [InlineData(RV_PLACE.GET_COIN, "get_coin")]
    [InlineData(RV_PLACE.MULTIPLY, "multiply")]
    [InlineData(RV_PLACE.PRESTIGE, "prestige")]
    [InlineData(RV_PLACE.GET_SKIN, "get_skin")]
    [InlineData((RV_PLACE)9, null)]
    public void EachPlacementLogsItsTextAndAnUnknownOneShowsWithoutAnEvent(RV_PLACE place, string? text)
    {
        using var h = FlowGame.AdsOnly();
        h.Ads.ShowRewardedVideo(null, null, place);
        Assert.Equal(text == null ? Array.Empty<string>() : new[] { $"rv_show(rv_place={text},{On})" }, h.Analytics.Take());
        Assert.Contains("show_video", h.Fake!.Calls);
    }

    [Fact]
    public void InterstitialFailuresAreLoggedAndAClosedOneLoadsTheNext()
    {
        using var h = FlowGame.AdsOnly();
        h.Fake!.InterstitialLoadFailed("no fill");
        h.Fake.InterstitialShowFailed("timeout");
        // Cleared after the two failures, so the one load found below comes from the closing.
        h.Fake.Calls.Clear();
        h.Fake.InterstitialClosed();
        // The log was not cleared, so a single fs_load_request at its end also shows that neither
        // failure asks for a new load.
        Assert.Equal(new[] { $"fs_load_fail(fail_error=2: no fill,{On})", $"fs_show_fail(fail_error=3: timeout,{On})", "fs_load_request()" }, h.Analytics.Take());
        Assert.Equal(new[] { "load_interstitial" }, h.Fake.Calls);
    }

    [Fact]
    public void EveryEventCarriesTheConnectionAsItIsWhenLogged()
    {
        using var h = FlowGame.AdsOnly();
        h.Offline = true;
        h.Ads.ShowRewardedVideo(null, null, RV_PLACE.REVIVE);
        h.Fake!.VideoShowFailed("x");
        h.Offline = false;
        // The status is read when the event is logged: this one says online although the two
        // before it said offline.
        h.Ads.SendAnalytics("button_click", "button_name", "start");
        Assert.Equal(new[] { "rv_show(rv_place=revive,connection_status=offline)", "rv_show_fail(fail_error=1: x,connection_status=offline)", $"button_click(button_name=start,{On})" }, h.Analytics.Take());
    }

    [Fact]
    public void TheSocialStandInIsInitialisedThenActivatedOnce()
    {
        using var h = FlowGame.AdsOnly();
        var social = Assert.IsType<LocalSocialService>(h.Ads.Social);
        // Gives the initialisation frames to complete in; the activation must then have happened
        // exactly once.
        h.RunFrames(2);
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.Activations);
    }
}
