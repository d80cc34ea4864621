/*
 * Checks that the built-in player deals with ads by itself. The test puts first an interstitial
 * and then a video on screen and afterwards just lets time run, so it is the player that has to
 * press the interstitial's close button and leave the video alone until it pays.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Services;

public class AdsAutoPlayerTests
{
    [Fact]
    public void TheBuiltInPlayerClosesAnInterstitialOnceItCanAndWatchesAVideoToTheEnd()
    {
        using var g = new FlowGame(options: new GameOptions { Autoplay = true, Tour = true }).Booted();
        var ads = AdsManager.Instance!;
        var sim = ads.Simulator!;
        var player = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        ads.LoadInterstitial();
        Assert.True(g.RunUntil(() => sim.IsInterstitialReady(), 1));

        sim.ShowInterstitial();
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.Interstitial, 1));
        // Stops half a second before the countdown ends, when the ad must still be up. The 2 s
        // that follow cover the rest and the player's press.
        g.RunFor(sim.Settings.InterstitialSeconds - 0.5);
        Assert.Equal(AdCardKind.Interstitial, sim.Showing);
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.None, 2));
        Assert.Contains(ButtonNames.AdClose, player.Pressed);

        int paid = 0;
        ads.ShowRewardedVideo(() => paid++, null, RV_PLACE.UPGRADE);
        // Both conditions are needed: a video closed early would also leave no ad showing, but
        // would not have paid.
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.None && paid == 1, sim.Settings.VideoSeconds + 2));
        Assert.Contains("RewardedVideo", player.ScreensSeen);
    }
}
