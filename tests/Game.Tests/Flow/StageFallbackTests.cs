/*
 * Checks what the game does when stages fail to load. Break registers a faulty resource under a
 * stage's path from the host callback, before the game boots. With one stage broken, another is
 * played under the unchanged stored level; with all of them broken, a notice appears and the game
 * then quits with a reason.
 */
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Tests.Flow;

public sealed class StageFallbackTests
{
    /// <summary>
    /// Covers three kinds of failure: a resource that is no template, a template whose object lacks
    /// a level controller, and a factory that throws. Any other text for `how` lands in the
    /// throwing case too.
    /// </summary>
    private static void Break(EngineHost host, int stage, string how)
    {
        string path = Const.STAGE_PATH + stage;
        host.Resources.Register(path, how switch
        {
            "wrong type" => () => new TextAsset(path, "{ not a stage"),
            "no level controller" => () => new Template(path, () => new GameObject("Stage" + stage)),
            _ => () => new Template(path, () => throw new InvalidDataException("the stage file is torn")),
        });
    }

    /// <summary>
    /// The last case shows the search wrapping round: after stage 50 comes stage 1.
    /// </summary>
    [Theory]
    [InlineData(1, "wrong type", "Stage2")]
    [InlineData(1, "no level controller", "Stage2")]
    [InlineData(1, "throws", "Stage2")]
    [InlineData(50, "throws", "Stage1")]
    public void A_stage_that_does_not_load_gives_way_to_the_next_that_does(int stage, string how, string played)
    {
        using var g = new FlowGame(host =>
        {
            Break(host, stage, how);
            // Stage 1 needs no record, as a new save starts there. Other levels must be stored
            // before the boot reads them.
            if (stage != 1) Prefs.SetString(UserData.Key, new UserData { level = stage }.ToJson());
        }).Booted();

        Assert.Equal(played, g.GM.levelController!.Name);
        Assert.Equal(stage, g.GM.Level); // the stored level stays what it was
        // `played[5..]` cuts off "Stage", so "Stage2" leaves "2".
        Assert.Contains(g.Host.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains($"Stage {stage} does not load; playing stage {played[5..]} instead", StringComparison.Ordinal));
        Assert.Null(g.Host.Scene.Find(StageFailureNotice.ObjectName));

        // A run on it plays as any other, and the next load tries the broken stage again and falls back again.
        g.StartRun();
        g.RunFor(3);
        Assert.True(g.GM.IsGameplay);
        g.Host.Routines.Start(g.GM, g.GM.RetryLevel());
        // The controller of the run before has the same name, so the name alone proves nothing:
        // the controller must not be destroyed and play must have stopped, which was still on
        // above.
        Assert.True(g.RunUntil(() => g.GM.levelController is { IsDestroyed: false } lc && lc.Name == played && !g.GM.IsGameplay, 5));
    }

    [Fact]
    public void When_no_stage_loads_the_game_says_so_on_screen_and_in_the_log_and_closes()
    {
        using var g = new FlowGame(host =>
        {
            for (int stage = 1; stage <= Const.TOTAL_LEVEL; stage++) Break(host, stage, "wrong type");
        });
        // Booted is not called here; the test runs frames until the notice is found.
        Assert.True(g.RunUntil(() => g.Host.Scene.Find(StageFailureNotice.ObjectName) != null, 10), "no notice");
        var notice = g.Host.Scene.Find(StageFailureNotice.ObjectName)!;
        var texts = notice.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Merge Roll cannot start", texts);
        Assert.Contains(texts, t => t.Contains("could be loaded", StringComparison.Ordinal));
        Assert.Contains(g.Host.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("No stage of the game loads", StringComparison.Ordinal));
        // The notice comes first and the quit later, so that there is time to read it.
        Assert.False(g.Host.QuitRequested);

        string? reason = null;
        // Subscribed before the wait, or the reason passed with the event would be missed.
        g.Host.Quitting += r => reason = r;
        Assert.True(g.RunUntil(() => g.Host.QuitRequested, GameManager.NoStageNoticeSeconds + 2), "the game did not close");
        Assert.Equal(GameManager.NoStageQuitReason, reason);
    }
}
