/*
 * Runs AdsManager against the built-in AdSimulator and checks what each simulator mode does to
 * videos, interstitials and the banner. Simulated builds an ads-only game with short, known
 * durations, and the tests step the clock to just before and just after them. Analytics.Take hands
 * over the events logged since the last Take, so a bare call to it discards what the set-up
 * logged. The last test passes no settings and lets a file in the data directory choose the mode.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Services;

public class AdSimulatorTests
{
    private const string On = "connection_status=online";

    /// <summary>
    /// The tests count against these durations: a 5 s video is still running after 4.5 s, and a 3 s
    /// interstitial has no close button after 2 s. LoadSeconds is felt in Slow mode; in Ready mode
    /// two frames are enough for a load.
    /// </summary>
    private static FlowGame Simulated(AdSimulatorMode mode) =>
        FlowGame.AdsOnly(simulated: true, settings: new AdSimulatorSettings { Mode = mode, LoadSeconds = 4, VideoSeconds = 5, InterstitialSeconds = 3 });

    [Fact]
    public void AVideoWatchedToTheEndPaysOnceWithTheClockStoppedMeanwhile()
    {
        using var h = Simulated(AdSimulatorMode.Ready);
        var ran = new List<string>();
        Assert.True(h.Ads.IsRewardedVideoReady());
        h.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("failed"), RV_PLACE.UPGRADE);
        h.RunFrames(2);
        Assert.Equal(AdCardKind.RewardedVideo, h.Sim.Showing);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(h.Ads.IsRewardedVideoReady());
        // The video runs on although TimeScale is 0, so its countdown does not depend on scaled
        // time. 4.5 s stops short of its 5 s, and the wait of at most 1 s below crosses the end.
        h.RunFor(4.5);
        Assert.Empty(ran);
        Assert.True(h.RunUntil(() => h.Sim.Showing == AdCardKind.None, 1));
        Assert.Equal(new[] { "success" }, ran);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { $"rv_show(rv_place=upgrade,{On})" }, h.Analytics.Take());
        Assert.True(h.Ads.IsRewardedVideoReady());
    }

    [Fact]
    public void ClosingTheVideoEarlyPaysNothingAndRunsNeitherAction()
    {
        using var h = Simulated(AdSimulatorMode.Ready);
        var ran = new List<string>();
        h.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("failed"), RV_PLACE.GET_COIN);
        h.RunFor(2);
        // A video has its close button while it still runs, here 2 s into 5, so it can be left
        // without the reward.
        var close = h.Sim.CloseButton;
        Assert.NotNull(close);
        close!.OnClick.Invoke();
        // Longer than the whole video, so a payout still pending from the closed card would have
        // come by now.
        h.RunFor(6);
        Assert.Empty(ran);
        Assert.Equal(AdCardKind.None, h.Sim.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void FailingToShowRunsTheFailureActionWithTheServiceError()
    {
        using var h = Simulated(AdSimulatorMode.Failing);
        var ran = new List<string>();
        // Failing mode still reports a video as ready; the failure comes out when it is shown.
        Assert.True(h.Ads.IsRewardedVideoReady());
        h.Ads.ShowRewardedVideo(() => ran.Add("success"), () => ran.Add("failed"), RV_PLACE.MULTIPLY);
        // The failure action does not run inside ShowRewardedVideo but within the next two frames.
        Assert.Empty(ran);
        h.RunFrames(2);
        Assert.Equal(new[] { "failed" }, ran);
        var events = h.Analytics.Take();
        Assert.Equal($"rv_show(rv_place=multiply,{On})", events[0]);
        // The error is logged as code, colon and message. Comparing the start leaves the rest of
        // the message and the connection status open.
        Assert.StartsWith("rv_show_fail(fail_error=521: The ad could not be shown", events[1]);
    }

    [Fact]
    public void NeverReadyHasNoVideoAndEveryInterstitialLoadFails()
    {
        using var h = Simulated(AdSimulatorMode.Never);
        Assert.False(h.Ads.IsRewardedVideoReady());
        h.Ads.LoadInterstitial();
        h.RunFrames(2);
        var events = h.Analytics.Take();
        Assert.Equal("fs_load_request()", events[0]);
        Assert.StartsWith("fs_load_fail(fail_error=509: No ad to show", events[1]);
        // Clears the 15 s interval, so the next call is due. With nothing loaded it logs the
        // attempt and asks for a load, without an fs_show.
        h.RunFor(20);
        h.Ads.ShowInterstitial(true);
        // The first Take empties the log; the second is LINQ's and keeps the first two events.
        Assert.Equal(new[] { $"fs_attempt(fs_place=level_end,{On})", "fs_load_request()" }, h.Analytics.Take().Take(2));
    }

    [Fact]
    public void SlowLoadsMakeTheVideoWaitAtStartAndAfterEachShowing()
    {
        using var h = Simulated(AdSimulatorMode.Slow);
        Assert.False(h.Ads.IsRewardedVideoReady());
        // 3 s falls short of the 4 s load, and the further 1.2 s makes 4.2 s and passes it.
        h.RunFor(3);
        Assert.False(h.Ads.IsRewardedVideoReady());
        h.RunFor(1.2);
        Assert.True(h.Ads.IsRewardedVideoReady());
        int paid = 0;
        h.Ads.ShowRewardedVideo(() => paid++, null, RV_PLACE.UPGRADE);
        Assert.True(h.RunUntil(() => paid == 1, 6));
        // The showing used up the loaded video. The next one takes another 4 s to load, inside the
        // 5 s allowed below.
        Assert.False(h.Ads.IsRewardedVideoReady());
        Assert.True(h.RunUntil(() => h.Ads.IsRewardedVideoReady(), 5));
    }

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountdownAndThenLoadsTheNext()
    {
        using var h = Simulated(AdSimulatorMode.Ready);
        h.Ads.LoadInterstitial();
        h.RunFrames(2);
        // Lets the pacing interval pass; otherwise ShowInterstitial would count the screen and
        // show nothing.
        h.RunFor(20);
        h.Analytics.Take();
        h.Ads.ShowInterstitial(true);
        Assert.Equal(new[] { $"fs_attempt(fs_place=level_end,{On})", $"fs_show(fs_place=level_end,{On})" }, h.Analytics.Take());
        h.RunFrames(2);
        Assert.Equal(AdCardKind.Interstitial, h.Sim.Showing);
        Assert.Null(h.Sim.CloseButton);
        // Asked for before the countdown is over, the close is ignored and not kept for later: the
        // ad is still up 2 s on.
        h.Sim.RequestClose();
        h.RunFor(2);
        Assert.Equal(AdCardKind.Interstitial, h.Sim.Showing);
        Assert.True(h.RunUntil(() => h.Sim.CloseButton != null, 2));
        h.Sim.CloseButton!.OnClick.Invoke();
        // Two frames cover both the closing and the load of the next ad that the closing asks for.
        h.RunFrames(2);
        Assert.Equal(AdCardKind.None, h.Sim.Showing);
        Assert.Equal(new[] { "fs_load_request()" }, h.Analytics.Take());
        Assert.True(h.Sim.IsInterstitialReady());
    }

    [Fact]
    public void AnInterstitialFailingToShowIsLoggedAfterTheCountersWereReset()
    {
        using var h = Simulated(AdSimulatorMode.Failing);
        h.Ads.LoadInterstitial();
        h.RunFrames(2);
        h.RunFor(20);
        h.Analytics.Take();
        h.Ads.ShowInterstitial(false);
        // Both counters are zero as soon as ShowInterstitial returns, frames before the failure is
        // reported. A failed show therefore costs the same wait as a successful one.
        Assert.Equal(0, h.Ads.InterstitialCount);
        Assert.Equal(0f, h.Ads.PacingTimer);
        h.RunFrames(2);
        var events = h.Analytics.Take();
        Assert.Equal(3, events.Count);
        // The request itself logs the attempt and the show, so the failure is the third event.
        Assert.StartsWith("fs_show_fail(fail_error=521:", events[2]);
        Assert.Equal(AdCardKind.None, h.Sim.Showing);
    }

    [Fact]
    public void TheBannerShowsOnceLoadedAndFollowsShowAndHide()
    {
        using var h = Simulated(AdSimulatorMode.Ready);
        // LoadBanner alone brings the banner up, a frame or two later and without a ShowBanner.
        // Once it is loaded, hide and show act at once.
        h.Ads.LoadBanner();
        Assert.False(h.Sim.BannerVisible);
        h.RunFrames(2);
        Assert.True(h.Sim.BannerVisible);
        h.Ads.HideBanner();
        Assert.False(h.Sim.BannerVisible);
        h.Ads.ShowBanner();
        Assert.True(h.Sim.BannerVisible);
        // Switched off while it shows: the hide still takes it down, and nothing shows it again.
        h.Remote.bannerEnable = false;
        h.Ads.HideBanner();
        Assert.False(h.Sim.BannerVisible);
        h.Ads.ShowBanner();
        Assert.False(h.Sim.BannerVisible);
    }

    [Fact]
    public void OfflineThereIsNoVideoAndNoBannerUntilTheConnectionIsBack()
    {
        using var h = Simulated(AdSimulatorMode.Ready);
        h.Offline = true;
        Assert.False(h.Ads.IsRewardedVideoReady());
        h.Ads.LoadBanner();
        h.RunFrames(2);
        Assert.False(h.Sim.BannerVisible);
        // Video readiness follows the connection with no frame in between. The banner needs a new
        // ShowBanner and some frames, but no second LoadBanner.
        h.Offline = false;
        Assert.True(h.Ads.IsRewardedVideoReady());
        h.Ads.ShowBanner();
        h.RunFrames(2);
        Assert.True(h.Sim.BannerVisible);
    }

    /// <summary>
    /// Each row holds the file's text, the mode that must result and whether a warning naming the
    /// file is expected. An unknown mode, a negative loadSeconds and text that is not JSON all fall
    /// back to Ready. The slow row shows that one bad value also discards the valid mode beside it.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":"never","loadSeconds":2}""", AdSimulatorMode.Never, false)]
    [InlineData("""{"mode":"fail"}""", AdSimulatorMode.Failing, false)]
    [InlineData("""{"mode":"sometimes"}""", AdSimulatorMode.Ready, true)]
    [InlineData("""{"mode":"slow","loadSeconds":-3}""", AdSimulatorMode.Ready, true)]
    [InlineData("not json", AdSimulatorMode.Ready, true)]
    public void TheSettingFileChoosesTheModeAndABadOneIsReportedAndLeftInPlace(string text, AdSimulatorMode mode, bool warned)
    {
        // The GUID gives each case a directory of its own, so cases and parallel runs do not read
        // each other's file.
        var dir = Path.Combine(Path.GetTempPath(), "mergeroll-adsim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, AdSimulatorSettings.FileName), text);
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes its data directory.
            using var h = FlowGame.AdsOnly(simulated: true, dataDir: dir);
            Assert.Equal(mode, h.Sim.Mode);
            Assert.Equal(warned, h.Host.Log.Recent.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(AdSimulatorSettings.FileName)));
            Assert.Equal(text, File.ReadAllText(Path.Combine(dir, AdSimulatorSettings.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }
}
