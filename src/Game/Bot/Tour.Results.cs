using System.Collections;

namespace MergeRoll.Game;

/// <summary>Tour steps of the result screens: a run lost on purpose with the revive taken, a second loss
/// and a retry, a declined revive and the lose screen's continue, the revive ring left to run out, and
/// won runs collected plainly and through the multiply video.</summary>
public static partial class Tour
{
    static partial void AddResultsSteps(List<TourStep> steps)
    {
        steps.Add(new TourStep("results: lose, revive, lose again, retry", ResultsLoseReviveRetry));
        steps.Add(new TourStep("results: decline the revive, continue", ResultsDeclineAndContinue));
        steps.Add(new TourStep("results: let the revive ring run out", ResultsRingRunsOut));
        steps.Add(new TourStep("results: win and multiply", p => ResultsWinAndCollect(p, "WatchAds")));
        steps.Add(new TourStep("results: win and continue", p => ResultsWinAndCollect(p, "Continue")));
    }

    private static UISTATE ResultsState => UIManager.Instance?.currState ?? UISTATE.MENU;

    private static bool ResultsSettled(UISTATE state) => UIManager.Instance is { IsChanging: false } ui && ui.currState == state;

    /// <summary>From the menu into a run, through the how-to overlay if it shows.</summary>
    private static IEnumerator ResultsStartRun(AutoPlayer p)
    {
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU), 30f);
        yield return p.Press("start");
        yield return p.WaitFor(() => ResultsState == UISTATE.INGAME || p.Reachable("tutorial_close") != null, 10f);
        if (p.Reachable("tutorial_close") != null) yield return p.Press("tutorial_close");
        yield return p.WaitFor(() => GameManager.Instance is { IsGameplay: true }, 10f);
    }

    private static IEnumerator ResultsLoseReviveRetry(AutoPlayer p)
    {
        p.Intent = RunIntent.Lose;
        yield return ResultsStartRun(p);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.REVIVE) || ResultsSettled(UISTATE.LOSE), 120f);
        if (ResultsSettled(UISTATE.REVIVE))
        {
            yield return p.Press("Revive");
            // The video plays to its end; the run goes on from the revive point.
            yield return p.WaitFor(() => ResultsSettled(UISTATE.INGAME) || ResultsSettled(UISTATE.LOSE) || ResultsSettled(UISTATE.REVIVE) && p.Reachable("NoThanks") != null, 30f);
            if (ResultsSettled(UISTATE.REVIVE)) yield return p.Press("NoThanks");
        }
        // The second loss of a run goes straight to the lose screen.
        yield return p.WaitFor(() => ResultsSettled(UISTATE.LOSE), 120f);
        yield return p.Press("Retry");
        yield return p.WaitFor(() => GameManager.Instance is { IsGameplay: true }, 15f);
        yield return ResultsFinishLostRun(p, "Continue");
    }

    private static IEnumerator ResultsDeclineAndContinue(AutoPlayer p)
    {
        p.Intent = RunIntent.Lose;
        yield return ResultsStartRun(p);
        yield return ResultsFinishLostRun(p, "Continue");
    }

    /// <summary>A run heading for the water: the revive declined (if offered), then the lose screen left by a button.</summary>
    private static IEnumerator ResultsFinishLostRun(AutoPlayer p, string loseButton)
    {
        p.Intent = RunIntent.Lose;
        yield return p.WaitFor(() => ResultsSettled(UISTATE.REVIVE) || ResultsSettled(UISTATE.LOSE), 120f);
        if (ResultsSettled(UISTATE.REVIVE)) yield return p.Press("NoThanks");
        yield return p.WaitFor(() => ResultsSettled(UISTATE.LOSE), 10f);
        yield return p.Press(loseButton);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU), 15f);
    }

    private static IEnumerator ResultsRingRunsOut(AutoPlayer p)
    {
        p.Intent = RunIntent.Lose;
        yield return ResultsStartRun(p);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.REVIVE) || ResultsSettled(UISTATE.LOSE), 120f);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.LOSE), 10f);
        yield return p.Press("Continue");
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU), 15f);
    }

    private static IEnumerator ResultsWinAndCollect(AutoPlayer p, string button)
    {
        p.Intent = RunIntent.Win;
        yield return ResultsStartRun(p);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.WIN) || ResultsSettled(UISTATE.REVIVE) || ResultsSettled(UISTATE.LOSE), 180f);
        if (!ResultsSettled(UISTATE.WIN))
        {
            yield return ResultsFinishLostRun(p, "Continue");
            yield break;
        }
        // Let the needle swing a little, so the multiplier differs from lap to lap.
        yield return p.Wait(0.6f + 0.35f * (p.Laps % 4));
        yield return p.Press(button);
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU) || ResultsSettled(UISTATE.PROGRESS_SKIN), 30f);
        if (ResultsSettled(UISTATE.PROGRESS_SKIN))
        {
            // The progress screen has its own steps; here it is only left the plain way.
            yield return p.WaitFor(() => p.Reachable("continue_progress") != null || p.Reachable("skip_skin") != null, 10f);
            yield return p.Press(p.Reachable("continue_progress") != null ? "continue_progress" : "skip_skin");
        }
        yield return p.WaitFor(() => ResultsSettled(UISTATE.MENU), 30f);
    }
}
