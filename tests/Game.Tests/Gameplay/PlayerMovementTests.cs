/*
 * Runs the player's ball through a headless game and checks rolling, steering, coins, launches,
 * the chest and the reset. Each test builds its own world with FlowGame.OnStage, from a flat track
 * plus extra JSON members, and disposes it at the end. Play starts the run, Drag and Release feed
 * the pointer, and the Run calls let time pass before state is read. The order counts: a press
 * made before Play must not become a drag. Positions are compared with ranges, because they come
 * out of stepped physics.
 */
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.UI;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

public class PlayerMovementTests
{
    [Fact]
    public void BallRollsAtItsSpeedAndStaysPutBeforePlay()
    {
        // The track runs to z = 80, so two seconds at speed 7 end far short of the finish.
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""), upgradeLevel: 5);
        w.RunFor(1);
        Assert.InRange(w.Player.Transform.Position.Z, -0.05f, 0.05f);
        w.Play();
        w.RunFor(2);
        Assert.Equal(7f, w.Player.speed);
        // Speed 7 for 2 seconds gives at most about 14, and the lower bound leaves 1.5 for getting
        // up to speed.
        Assert.InRange(w.Player.Transform.Position.Z, 12.5f, 14.5f);
        Assert.InRange(w.Player.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void DragLeftSteersLeftAndReleaseLocksTheSide()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Play();
        // Moves the pointer from 300 to 180 in steps of 6 pixels; negative X is left, on the
        // screen and on the track.
        w.Drag(300, -120, 20);
        Assert.True(w.Player.IsDrag);
        Assert.Equal(PlayerMovement.Free, w.Player.rb!.Constraints);
        // Taken while the drag is still on, so the last range also covers any drift in the release
        // frame.
        float x = w.Player.Transform.Position.X;
        Assert.True(x < -0.3f, $"x = {x}");
        w.Release();
        Assert.False(w.Player.IsDrag);
        Assert.Equal(PlayerMovement.SideLocked, w.Player.rb!.Constraints);
        w.RunFor(1);
        Assert.InRange(w.Player.Transform.Position.X, x - 0.1f, x + 0.1f);
    }

    [Fact]
    public void AClickWithinOneFrameDuringADragEndsItAndLocksTheSide()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Play();
        w.Drag(300, -60, 10);
        // Proves that a drag was running; without this the checks below would also hold for one
        // that never began.
        Assert.True(w.Player.IsDrag);
        // Lifted, then tapped and lifted again, all before the next frame.
        w.Backend.SetPointer(new Vector2(240, 400), false);
        // No frame runs between the lift and this click, so the game meets both in the single
        // frame that follows and must not mistake the new press for the old drag.
        w.Backend.Click(new Vector2(250, 400));
        w.RunFrames(1);
        Assert.False(w.Player.IsDrag);
        Assert.Equal(0f, w.Player.DeltaPos);
        Assert.Equal(PlayerMovement.SideLocked, w.Player.rb!.Constraints);
    }

    [Fact]
    public void TheSameDragSteersTheSameInEveryWindowSize()
    {
        // A drag over a tenth of the screen's width: 54 pixels in the default window, 108 on a phone.
        float Steered(int width, int height)
        {
            // Start and distance scale with the width: 270 by -54 pixels at 540, 540 by -108 at
            // 1080, both over 10 frames.
            using var w = FlowGame.OnStage(FlowGame.Flat(80, ""), width: width, height: height);
            w.Play();
            w.Drag(width * 0.5f, -width * 0.1f, 10);
            w.Release();
            return w.Player.Transform.Position.X;
        }
        float small = Steered(540, 960), phone = Steered(1080, 1920);
        // The third argument is a tolerance in track units, not a number of decimals.
        Assert.Equal(phone, small, 0.02f);
        // 108 reference pixels at 20 N each move the ball about 0.86 across (a ninth of the lane).
        Assert.InRange(small, -1.1f, -0.6f);
    }

    [Fact]
    public void HardFlicksAtTheWallStopAtIt()
    {
        // Flicks of 100 to 200 pixels a frame; every sixth frame at 60 Hz has no physics step and hands
        // its force on to the next.
        using var w = FlowGame.OnStage(FlowGame.Flat(200, ""));
        w.Play();
        float widest = 0f;
        for (int flick = 0; flick < 20; flick++)
        {
            // The remainder cycles through 0, 1 and 2, giving flicks of -100, -150 and -200 pixels
            // within one frame.
            w.Drag(270f, -100f - 50f * (flick % 3), 1);
            // Left is negative, so the sign is turned to get a distance. Sampling after each of
            // these frames catches an overshoot that a later bounce would hide.
            for (int i = 0; i < 3; i++) { w.RunFrames(1); widest = MathF.Max(widest, -w.Player.Transform.Position.X); }
            w.Release();
        }
        Assert.True(w.GM.IsGameplay);
        // The lower bound shows that the ball did get to the wall, the upper one that it was not
        // pushed through.
        Assert.InRange(widest, 3.3f, 3.95f);
    }

    [Fact]
    public void PressBeforePlayIsNotADrag()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Backend.SetPointer(new Vector2(300, 400), true);
        w.RunFrames(1);
        w.Play();
        // The pointer stays down from before Play and travels from 300 to 186, which would steer
        // clearly if the early press had counted.
        for (int i = 0; i < 20; i++) { w.Backend.SetPointer(new Vector2(300 - 6 * i, 400), true); w.RunFrames(1); }
        Assert.False(w.Player.IsDrag);
        Assert.Equal(0f, w.Player.DeltaPos);
        Assert.InRange(w.Player.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void CoinIsCollectedForFiftyEvenWhilePlayIsStopped()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "coins": [ { "x": 0, "z": 5 } ] """));
        w.Play();
        Assert.True(w.RunUntil(() => w.GM.TempMoney == 50, 3));
        // Play is switched off right after the money arrives, so the coin's removal and its effect
        // have to finish without it.
        w.GM.IsGameplay = false;
        w.RunFrames(1);
        Assert.Null(w.StageChild("Coins/Coin0"));
        Assert.True(w.RunUntil(() => w.Particles.Contains(EffectNames.CoinCollect), 0.2));
    }

    [Fact]
    public void LaunchPadThrowsTheBallUpAndCountsForTheLaunchChallenge()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "jumps": [ { "x": 0, "z": 5, "width": 3, "depth": 2 } ] """));
        // Slot 1 is given the launch challenge with a target of 5, so a single launch must read 1
        // and leave the quest open.
        w.GM.dQuestID[1] = 4;
        w.GM.dQuestRequirement[1] = 5;
        w.Play();
        float top = 0f;
        // The peak is kept frame by frame, because the ball may be down again when the 120 frames
        // are over.
        for (int i = 0; i < 120; i++) { w.RunFrames(1); top = MathF.Max(top, w.Player.Transform.Position.Y); }
        Assert.InRange(top, 4f, 9f);
        Assert.Equal(1, w.GM.dQuestCurrent[1]);
        Assert.False(w.GM.IsQuestComplete);
    }

    [Fact]
    public void ALaunchBurstsAtTheTakeOffAndPuffsWhereTheBallComesDownAgain()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "jumps": [ { "x": 0, "z": 5, "width": 3, "depth": 2 } ] """));
        // Measured before the run, so that the height checks are relative to where the ball's
        // centre lies on the flat track.
        float rest = w.Player.Transform.Position.Y;
        w.Play();
        // NaN fails each comparison, so a landing height that was never recorded cannot pass the
        // check below.
        float top = rest, landAtBall = float.NaN;
        GameObject? launch = null, land = null;
        Vector3 launchAt = default;
        for (int i = 0; i < 180 && land == null; i++)
        {
            w.RunFrames(1);
            float y = w.Player.Transform.Position.Y;
            top = MathF.Max(top, y);
            // Only an active object counts, and the first one found is kept for the rest of the
            // loop.
            if (launch == null && w.Host.Scene.Find("Launch") is { ActiveInHierarchy: true } l0) launch = l0;
            // Placed a physics step after it is taken out.
            if (launch != null && launchAt == default && launch.Transform.Position != Vector3.Zero) launchAt = launch.Transform.Position;
            // The ball's height is stored in the frame the puff is first seen, and finding it ends
            // the loop.
            if (w.Host.Scene.Find("Land") is { ActiveInHierarchy: true } l) { land = l; landAtBall = y; }
        }
        Assert.True(launch != null, "no take-off burst");
        Assert.InRange(launchAt.Y, rest - 1f, rest + 0.5f);
        // The pad is 2 deep around z = 5 and so covers 4 to 6; the range allows one unit more on
        // either side.
        Assert.InRange(launchAt.Z, 3f, 7f);
        Assert.NotNull(land);
        // Shown two physics steps after the touch-down, by then the ball may have bounced a little.
        Assert.True(top > rest + 3f && landAtBall < rest + 1f, $"the landing puff came with the ball at {landAtBall} (rest {rest}, top {top})");
        // Gives the puff time to be placed before its position is read.
        w.RunFor(0.1);
        Assert.InRange(land!.Transform.Position.Y, rest - 1f, rest + 0.5f);
        Assert.True(land.Transform.Position.Z > 7f, $"the landing puff at {land.Transform.Position} is not past the pad");
    }

    [Fact]
    public void ChestWinsTheLevelAtOnce()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, """ "chests": [ { "x": 0, "z": 8 } ] """));
        w.Play();
        // The win comes in two steps: the ball is stopped first, then the end screen must follow
        // within 0.6 seconds.
        Assert.True(w.RunUntil(() => w.Player.speed == 0f, 4));
        Assert.True(w.RunUntil(() => w.Ended, 0.6));
        Assert.Equal(UISTATE.WIN, w.UI.currState);
        Assert.Equal(500, w.GM.TempMoney);
        Assert.Equal(0f, w.Player.speed);
        Assert.Equal(PlayerMovement.Frozen, w.Player.rb!.Constraints);
        Assert.True(w.StageChild("Chests/Chest0")!.GetComponent<Animator>()!.Enabled);
        Assert.Contains(100, w.Host.Vibration.Pulses);
    }

    [Fact]
    public void ResetPlayerStopsAndHoldsTheBallForTheRevive()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(60, ""));
        w.Play();
        // The drag is not released, so ResetPlayer has a live drag, an offset and a moving body to
        // clear.
        w.Drag(300, 50, 5);
        w.PlayerBall.isSpike = true;
        w.Player.ResetPlayer();
        Assert.False(w.Player.IsDrag);
        Assert.Equal(0f, w.Player.DeltaPos);
        Assert.False(w.PlayerBall.isSpike);
        // The revive hold uses PositionLocked, unlike the chest win, which leaves the body Frozen.
        Assert.Equal(PlayerMovement.PositionLocked, w.Player.rb!.Constraints);
        Assert.Equal(Vector3.Zero, w.Player.rb.Velocity);
    }
}
