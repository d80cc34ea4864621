/*
 * Lets the game play itself with Autoplay on, once per stage number from 1 to Const.TOTAL_LEVEL. A
 * stage passes when the level counter stands one higher, the menu is back and neither the lose nor
 * the revive screen came up on the way.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

public class BuiltInPlayerTests
{
    public static TheoryData<int> Stages()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= Const.TOTAL_LEVEL; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheBuiltInPlayerWinsEveryStageThroughTheRealScreens(int stage)
    {
        using var g = new FlowGame(options: new GameOptions { Autoplay = true }).Booted();
        g.GM.Level = stage;
        g.GM.TutorialCount = 3;
        // Back to the menu the way the game does it, with the stage of the level rebuilt.
        g.UI.StartTransition(0f, true);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.Transition!.ActiveSelf, 10));
        bool lost = false;
        Assert.True(g.RunUntil(() =>
        {
            // Latched with |=, because the run may leave the lose or revive screen again before
            // the win condition holds, and the end state alone would hide it.
            lost |= g.UI.currState is UISTATE.LOSE or UISTATE.REVIVE;
            return g.GM.Level == stage + 1 && g.UI.currState == UISTATE.MENU && !g.UI.IsChanging;
        }, 300), $"stage {stage}: stuck in {g.UI.currState}");
        Assert.False(lost, $"stage {stage} was lost on the way");
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        Assert.Contains(ButtonNames.Start, bot.Pressed);
        Assert.Contains(ButtonNames.ContinueWin, bot.Pressed);
    }
}
