using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>What one headless run of the built-in player on a stage came to.</summary>
public sealed record StageRunResult(int Stage, UISTATE Outcome, int FinalNumber, int Coins, double GameSeconds, string? FailReason)
{
    public bool Won => Outcome == UISTATE.WIN;
}

/// <summary>Plays one stage headless with the built-in player, from the menu to its outcome.</summary>
public static class StageRun
{
    /// <summary>Plays the stage with <paramref name="upgradeLevel"/> stored (every ball's number rises with it); a run
    /// with no outcome after <paramref name="maxSeconds"/> of the virtual clock is reported as a timeout. With
    /// <paramref name="keys"/> the player steers with the arrow keys and taps the speed bar with Space.</summary>
    public static StageRunResult Play(int stage, int seed = 1, double maxSeconds = 240, Action<EngineHost>? onFrame = null, int upgradeLevel = 1, bool keys = false)
    {
        // What a run writes (the analytics log) goes to a folder of its own, not the player's data folder.
        string dataDir = Directory.CreateTempSubdirectory("mergeroll-run-").FullName;
        try
        {
            using var host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = seed, LogToConsole = false, DataDir = dataDir });
            return Play(host, stage, maxSeconds, onFrame, upgradeLevel, keys);
        }
        finally { DeleteQuietly(dataDir); }
    }

    /// <summary>Removes a run's own data folder; one that cannot be removed is left for the system's temp clean-up.</summary>
    private static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static StageRunResult Play(EngineHost host, int stage, double maxSeconds, Action<EngineHost>? onFrame, int upgradeLevel, bool keys)
    {
        bool booted = Boot(host);
        if (host.Scene.FindObjectOfType<AutoPlayer>() is { } bot) bot.SteerByKeys = keys;
        var ui = UIManager.Instance!;
        var gm = GameManager.Instance!;
        if (!booted) return new StageRunResult(stage, ui.currState, 0, 0, 0, "boot");
        // The stage standing after the boot is stage 1 at the stored level; the balls take a new level when built.
        if (stage != 1 || upgradeLevel != gm.UpgradeLevel)
        {
            gm.UpgradeLevel = upgradeLevel;
            LoadStage(host, stage);
        }

        double start = host.Time.GameTime;
        int finalNumber = 0;
        HeadlessBackend.RunUntil(host, () =>
        {
            onFrame?.Invoke(host);
            var pm = gm.levelController?.playerMove;
            if (pm?.mergeBall != null && pm.GameObject.ActiveInHierarchy) finalNumber = pm.mergeBall.currText + 1;
            if (gm.TotalBall > 0) finalNumber = gm.TotalBall;
            return ui.currState is UISTATE.WIN or UISTATE.LOSE or UISTATE.REVIVE;
        }, maxSeconds);

        string? why = ui.currState == UISTATE.WIN ? null : gm.levelController?.playerMove?.failReason is { Length: > 0 } r ? r : "timeout";
        return new StageRunResult(stage, ui.currState, finalNumber, gm.TempMoney, host.Time.GameTime - start, why);
    }

    /// <summary>Boots the game with the built-in player on the host and runs it until the first stage is in
    /// place and the screens have settled; false when that does not happen within 20 game seconds.</summary>
    public static bool Boot(EngineHost host) => GameBoot.StartToMenu(host, new GameOptions { Autoplay = true }, 20);

    /// <summary>Makes the stage the current level and replaces the stage in the scene with it, as the game
    /// does between runs; false when the load does not finish within 5 game seconds.</summary>
    public static bool LoadStage(EngineHost host, int stage)
    {
        host.MakeCurrent();
        var gm = GameManager.Instance!;
        gm.Level = stage;
        bool loaded = false;
        // The player waits for the new stage: a run started meanwhile would release the old stage's balls
        // and leave the new one's locked in place.
        var players = host.Scene.FindObjectsOfType<AutoPlayer>().Where(p => p.Enabled).ToList();
        foreach (var p in players) p.Enabled = false;
        gm.StartCoroutine(LoadThen(gm, () => loaded = true));
        bool done = HeadlessBackend.RunUntil(host, () => loaded, 5);
        foreach (var p in players) p.Enabled = true;
        return done;
    }

    /// <summary>The finish run-out's time scale once the speed bar has been stopped on its best reading.</summary>
    public const float RunOutTimeScale = 12f;

    /// <summary>On a booted game: the stage's balls start at <paramref name="copies"/>, stage 1 is loaded and the
    /// built-in player starts the run; the player's ball is set down just before the finish gate (past every
    /// standing ball, the way a revive sets it down) and the game runs until the ball has burst into its copies
    /// and they roll at the run-out's time scale. Null when that happened, else what did not.</summary>
    public static string? StartRunOut(EngineHost host, int copies)
    {
        var gm = GameManager.Instance!;
        gm.UpgradeLevel = copies;
        if (!LoadStage(host, 1)) return "stage 1 did not load";
        if (!HeadlessBackend.RunUntil(host, () => gm.IsGameplay, 20)) return "the built-in player did not start the run";
        var lc = gm.levelController!;
        var player = lc.playerMove!;
        if (player.mergeBall?.currText != copies - 1) return $"the player's ball shows {player.mergeBall?.currText + 1}, not {copies}";
        var finish = lc.finish!.Position;
        player.Transform.Position = new System.Numerics.Vector3(0f, finish.Y + player.Transform.LocalScale.X / 2f, finish.Z - 3f);
        return HeadlessBackend.RunUntil(host, () => host.Time.TimeScale == RunOutTimeScale && lc.duplicateBall.Length == copies, 30)
            ? null
            : $"no run-out of {copies} copies at time scale {RunOutTimeScale} (time scale {host.Time.TimeScale}, {lc.duplicateBall.Length} copies)";
    }

    private static System.Collections.IEnumerator LoadThen(GameManager gm, Action done)
    {
        yield return gm.LoadLevel(false);
        done();
    }
}
