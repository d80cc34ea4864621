/*
 * Drives the headless game through its flow from boot to menu, run, outcome and next stage, and
 * checks the screens, money, challenge counters, save and analytics events on the way. A typical
 * test boots a game, starts a run, writes the facts that matter straight into the GameManager and
 * calls FinishGame in place of a played finish. The outcome screen comes only after a wait on the
 * virtual clock, so a test has to run frames before it looks at the state. Event checks read the
 * log in the game's own data folder, so they must come before the game is disposed.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// Registers the test stages first and then runs the extra setup, both before the boot starts.
    /// The result has only begun to boot: call Booted() to reach the menu. A folder passed in is
    /// not removed with the game, so the caller deletes it.
    /// </summary>
    private static FlowGame NewGame(Action<EngineHost>? before = null, string? dir = null, bool persistent = false) =>
        new(h => { TestStage.RegisterAll(h); before?.Invoke(h); }, dir, persistent);

    [Fact]
    public void TheSkyStaysOutOfTheFirstFramesAndShowsWithoutAScreenToo()
    {
        // Booted() is left out on purpose, as it would run past the first frames that are checked
        // here.
        using var g = NewGame();
        var sky = g.Host.Scene.Find("Sky")!.GetComponent<MeshRenderer>()!;
        g.Backend.Advance(1.0 / 60.0);
        g.Host.Tick();
        Assert.False(sky.Enabled);
        // Headless nothing ever hides the view, so the backdrop comes after its longest wait.
        Assert.True(g.RunUntil(() => sky.Enabled, 1.0), "the sky never showed");
        Assert.InRange(g.Host.Time.FrameCount, 2, 31);
    }

    [Fact]
    public void FirstStartLogsFirstOpenOnceOwnsSkinZeroAndLoadsStageOne()
    {
        // Both launches share this folder and its save.db, so the second one starts from the first
        // one's save. Neither game owns the folder, hence the delete at the end.
        var dir = FlowGame.NewDataDir();
        try
        {
            using (var g = NewGame(dir: dir, persistent: true).Booted())
            {
                Assert.Equal(1, g.GM.Level);
                Assert.Equal(100, g.GM.Money);
                Assert.True(g.GM.skinBought[0]);
                Assert.Equal("TestStage1", g.GM.levelController!.Name);
                Assert.True(g.Host.Log.Contains(Const.STAGE_PATH + "1"));
                var open = Assert.Single(g.Events(), e => e.Name == "quarn_first_open");
                Assert.Empty(open.Params);
            }
            // The log still holds the first launch's event, so a count of 1 means that this launch
            // added none.
            using (var again = NewGame(dir: dir, persistent: true).Booted())
                Assert.Equal(1, again.Count("quarn_first_open"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void UpgradeLevelStartsFromTheDesignerValueEveryLaunch()
    {
        using var g = NewGame();
        // Set between construction and the end of the boot: the property's 7 has to give way to
        // the field's 4.
        g.GM.UpgradeLevel = 7;
        g.GM.upgradeLevel = 4;
        g.Booted();
        Assert.Equal(4, g.GM.UpgradeLevel);
    }

    [Fact]
    public void WinPaysTenPerBallPlusFiveHundredWhateverWasPickedUp()
    {
        using var g = NewGame().Booted();
        g.StartRun();
        // The picked-up 350 must not enter the pay: 12 balls x 10 + 500 = 620, not 970.
        g.GM.TempMoney = 350;
        g.GM.TotalBall = 12;
        g.GM.FinishGame(true, 0);
        // Even with a delay of 0 the win screen is not immediate; the run's state still stands
        // after 0.4 s.
        g.RunFor(0.4);
        Assert.Equal(UISTATE.INGAME, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.WIN));
        Assert.Equal(620, g.GM.TempMoney);
        var end = Assert.Single(g.Events(), e => e.Name == "level_end");
        Assert.Equal(new[] { ("level", "1"), ("skin_int", "1"), ("connection_status", "online") },
            end.Params.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void OneRevivePerStageThenTheLoseScreen()
    {
        using var g = NewGame().Booted();
        g.StartRun();
        g.GM.IsGameplay = false;
        g.GM.FinishGame(false, 3);
        // The loss was given a delay of 3 s, so 2.8 s is just short of it and the next check
        // allows up to 3.8 s.
        g.RunFor(2.8);
        Assert.Equal(UISTATE.INGAME, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.REVIVE, 1));
        // A loss that still offers a revive is not logged as a failure; the event comes with the
        // lose screen below.
        Assert.Equal(0, g.Count("level_fail"));

        g.GM.Player!.Position = new Vector3(1, 0.5f, 55);
        g.GM.Revive();
        Assert.True(g.GM.IsRevive);
        Assert.False(g.GM.IsGameplay);
        // Nearest revive point is the second one; the ball is centred and rests on it.
        var ball = g.GM.levelController!.playerMove!.Transform;
        // The player lost at x = 1, z = 55 and comes back at x = 0, z = 60. The height is the
        // ground's 1.5 plus half the ball's scale, its radius.
        Assert.Equal(new Vector3(0, 1.5f + ball.LocalScale.X / 2f, 60), ball.Position);
        // Play resumes between 0.9 and 1.2 s after the revive, not at once.
        g.RunFor(0.9);
        Assert.False(g.GM.IsGameplay);
        Assert.True(g.RunUntil(() => g.GM.IsGameplay, 0.3));
        Assert.Equal(UISTATE.INGAME, g.UI.currState);

        // The revive is spent, so this second loss skips the offer and goes to LOSE.
        g.GM.FinishGame(false, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LOSE));
        var fail = Assert.Single(g.Events(), e => e.Name == "level_fail");
        Assert.Equal(new[] { "level", "skin_int", "connection_status" }, fail.Params.Select(p => p.Key));

        // A new stage load clears the revive.
        g.Host.Routines.Start(g.GM, g.GM.RetryLevel());
        Assert.True(g.RunUntil(() => !g.GM.IsRevive));
    }

    [Fact]
    public void WithReviveSwitchedOffEveryLossGoesStraightToLose()
    {
        using var g = NewGame().Booted();
        g.Remote.reviveEnable = false;
        g.StartRun();
        g.GM.FinishGame(false, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LOSE));
        Assert.Equal(1, g.Count("level_fail"));
    }

    [Fact]
    public void ALaterFinishReplacesAnOutcomeThatStillWaits()
    {
        using var g = NewGame().Booted();
        g.StartRun();
        g.GM.FinishGame(false, 3);
        g.GM.FinishGame(true, 0);
        // Runs past the first outcome's 3 s, so a loss that was still pending would have shown
        // itself and logged level_fail.
        g.RunFor(5);
        Assert.Equal(UISTATE.WIN, g.UI.currState);
        Assert.Equal(0, g.Count("level_fail"));
    }

    [Fact]
    public void BeyondTheLastStageARandomStageIsPlayedAndTheLevelIsKept()
    {
        using var g = NewGame().Booted();
        g.GM.Level = 51;
        var seen = new HashSet<int>();
        // Level 51 draws from 1 to 49, while stage 50 is reached only by its own level. With an
        // even draw, 400 tries miss a given stage about once in 3,800.
        for (int i = 0; i < 400; i++) seen.Add(GameManager.PickStage(51));
        Assert.All(seen, s => Assert.InRange(s, 1, 49));
        Assert.Contains(1, seen);
        Assert.Contains(49, seen);
        Assert.Equal(7, GameManager.PickStage(7));
        Assert.Equal(50, GameManager.PickStage(50));

        g.Host.Routines.Start(g.GM, g.GM.LoadLevel());
        Assert.True(g.RunUntil(() => g.GM.levelController is { IsDestroyed: false } lc && lc.Name != "TestStage1"));
        int stage = int.Parse(g.GM.levelController!.Name["TestStage".Length..]);
        Assert.InRange(stage, 1, 49);
        Assert.Equal(51, g.GM.Level);

        g.StartRun();
        g.GM.FinishGame(true, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.WIN));
        // The first parameter is the level, which must read 51 and not the number of the stage
        // drawn.
        Assert.Equal("51", g.Events().Single(e => e.Name == "level_end").Params[0].Value);
    }

    [Fact]
    public void AMissingStageFallsBackToTheFirstOne()
    {
        // Only a path, with no folder made there, so no stage file can be found under it. NewGame
        // is not used because it would register the other test stages.
        var empty = FlowGame.NewDataDir();
        // No shipped stage files: only the first stage exists.
        using var g = new FlowGame(h =>
        {
            h.Resources.ContentRoot = empty;
            h.Resources.RegisterTemplate(Const.STAGE_PATH + "1", () => TestStage.Build(1));
        });
        g.Booted();
        g.GM.Level = 3;
        g.Host.Routines.Start(g.GM, g.GM.LoadLevel());
        g.RunFor(0.5);
        Assert.Equal("TestStage1", g.GM.levelController!.Name);
        Assert.Equal(3, g.GM.Level);
    }

    [Fact]
    public void ProgressIsTheShareOfTheWayToTheFinishAndZeroOutsideARun()
    {
        using var g = NewGame().Booted();
        // No frame runs in this test, so the player stays exactly where it is put. Only z counts:
        // 25 gives 0.25, which puts the finish 100 away, and 130 gives 1.3, as the share is not
        // capped at 1.
        g.GM.Player!.Position = new Vector3(2, 0, 25);
        Assert.Equal(0f, g.GM.ProgressBar());
        g.GM.IsGameplay = true;
        Assert.Equal(0.25f, g.GM.ProgressBar(), 5);
        g.GM.Player!.Position = new Vector3(0, 0, 130);
        Assert.Equal(1.3f, g.GM.ProgressBar(), 5);
    }

    // slot, quest, spike hit, revived, player's number index, counts
    [Theory]
    [InlineData(0, 0, true, true, 0, true)]
    [InlineData(0, 1, false, false, 0, true)]
    [InlineData(0, 2, false, true, 0, true)]
    [InlineData(0, 2, true, false, 0, false)]
    [InlineData(0, 3, true, false, 0, false)]
    [InlineData(1, 2, false, false, 12, true)]
    [InlineData(1, 2, false, false, 11, false)]
    [InlineData(1, 3, false, false, 25, true)]
    [InlineData(1, 3, false, false, 24, false)]
    [InlineData(1, 0, false, false, 30, false)]
    [InlineData(2, 1, false, false, 0, true)]
    [InlineData(2, 1, false, true, 0, false)]
    [InlineData(2, 2, false, false, 0, false)]
    public void AWinAdvancesTheDailyChallengesItQualifiesFor(int slot, int quest, bool spike, bool revived, int number, bool counts)
    {
        using var g = NewGame().Booted();
        g.GM.dQuestID[slot] = quest;
        // One win adds 1, so a requirement of 5 keeps the challenge short of completion.
        g.GM.dQuestRequirement[slot] = 5;
        g.StartRun();
        // These facts must stand before FinishGame, which judges them. In the rows, slot 0's quest
        // 2 fails on a spike hit but allows a revive, slot 1's quests 2 and 3 need a number index
        // of at least 12 and 25, and slot 2's quest 1 fails after a revive.
        g.GM.IsSpike = spike;
        g.GM.IsRevive = revived;
        g.GM.levelController!.playerMove!.GetComponent<MergeBall>()!.currText = number;
        g.GM.FinishGame(true, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.WIN));
        // Decided at the finish, stored with the win's coins when they are collected (none here, so the
        // coins challenge of slot 1 stays where it is).
        Assert.Equal(0, g.GM.dQuestCurrent[slot]);
        Assert.True(g.GM.GrantWin(0));
        Assert.Equal(counts ? 1 : 0, g.GM.dQuestCurrent[slot]);
        // The saved value has to match the one in memory, since a restart reads the save.
        Assert.Equal(counts ? "1" : "0", Prefs.GetInt("SaveDQuestCurrent" + slot).ToString());
    }

    [Fact]
    public void ACompletedChallengeNeverCountsAndTwoTargetsShowThePopupOnce()
    {
        using var g = NewGame().Booted();
        var popup = new GameObject("ChallengeDone");
        // Switched off before the counter is added, so that adding it does not count as a showing.
        popup.SetActive(false);
        var shows = popup.AddComponent<ActivationCounter>();
        g.UI.challengeDone = popup;
        g.GM.dQuestID[0] = 0; g.GM.dQuestRequirement[0] = 1;
        // With number index 20 this quest would qualify (it needs 12), so only the completion flag
        // keeps it at 0.
        g.GM.dQuestID[1] = 2; g.GM.dQuestRequirement[1] = 1; g.GM.dQuestCompletion[1] = true;
        g.GM.dQuestID[2] = 0; g.GM.dQuestRequirement[2] = 1;
        g.StartRun();
        g.GM.levelController!.playerMove!.GetComponent<MergeBall>()!.currText = 20;
        g.GM.FinishGame(true, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.WIN));
        // Continue collects the win, and only then are the counters stored. Slots 0 and 2 both
        // reach their target of 1 in this one step, yet the popup may open just once.
        g.Host.Scene.FindObjectOfType<UIWin>(includeInactive: true)!.Continue();
        Assert.Equal(new[] { 1, 0, 1 }, g.GM.dQuestCurrent);
        Assert.Equal(1, shows.Enables);
        Assert.True(g.GM.IsQuestComplete);
    }

    private sealed class ActivationCounter : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }
}
