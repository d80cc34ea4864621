using MergeRoll.Game;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;

namespace MergeRoll.Tools.Replay;

/// <summary>The two frames measured, reached through the game itself with the built-in player.</summary>
internal static class Scenes
{
    /// <summary>Copies in the finish run-out (the number on the ball); 40 unless --copies says otherwise.</summary>
    public static int Copies = 40;
    /// <summary>The numbers of copies a bench takes turns with.</summary>
    public static int[] CopyCounts = { 40 };
    /// <summary>The 3D view's quality (100, 75 or 50), as the settings' row or --quality sets it.</summary>
    public static int Quality = 100;
    /// <summary>The qualities a bench takes turns with.</summary>
    public static int[] Qualities = { 100 };
    public static (int W, int H) WindowSize = (540, 960);

    private static bool RunUntil(EngineHost host, VirtualClockWindow backend, Func<bool> until, double seconds) => backend.RunUntil(host, until, seconds);

    private static void Boot(EngineHost host)
    {
        KeyValueStore.OpenDefault(host);
        if (!GameBoot.StartToMenu(host, new GameOptions { Autoplay = true, Quality = Quality })) Fail("the game did not boot");
    }

    /// <summary>A ball numbered 40 is set down before the finish gate; the frames start once its 40 copies roll
    /// into the counter at the run-out's time scale (the set-up of the finish benchmark of tools/Bench).</summary>
    public static void Finish(EngineHost host)
    {
        Boot(host);
        if (StageRun.StartRunOut(host, Copies) is { } why) Fail(why);
    }

    public static void CheckStillRolling(EngineHost host)
    {
        var gm = GameManager.Instance!;
        if (host.Time.TimeScale != StageRun.RunOutTimeScale || gm.CountBall >= gm.TotalBall)
            Fail($"the run-out ended before the measured frames did ({gm.CountBall}/{gm.TotalBall} counted)");
    }

    /// <summary>Stage 1 ten game seconds into the run: balls, coins, spikes and the HUD in view.</summary>
    public static void MidRun(EngineHost host, VirtualClockWindow backend)
    {
        Boot(host);
        var gm = GameManager.Instance!;
        if (!RunUntil(host, backend, () => gm.IsGameplay, 20)) Fail("the built-in player did not start the run");
        double start = host.Time.GameTime;
        RunUntil(host, backend, () => host.Time.GameTime - start >= 10, 20);
        if (!gm.IsGameplay) Fail("the run ended within ten seconds");
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void Fail(string why) => throw new InvalidOperationException("Replay set-up: " + why + ".");
}
