/*
 * Plays the game headlessly with the ad simulator and checks how ads follow the screens. Each test
 * builds its own FlowGame with the simulator in Ready mode, asks for screens with UIState or
 * StartRun, and lets game time pass with RunFor or RunUntil. It then reads the simulator behind
 * AdsManager.Instance or the fs_ events in the game's log. Assertions placed straight after a
 * call, with no time in between, check what the call does at once.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Services;

/// <summary>The ads as the screen changes ask for them: the banner on the menu and in play only, every
/// result screen an interstitial opportunity.</summary>
public class AdFlowTests
{
    /// <summary>
    /// Writes an event as name(key=value,...) with its parameters in logged order, so one string
    /// comparison covers name, values and order. An event without parameters ends in empty
    /// brackets, as in fs_load_request().
    /// </summary>
    private static List<string> AdEvents(FlowGame g) => g.Events()
        .Where(e => e.Name.StartsWith("fs_", StringComparison.Ordinal))
        .Select(e => e.Name + "(" + string.Join(",", e.Params.Select(p => p.Key + "=" + p.Value)) + ")").ToList();

    [Fact]
    public void TheBannerIsUpOnTheMenuAndInPlayAndGoesAtOnceOnAnyScreenChange()
    {
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Ready }).Booted();
        var sim = AdsManager.Instance!.Simulator!;
        Assert.True(g.RunUntil(() => sim.BannerVisible, 2));
        // No frame runs between this request and the next assertion, so the banner has to go with
        // the request itself and not at the end of the 0.5 s change.
        g.UI.UIState(UISTATE.SETTINGS, 0.5f);
        Assert.False(sim.BannerVisible);
        g.RunFor(1);
        Assert.False(sim.BannerVisible);
        // Coming back is different: asking for the menu does not raise the banner at once, it
        // follows within a second of game time.
        g.UI.UIState(UISTATE.MENU, 0.3f);
        Assert.False(sim.BannerVisible);
        Assert.True(g.RunUntil(() => sim.BannerVisible, 1));
        g.StartRun();
        Assert.True(sim.BannerVisible);
    }

    [Fact]
    public void WithBannersSwitchedOffRemotelyNoBannerIsEverLoaded()
    {
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Ready });
        // Set between construction and boot, so the boot already finds banners switched off.
        g.Remote.bannerEnable = false;
        g.Booted();
        g.StartRun();
        g.RunFor(1);
        Assert.False(AdsManager.Instance!.Simulator!.BannerVisible);
    }

    [Fact]
    public void AFetchThatSwitchesBannersOffAfterTheBannerCameUpTakesItDownForGood()
    {
        // Holds the server's reply until the banner is up. With asynchronous continuations,
        // SetResult does not run the waiting handler inside the test's own call.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new TestHttpServer(async ctx =>
        {
            await answer.Task;
            await TestHttpServer.Reply(ctx, 200, "{\"banner_enabled\": false}");
        });
        // The long timeout keeps the fetch pending while the test waits for the banner; a short
        // one could end it before the reply is released.
        using var g = new FlowGame(options: new GameOptions
        {
            AdsMode = AdSimulatorMode.Ready, RemoteConfig = server.Url, RemoteConfigTimeout = TimeSpan.FromSeconds(30),
        }).Booted();
        var sim = AdsManager.Instance!.Simulator!;
        Assert.True(g.RunUntil(() => sim.BannerVisible, 2));
        answer.SetResult();
        // The reply crosses a real HTTP connection, so its arrival cannot be put in game seconds;
        // the test waits for the flag itself.
        RemoteConfigTests.RunUntilReal(g, () => !g.Remote.bannerEnable, "the late fetch");
        Assert.False(sim.BannerVisible);
        // Neither another screen, the menu again nor a run brings it back.
        g.UI.UIState(UISTATE.SETTINGS, 0);
        g.RunFor(0.5);
        Assert.False(sim.BannerVisible);
        g.UI.UIState(UISTATE.MENU, 0);
        g.RunFor(0.5);
        Assert.False(sim.BannerVisible);
        g.StartRun();
        g.RunFor(1);
        Assert.False(sim.BannerVisible);
    }

    [Fact]
    public void TheBootLoadsAnInterstitialAndAResultScreenAfterFifteenSecondsShowsIt()
    {
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Ready }).Booted();
        var sim = AdsManager.Instance!.Simulator!;
        Assert.Contains("fs_load_request()", AdEvents(g));
        Assert.True(g.RunUntil(() => sim.IsInterstitialReady(), 2));
        g.RunFor(16);
        // Counted after the 16 s wait, which clears the 15 s interval, so the comparison below
        // sees the lose screen's events without those of the boot.
        int before = AdEvents(g).Count;
        g.UI.UIState(UISTATE.LOSE, 0);
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.Interstitial, 1));
        Assert.Equal(new[] { "fs_attempt(fs_place=level_fail,connection_status=online)", "fs_show(fs_place=level_fail,connection_status=online)" },
            AdEvents(g).Skip(before));
    }

    [Fact]
    public void TheBackKeyBelongsToTheAdWhileOneShowsAndClosesAnInterstitialOnceItMay()
    {
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Ready }).Booted();
        var sim = AdsManager.Instance!.Simulator!;
        AdsManager.Instance.ShowRewardedVideo(null, null, RV_PLACE.UPGRADE);
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.RewardedVideo, 1));
        // Back neither ends the video nor leaves the menu. The video goes away by running out,
        // which the 10 s limit below covers.
        g.Backend.PressBack();
        g.RunFor(0.5);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.Equal(AdCardKind.RewardedVideo, sim.Showing);
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.None, 10));

        Assert.True(g.RunUntil(() => sim.IsInterstitialReady(), 2));
        // Called on the simulator, past the manager's pacing rules: the test needs an ad on
        // screen, not one that is due.
        sim.ShowInterstitial();
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.Interstitial, 1));
        // The first press comes before the close button exists and leaves the ad up; the second
        // comes after and closes it. The menu still being current at the end shows that neither
        // press went through to the game.
        g.Backend.PressBack();
        g.RunFor(0.5);
        Assert.Equal(AdCardKind.Interstitial, sim.Showing);
        Assert.True(g.RunUntil(() => sim.CloseButton != null, 10));
        g.Backend.PressBack();
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.None, 1));
        g.RunFor(0.5);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
    }
}
