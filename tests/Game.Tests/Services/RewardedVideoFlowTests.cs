using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Services;

/// <summary>A simulated video asked for by a real screen, played out on the virtual clock.</summary>
public class RewardedVideoFlowTests
{
    [Fact]
    public void TheReviveVideoHoldsTheRingWhileItPlaysAndPaysOutInTheCatalogueOrder()
    {
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Ready }).Booted();
        var sim = AdsManager.Instance!.Simulator!;
        g.StartRun();
        g.GM.FinishGame(false, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.REVIVE && !g.UI.IsChanging, 5));
        int before = g.Events().Count;
        g.Host.Scene.FindObjectOfType<UIRevive>()!.Revive();
        Assert.True(g.RunUntil(() => sim.Showing == AdCardKind.RewardedVideo, 1));
        // Longer than the revive ring: the ad stops the game's clock, so the offer is still open behind it.
        g.RunFor(sim.Settings.VideoSeconds - 0.5);
        Assert.Equal(UISTATE.REVIVE, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME, 3));
        var names = g.Events().Skip(before).Select(e => e.Name + ":" + e.Params[0].Value).ToList();
        Assert.Equal(new[] { "button_click:revive", "rv_attempt:revive", "rv_show:revive", "rv_rewarded:revive", "revive:" + g.GM.Level }, names.Take(5));
    }
}
