/*
 * Exercises the progress screen shown after a win: the bar that fills by a fifth per level, the
 * reward skin on offer and the ways to leave. Most tests go through Fill, which sets up a won
 * level by hand, opens the screen and waits for the bar to stop. The candidate skin is kept in the
 * game manager's RandomSkin and moves on when it is skipped or granted, so tests with several
 * visits depend on their order. Leaving must not raise the level again, because the win has
 * already stored the next one.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Economy;

public class ProgressSkinTests
{
    /// <summary>Opens the progress screen after a won <paramref name="level"/> (the win has stored the next
    /// level) and records the label while it fills.</summary>
    private static List<string> Fill(FlowGame g, int level)
    {
        // No run is played here, so both figures that a win leaves behind are set by hand, and
        // before the screen opens, since it reads them then.
        g.GM.WonLevel = level;
        g.GM.Level = level + 1;
        var progress = g.Progress;
        g.Enter(UISTATE.PROGRESS_SKIN);
        // Entering the state may have started the fill already; EnableUI is called only when it
        // has not, so the fill does not begin twice.
        if (!progress.IsFilling) progress.EnableUI();
        var labels = new List<string>();
        Assert.True(g.RunUntil(() =>
        {
            var v = progress.percent!.Value;
            // Only changes are recorded, so a label that stands for several frames appears once. A
            // hidden label, as on a full bar, is not recorded.
            if (progress.percent.GameObject.ActiveSelf && (labels.Count == 0 || labels[^1] != v)) labels.Add(v);
            // Evaluated after the label is taken, so the final value is in the list when the wait
            // ends.
            return !progress.IsFilling;
        }, 5));
        return labels;
    }

    /// <summary>
    /// A missing component counts as not shown.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveSelf;

    [Fact]
    public void Level7FillsFrom20To40PercentWithAllThreeButtonsAndLeavesTheStoredLevelAlone()
    {
        using var g = FlowGame.EconomyBoot();
        var labels = Fill(g, 7);
        var progress = g.Progress;
        // Level 7 is the second of its group of five: the bar runs from 1/5 to 2/5, in steps of
        // two percent, which gives eleven labels.
        Assert.Equal(new[] { "20%", "22%", "24%", "26%", "28%", "30%", "32%", "34%", "36%", "38%", "40%" }, labels);
        Assert.Equal(0.4f, progress.fill!.FillAmount, 3);
        Assert.True(Shown(progress.cont[0]) && Shown(progress.cont[1]) && Shown(progress.getSkin));
        Assert.False(progress.tadaa!.ActiveSelf);
        Assert.False(progress.fullBar!.ActiveSelf);
        Assert.Equal(8, g.GM.Level);
        // Leaving raises nothing: the win stored the level.
        progress.cont[0]!.OnClick.Invoke();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 5));
        // A further second gives a late change of the level the chance to show up.
        g.RunFor(1);
        Assert.Equal(8, g.GM.Level);
    }

    [Fact]
    public void Level10FillsTheBarAndCelebratesWithoutTheContinueButton()
    {
        // Fill is not used here, because it would run past the moments in the middle of the
        // celebration that this test looks at.
        using var g = FlowGame.EconomyBoot();
        var progress = g.Progress;
        g.GM.WonLevel = 10;
        g.GM.Level = 11;
        g.Enter(UISTATE.PROGRESS_SKIN);
        if (!progress.IsFilling) progress.EnableUI();
        // Level 10 is the fifth of its group, so the bar starts at 4/5 and ends full.
        Assert.Equal("80%", progress.percent!.Value);
        Assert.Equal(0.8f, progress.fill!.FillAmount, 3);
        Assert.True(g.RunUntil(() => progress.transition!.ActiveSelf, 3));
        Assert.False(progress.tadaa!.ActiveSelf);
        // The celebration comes in two steps: the transition appears first and covers the swap of
        // background and label about a third of a second later.
        g.RunFor(0.36);
        Assert.True(progress.tadaa.ActiveSelf);
        Assert.False(progress.percent.GameObject.ActiveSelf);
        Assert.Equal(progress.backgroundSpr[1], progress.background!.Sprite);
        Assert.True(g.RunUntil(() => !progress.IsFilling, 2));
        Assert.Equal(1f, progress.fill.FillAmount, 3);
        Assert.True(progress.fullBar!.ActiveSelf);
        // With the bar full, the choice is between taking the skin and skipping it; plain continue
        // is gone.
        Assert.False(Shown(progress.cont[0]));
        Assert.True(Shown(progress.cont[1]) && Shown(progress.getSkin));
        Assert.False(progress.transition!.ActiveSelf);
        Assert.Equal(11, g.GM.Level);
    }

    [Fact]
    public void SkippingWalksTheCandidatesFrom8Down6AndWrapsTo8()
    {
        using var g = FlowGame.EconomyBoot();
        var seen = new List<int>();
        for (int visit = 0; visit < 4; visit++)
        {
            // The levels only move the bar; the candidate depends on the earlier skips, not on the
            // level.
            Fill(g, 5 + visit);
            seen.Add(g.GM.RandomSkin);
            // The two images belong to the same skin, the silhouette first and the full picture
            // second, and must change together.
            Assert.Equal(SkinPictures.Silhouettes[g.GM.RandomSkin], g.Progress.skinImg[0]!.Sprite);
            Assert.Equal(SkinPictures.Pictures[g.GM.RandomSkin], g.Progress.skinImg[1]!.Sprite);
            g.Tap(g.Progress.cont[1]!);
            Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 5));
        }
        Assert.Equal(new[] { 8, 7, 6, 8 }, seen);
    }

    /// <summary>
    /// Reward skins are 6 to 8, and the search goes down from the stored one. With 8 stored and 8
    /// and 7 owned it reaches 6; with 6 stored and owned it wraps to 8. A stored value below the
    /// range, such as -1 or 5, starts at 8, so -1 with 8 owned gives 7.
    /// </summary>
    [Theory]
    [InlineData(8, new[] { 8, 7 }, 6)]
    [InlineData(7, new[] { 7 }, 6)]
    [InlineData(6, new[] { 6 }, 8)]
    [InlineData(-1, new[] { 8 }, 7)]
    [InlineData(5, new int[0], 8)]
    public void TheCandidateIsTheHighestUnownedRewardSkinAtOrBelowTheStoredOneWrapping(int stored, int[] owned, int expected)
    {
        // Nine flags cover the ids 0 to 8.
        var flags = new bool[9];
        foreach (var o in owned) flags[o] = true;
        Assert.Equal(expected, UIGetSkin.NextCandidate(stored, flags));
    }

    [Fact]
    public void WithEveryRewardSkinOwnedTheBarStillFillsAndThePicturesStay()
    {
        using var g = FlowGame.EconomyBoot(d => d.randomSkin = 7);
        // Owning all three leaves the search without a candidate, so the stored 7 and its pictures
        // must stay as they are.
        for (int i = 6; i <= 8; i++) g.GM.skinBought[i] = true;
        var progress = g.Progress;
        var before = progress.skinImg[0]!.Sprite;
        Fill(g, 3);
        Assert.Equal(before, progress.skinImg[0]!.Sprite);
        Assert.Equal(7, g.GM.RandomSkin);
        // Level 3 is the third of its group, so the bar ends at 3/5.
        Assert.Equal(0.6f, progress.fill!.FillAmount, 3);
        Assert.True(Shown(progress.getSkin) && Shown(progress.cont[0]));
    }

    [Fact]
    public void TheVideoGrantsAndEquipsTheCandidate()
    {
        using var g = FlowGame.EconomyBoot();
        Fill(g, 5);
        g.Tap(g.Progress.getSkin!);
        Assert.True(g.RunUntil(() => g.GM.skinBought[8], 10));
        Assert.Equal(8, g.GM.SkinUsed);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 5));
        // Fill stored 6 for the won level 5; taking the video must not add another.
        Assert.Equal(6, g.GM.Level);
        // The next visit offers the next one.
        Fill(g, 6);
        // Skin 8 is owned now, so the search passes over it to 7.
        Assert.Equal(7, g.GM.RandomSkin);
    }

    public static TheoryData<string> WaysOut => new() { "continue", "skip", "video" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void EveryWayOutReturnsBehindTheCoverToTheNextLevelsStage(string way)
    {
        using var g = FlowGame.EconomyBoot();
        Fill(g, 7);
        var progress = g.Progress;
        // Kept so that the stage found at the menu can be told apart from the one before.
        var stage = g.GM.levelController;
        g.Tap(way switch { "continue" => progress.cont[0]!, "skip" => progress.cont[1]!, _ => progress.getSkin! });
        // The menu is entered under the cover, on a stage rebuilt for the raised level; then the cover opens.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU, 15));
        Assert.True(g.UI.Transition!.ActiveSelf, "the menu came without the transition");
        Assert.NotSame(stage, g.GM.levelController);
        Assert.False(g.UI.ProgressSkin!.ActiveSelf);
        Assert.Equal(8, g.GM.Level);
        Assert.True(g.RunUntil(() => !g.UI.Transition.ActiveSelf && !g.UI.IsChanging, 2));
        Assert.Equal("Level 8", g.UI.uiMenu!.level!.Value);
    }

    [Fact]
    public void AVideoThatFailsToShowSkipsTheCandidateLikeTheSkipButton()
    {
        using var g = FlowGame.EconomyBoot();
        Fill(g, 4);
        Assert.Equal(8, g.GM.RandomSkin);
        g.Sim.Mode = AdSimulatorMode.Failing;
        g.Tap(g.Progress.getSkin!);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 10));
        Assert.False(g.GM.skinBought[8]);
        // The failed video leaves skin 8 unowned, yet the offer still moves on to 7, just as a
        // skip would.
        Assert.Equal(7, g.GM.RandomSkin);
        Assert.Equal(5, g.GM.Level);
    }
}
