using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>What one headless run of the built-in player on a stage came to.</summary>
public sealed record StageRunResult(int Stage, UISTATE Outcome, int FinalNumber, int Coins, double GameSeconds, string? FailReason)
{
    public bool Won => Outcome == UISTATE.WIN;
}

/// <summary>Plays one stage headless with the built-in player, from the menu to its outcome.</summary>
public static class StageRun
{
    public static StageRunResult Play(int stage, int seed = 1, double maxSeconds = 240, Action<EngineHost>? onFrame = null)
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new HostOptions { Seed = seed, LogToConsole = false });
        GameBoot.Start(host, new GameOptions { Autoplay = true });
        var ui = UIManager.Instance!;
        var gm = GameManager.Instance!;
        if (!HeadlessBackend.RunUntil(host, () => ui.BootDone && !ui.IsChanging && gm.levelController != null, 20))
            return new StageRunResult(stage, ui.currState, 0, 0, 0, "boot");

        if (stage != 1)
        {
            gm.Level = stage;
            bool loaded = false;
            gm.StartCoroutine(LoadThen(gm, () => loaded = true));
            HeadlessBackend.RunUntil(host, () => loaded, 5);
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

    private static System.Collections.IEnumerator LoadThen(GameManager gm, Action done)
    {
        yield return gm.LoadLevel(false);
        done();
    }
}
