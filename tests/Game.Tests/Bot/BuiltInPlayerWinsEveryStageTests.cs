using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>The built-in player wins every shipped stage headless, through the same pointer a person uses and
/// the real screens: from the menu into the run, to the win screen with the coins the number earned, and on
/// to the menu with the next level. Split into classes of every fifth stage so the runner plays them side by side.</summary>
public abstract class BuiltInPlayerWinsStages
{
    protected static void AssertWins(int stage)
    {
        string how = $"stage {stage}";
        using var g = new FlowGame(options: new GameOptions { Autoplay = true }).Booted();
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        g.GM.Level = stage;
        g.GM.TutorialCount = 3;
        // Back to the menu the way the game does it, with the stage of the level rebuilt.
        g.UI.StartTransition(0f, true);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.Transition!.ActiveSelf, 10));

        double start = g.Host.Time.GameTime;
        int finalNumber = 0;
        g.RunUntil(() =>
        {
            var pm = g.GM.levelController?.playerMove;
            if (pm?.mergeBall != null && pm.GameObject.ActiveInHierarchy) finalNumber = pm.mergeBall.currText + 1;
            if (g.GM.TotalBall > 0) finalNumber = g.GM.TotalBall;
            return g.UI.currState is UISTATE.WIN or UISTATE.LOSE or UISTATE.REVIVE;
        }, 240);
        var outcome = g.UI.currState;
        string why = g.GM.levelController?.playerMove?.failReason is { Length: > 0 } r ? r : "timeout";
        Assert.True(outcome == UISTATE.WIN, $"{how}: {outcome} ({why}) after {g.Host.Time.GameTime - start:0.0} s with number {finalNumber}");
        Assert.True(finalNumber >= 2, $"{how}: won without a single merge");
        Assert.Equal(finalNumber * 10 + 500, g.GM.TempMoney);

        bool lost = false;
        Assert.True(g.RunUntil(() =>
        {
            lost |= g.UI.currState is UISTATE.LOSE or UISTATE.REVIVE;
            return g.GM.Level == stage + 1 && g.UI.currState == UISTATE.MENU && !g.UI.IsChanging;
        }, 60), $"{how}: stuck in {g.UI.currState} after the win");
        Assert.False(lost, $"{how} was lost after its win");
        Assert.Contains(ButtonNames.Start, bot.Pressed);
        Assert.Contains(ButtonNames.ContinueWin, bot.Pressed);
    }

    /// <summary>Every fifth shipped stage from <paramref name="first"/> on.</summary>
    public static TheoryData<int> EveryFifth(int first)
    {
        var d = new TheoryData<int>();
        for (int n = first; n <= Const.TOTAL_LEVEL; n += 5) d.Add(n);
        return d;
    }
}

public class BuiltInPlayerWinsEveryFifthStageFrom1 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(EveryFifth), 1)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsEveryFifthStageFrom2 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(EveryFifth), 2)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsEveryFifthStageFrom3 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(EveryFifth), 3)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsEveryFifthStageFrom4 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(EveryFifth), 4)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsEveryFifthStageFrom5 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(EveryFifth), 5)] public void Wins(int stage) => AssertWins(stage);
}

/// <summary>Steering with the arrow keys instead of a drag reaches the balls with the same number as well (from a
/// fresh boot straight into the stage).</summary>
public class BuiltInPlayerOnTheKeysWinsStages1To5
{
    [Theory, InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5)]
    public void Wins(int stage)
    {
        var r = StageRun.Play(stage, keys: true);
        Assert.True(r.Won, $"stage {stage} on the keys: {r.Outcome} ({r.FailReason}) after {r.GameSeconds:0.0} s with number {r.FinalNumber}");
        Assert.True(r.FinalNumber >= 2, $"stage {stage} on the keys: won without a single merge");
        Assert.Equal(r.FinalNumber * 10 + 500, r.Coins);
    }
}
