/*
 * Checks the speed bar at the finish and the run figures on the HUD. The needle's angle is first
 * mapped to a row directly through SpeedBarOutcome; the other tests boot a FlowGame on the bare
 * TestStage, start a run and drive it by clicks, taps and elapsed time. What a choice did is read
 * back from the multiplier, the finish speed and the host's time scale. The last two tests leave
 * the bar alone and follow level, progress and purse.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Flow;

public class SpeedBarTests
{
    // Band edges belong to no band and fall through to the best row.
    [Theory]
    [InlineData(0f, 12f, 5f, 3)]
    [InlineData(8.7f, 12f, 5f, 3)]
    [InlineData(9f, 10f, 6f, 2)]
    [InlineData(26.6f, 10f, 6f, 2)]
    [InlineData(26.7f, 12f, 5f, 3)]
    [InlineData(30f, 7f, 8f, 1)]
    [InlineData(45f, 12f, 5f, 3)]
    [InlineData(352f, 12f, 5f, 3)]
    [InlineData(350f, 12f, 5f, 3)]
    [InlineData(340f, 10f, 6f, 2)]
    [InlineData(334f, 12f, 5f, 3)]
    [InlineData(320f, 7f, 8f, 1)]
    [InlineData(315f, 12f, 5f, 3)]
    public void TheNeedleAngleChoosesTheRow(float angle, float timeScale, float cameraSpeed, int multiplier)
    {
        // The two sides are not mirror images: 26.6 still gives the row of 10, while 334, which is
        // -26, already falls through to 12.
        var row = SpeedBarOutcome.ForAngle(angle);
        // Boost has no column of its own: it is expected for the time scales above 8, so for 10
        // and 12 but not for 7.
        Assert.Equal((timeScale, cameraSpeed, multiplier, timeScale > 8), (row.TimeScale, row.CameraSpeed, row.Multiplier, row.Boost));
    }

    /// <summary>
    /// Opens the bar directly after the start of a run instead of rolling the ball to the line. The
    /// caller owns the returned game and has to dispose it, hence the `using var _ = g` in the
    /// tests.
    /// </summary>
    private static (FlowGame Game, UIGameplay Hud) AtTheFinish()
    {
        var g = new FlowGame(TestStage.RegisterAll).Booted();
        g.StartRun();
        var hud = g.UI.uiGameplay!;
        hud.EnableSpeedBar();
        return (g, hud);
    }

    [Fact]
    public void AClickWithinOneFrameStopsTheNeedle()
    {
        var (g, hud) = AtTheFinish();
        using var _ = g;
        g.RunFor(0.3);
        // The needle's tween has to end first, or it would go on turning the needle away from the
        // angle set next.
        Tweens.Kill(hud.needle!);
        hud.needle!.LocalEulerAngles = new Vector3(0, 0, 30);
        // The backend takes screen coordinates, so the canvas point is converted first.
        g.Backend.Click(g.CanvasToScreen(new Vector2(540, 300)));
        g.RunFor(1.0 / 60);
        Assert.False(hud.IsTimer);
        Assert.Equal(1, g.GM.Multiplier);
        Assert.Equal(7f, g.GM.speedIncreaseEnding);
    }

    [Fact]
    public void ATapStopsTheNeedleAndTheRowSetsTheFinish()
    {
        var (g, hud) = AtTheFinish();
        using var _ = g;
        Assert.Equal(0.2f, g.Host.Time.TimeScale);
        Assert.True(hud.IsTimer);
        Assert.True(hud.SpeedBarPanel!.ActiveSelf);
        g.RunFor(0.5);

        Tweens.Kill(hud.needle!);
        // 12 degrees lies between 9 and 26.6, which gives time scale 10 and multiplier 2.
        hud.needle!.LocalEulerAngles = new Vector3(0, 0, 12);
        g.Tap(new Vector2(540, 300));
        Assert.True(g.RunUntil(() => !hud.IsTimer, 0.2));
        Assert.Equal(2, g.GM.Multiplier);
        Assert.Equal(10f, g.GM.speedIncreaseEnding);
        // The slow motion lasts while the panel pops and shrinks.
        g.RunFor(0.3);
        Assert.Equal(0.2f, g.Host.Time.TimeScale);
        Assert.True(g.RunUntil(() => !hud.SpeedBarPanel!.ActiveSelf, 1));
        // The row's time scale reaches the clock only once the panel is gone, though the
        // multiplier was set at the tap.
        Assert.Equal(10f, g.Host.Time.TimeScale);
    }

    [Fact]
    public void WithoutATapInTimeTheSlowOutcomeApplies()
    {
        var (g, hud) = AtTheFinish();
        using var _ = g;
        // A value the timeout does not give, so the 1 expected below proves that running out of
        // time overwrites it.
        g.GM.Multiplier = 3;
        // 0.6 s of game time at a fifth of the speed: three real seconds.
        g.RunFor(2.9);
        // 2.9 real seconds at 0.2 make 0.58 of game time, just short of 0.6; the next 0.2 seconds
        // carry it over.
        Assert.True(hud.IsTimer);
        Assert.True(g.RunUntil(() => !hud.IsTimer, 0.2));
        Assert.False(hud.SpeedBarPanel!.ActiveSelf);
        Assert.Equal((7f, 1, 7f), (g.GM.speedIncreaseEnding, g.GM.Multiplier, g.Host.Time.TimeScale));

        // A late tap must not choose a row any more: the multiplier stays at the 1 of the timeout.
        g.Tap(new Vector2(540, 300));
        g.RunFor(0.2);
        Assert.Equal(1, g.GM.Multiplier);
    }

    [Fact]
    public void TheTimerStandsStillWhileTheGameClockIsStopped()
    {
        var (g, hud) = AtTheFinish();
        using var _ = g;
        // The timer counts game time, so at scale 0 five real seconds add nothing to it.
        g.Host.Time.TimeScale = 0;
        g.RunFor(5);
        Assert.True(hud.IsTimer);
    }

    [Fact]
    public void SwitchedOffRemotelyTheFinishRunsAtSixAndKeepsTheMultiplier()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        g.Remote.speedBar = false;
        g.StartRun();
        var hud = g.UI.uiGameplay!;
        hud.EnableSpeedBar();
        Assert.False(hud.IsTimer);
        Assert.False(hud.SpeedBarPanel!.ActiveSelf);
        // No row is applied here: the multiplier is still the 0 a run starts with, and the clock
        // goes straight to 6 without slow motion.
        Assert.Equal((6f, 0, 6f), (g.GM.speedIncreaseEnding, g.GM.Multiplier, g.Host.Time.TimeScale));
    }

    [Fact]
    public void ATapWhileThePanelIsHiddenDoesNothing()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        g.StartRun();
        g.Tap(new Vector2(540, 300));
        g.RunFor(0.2);
        Assert.Equal(0, g.GM.Multiplier);
        Assert.Equal(6f, g.GM.speedIncreaseEnding);
        Assert.Equal(1f, g.Host.Time.TimeScale);
    }

    [Fact]
    public void TheHudShowsTheLevelAndFillsWithProgress()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        g.GM.Level = 7;
        g.StartRun();
        var hud = g.UI.uiGameplay!;
        Assert.Equal("7", hud.level!.Value);
        // A marker, not the ball, so the run's own rolling does not move it.
        g.GM.Player = new GameObject("Marker").Transform;
        // Halfway to the finish: 50 of 100 fills the bar to 0.5, compared to three decimals.
        g.GM.Player.Position = new Vector3(0, 0, TestStage.FinishZ / 2);
        g.RunFor(0.05);
        Assert.Equal(0.5f, hud.fillProgress!.FillAmount, 3);
        // The purse counts the run's coins, not the balance.
        Assert.Equal(CoinAmount.Gain("0"), hud.coins!.Value);
        g.GM.TempMoney += PlayerMovement.CoinValue;
        g.RunFor(UIGameplay.RollTime * 2);
        Assert.Equal(CoinAmount.Gain("50"), hud.coins!.Value);
        // The coins of the run are not paid into the balance while it is still going.
        Assert.Equal(100, g.GM.Money);
    }

    [Fact]
    public void ThePurseRollsUpToTheFinishPayoutAndANewRunStartsAtZero()
    {
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        g.StartRun();
        var hud = g.UI.uiGameplay!;
        g.GM.TempMoney = 150;
        g.RunFor(UIGameplay.RollTime * 3);
        Assert.Equal(UIGameplay.RunCoins(150), hud.coins!.Value);
        // The finish replaces the amount with the payout: the figure climbs to it instead of jumping.
        g.GM.TempMoney = 580;
        g.RunFrames(2);
        // Reads the number behind the plus sign. Without a plus, IndexOf gives -1 and the slice
        // starts at 0, so the whole text is parsed.
        int shown = int.Parse(hud.coins.Value[(hud.coins.Value.IndexOf('+') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // Strictly between the old 150 and the new 580: neither standing still nor a jump passes.
        Assert.InRange(shown, 151, 579);
        g.RunFor(UIGameplay.RollTime * 3);
        Assert.Equal(UIGameplay.RunCoins(580), hud.coins.Value);
        g.GM.TempMoney = 0;
        // One frame is enough on the way down: a smaller amount is shown at once, not rolled to.
        g.RunFrames(1);
        Assert.Equal(UIGameplay.RunCoins(0), hud.coins.Value);
    }
}
