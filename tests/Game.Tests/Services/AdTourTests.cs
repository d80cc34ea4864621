/*
 * Runs the five ad steps of the bot's tour one after another in a single booted game, then checks
 * the events and the player's records of all five together. Each step runs as a coroutine on the
 * tour player and must end within 300 s without a miss. It must also leave the simulator in Ready
 * mode and the connection up, because the next step starts from that state.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Services;

public class AdTourTests
{
    [Fact]
    public void TheAdStepsOfTheTourReachEveryVideoOutcomeThePopupAndTheBlockerAndPutEverythingBack()
    {
        using var g = new FlowGame().Booted();
        // Only this file's steps, in their order.
        var player = g.TourPlayer();
        var names = new[] { "video watched", "video closed early", "video fails to show", "no video", "no connection" };
        // Filtering keeps the tour's own order, so the comparison below fails if one of the steps
        // is missing, renamed or moved.
        var steps = Tour.Steps().Where(s => names.Contains(s.Name)).ToList();
        Assert.Equal(names, steps.Select(s => s.Name));
        var sim = AdsManager.Instance!.Simulator!;
        foreach (var step in steps)
        {
            var run = player.StartCoroutine(step.Run(player));
            Assert.True(g.RunUntil(() => run.IsDone, 300), step.Name + " did not end");
            Assert.True(player.Misses.Count == 0, step.Name + " missed:\n" + string.Join("\n", player.Misses));
            Assert.Equal(AdSimulatorMode.Ready, sim.Mode);
            Assert.True(Application.InternetReachable, step.Name + " left the game offline");
        }

        // Reduces an event to its name and first value. With fewer than two parameters the value
        // is left empty, since a sole parameter may be just the connection status.
        var events = g.Events().Select(e => e.Name + ":" + (e.Params.Count > 1 ? e.Params[0].Value : "")).ToList();
        // Watched and closed early: two shows, one payout; failing: a show and its failure; none: two attempts with no show.
        Assert.Equal(3, events.Count(e => e == "rv_show:upgrade"));
        Assert.Equal(1, events.Count(e => e == "rv_rewarded:upgrade"));
        Assert.Single(events, e => e.StartsWith("rv_show_fail:", StringComparison.Ordinal));
        Assert.Equal(5, events.Count(e => e == "rv_attempt:upgrade"));
        Assert.Contains(ButtonNames.VideoClose, player.Pressed);
        Assert.Contains(ScreenNames.NoConnection, player.ScreensSeen);
        // The connection status is the last parameter, hence the index from the end. One matching
        // event is enough: a result logged offline, or the revive declined offline.
        Assert.Contains(g.Events(), e => e.Name is "level_fail" or "level_end" or "cancel_revive" && e.Params[^1].Value == "offline"
            || e.Name == "button_click" && e.Params[0].Value == "cancel_revive" && e.Params[^1].Value == "offline");
        Assert.False(AutoPlayer.IsShown(ScreenNames.NoConnection));
        // The steps pass through result screens, and the tour must not be left standing on one.
        Assert.DoesNotContain(g.UI.currState, new[] { UISTATE.WIN, UISTATE.LOSE, UISTATE.REVIVE });
    }
}
