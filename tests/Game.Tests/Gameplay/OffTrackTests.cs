using System.Numerics;
using MergeRoll.Game.Tests.Flow;
using Xunit.Abstractions;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Stages;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>The player's ball stays on the track, and a ball that leaves it anyway ends the run.</summary>
public class OffTrackTests(ITestOutputHelper output)
{
    /// <summary>Where a ball in play may be: never below the floor, never flung high into the air, sunk into
    /// a wall at most its thickness, and outside the lane otherwise only after coming over a wall in the
    /// air (a drag after a launch pad may do that; the safety net then ends the run). Stricter than the
    /// safety net on purpose.</summary>
    private static string? OffTrack(GameManager gm, ref bool overTheWall)
    {
        var lc = gm.levelController!;
        var ball = lc.playerMove!;
        var bounds = lc.GetComponentInChildren<TrackBounds>()!;
        var p = bounds.Transform.InverseTransformPoint(ball.Transform.Position);
        var piece = bounds.pieces.FirstOrDefault(t => p.Z >= t.Z0 - 0.01f && p.Z <= t.Z1 + 0.01f);
        if (piece == null) return $"beyond the track's ends at {p}";
        float height = p.Y - piece.HeightAt(p.Z);
        if (height > 20f) return $"flung {height:F0} above the surface at {p}";
        float side = MathF.Abs(p.X) - piece.Width / 2f;
        if (side <= 0.15f) return height < -0.1f ? $"below the surface at {p}" : null;
        if (overTheWall) return null;
        // Coming over the wall in the air; afterwards the safety net's business.
        if (height >= StageLayout.WallHeight) { overTheWall = true; return null; }
        // A hard drag may sink the ball into a wall (and a release lock it there): still on the track.
        if (side > StageLayout.WallThickness) return $"through the side wall at {p}";
        if (height < -0.1f) return $"below the surface inside the wall at {p}";
        return null;
    }

    private static bool IsOutcome(UISTATE s) => s is UISTATE.WIN or UISTATE.LOSE or UISTATE.REVIVE;

    private static bool InPlay(GameManager gm) =>
        gm.IsGameplay && gm.levelController?.playerMove is { isFinish: false } pm && pm.GameObject.ActiveInHierarchy;

    [Fact]
    public void TwoSwipesIntoTheWallWithALiftBetweenLeaveTheBallOnTheTrack()
    {
        // Side-locked while pressed into the wall, the ball used to be thrown upward at ~75 units/s or
        // driven through the floor, and then fell forever with the game still in play.
        using var g = new FlowGame().Booted();
        g.StartRun();
        var centre = g.Backend.ScreenSize / 2;
        bool over = false;
        void Frame()
        {
            g.Backend.Advance(g.Backend.FrameSeconds);
            g.Host.Tick();
            if (InPlay(g.GM)) Assert.Null(OffTrack(g.GM, ref over));
        }
        for (int swipe = 0; swipe < 2; swipe++)
        {
            for (int i = 0; i <= 10; i++) { g.Backend.SetPointer(new Vector2(centre.X * (1f - i / 10f), centre.Y), true); Frame(); }
            for (int i = 0; i < 6; i++) { g.Backend.SetPointer(new Vector2(0f, centre.Y), false); Frame(); }
        }
        var ball = g.GM.levelController!.playerMove!;
        Assert.True(ball.Transform.Position.X < -3f, "the swipes reached the wall");
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = 0; i < 60 * 120 && !IsOutcome(g.UI.currState); i++)
        {
            Frame();
            if (!InPlay(g.GM)) continue;
            top = MathF.Max(top, ball.Transform.Position.Y);
            bottom = MathF.Min(bottom, ball.Transform.Position.Y);
        }
        // The first stage has no launch pads: the ball rolls on the surface (6 at the start, 0 at the end).
        Assert.InRange(top, 0f, 8f);
        Assert.InRange(bottom, 0f, 8f);
        Assert.True(IsOutcome(g.UI.currState), $"the run did not end in two minutes (state {g.UI.currState})");
        if (g.UI.currState != UISTATE.WIN) Assert.NotEqual("", ball.failReason);
    }

    public static TheoryData<string, Vector3> Escapes => new()
    {
        { "through the floor", new Vector3(0f, -6f, 10f) },
        { "over the left side", new Vector3(-7f, 1f, 10f) },
        { "over the right side", new Vector3(7f, 1f, 10f) },
        { "behind the start", new Vector3(0f, 1f, -20f) },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void ABallThatLeavesTheTrackLosesTheRunAsOut(string how, Vector3 where)
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, """ "revivePoints": [ { "z": 0 }, { "z": 30 } ] """));
        w.Play();
        w.RunFor(1);
        w.Player.Transform.Position = where;
        w.RunFrames(1);
        Assert.False(w.GM.IsGameplay, how);
        Assert.Equal("out", w.Player.failReason);
        Assert.Equal(PlayerMovement.PositionLocked, w.Player.rb!.Constraints);
        Assert.Contains(50, w.Host.Vibration.Pulses);
        // The same road as water: the revive offer first, and a revive puts the ball back on the track.
        Assert.True(w.RunUntil(() => w.UI.currState == UISTATE.REVIVE, PlayerMovement.FallOutDelay + 0.5), how);
        w.GM.Revive();
        Assert.True(w.RunUntil(() => w.GM.IsGameplay, 1.5));
        w.RunFor(1);
        Assert.True(w.GM.IsGameplay);
        Assert.InRange(w.Player.Transform.Position.Y, 0.4f, 0.7f);
    }

    [Fact]
    public void ABallHighAboveTheTrackAfterALaunchIsStillInPlay()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Play();
        w.RunFor(0.5);
        w.Player.Transform.Position = new Vector3(3.5f, 25f, 10f);
        w.RunFrames(1);
        Assert.True(w.GM.IsGameplay);
        Assert.Equal("", w.Player.failReason);
    }

    [Fact]
    public void InputStormOnRunsForTenMinutesEndsEveryRunAndKeepsTheBallOnTheTrack()
    {
        // Runs start by code here, past the result screens; an interstitial left up there would take every touch of the run.
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Never }).Booted();
        var random = new Random(6);
        var size = g.Backend.ScreenSize;
        double runStart = 0, longest = 0;
        int runs = 0, wins = 0, losses = 0;
        bool pointerHeld = false, overTheWall = false;
        float x = size.X / 2;

        void NextRun()
        {
            g.GM.Level = random.Next(1, Const.TOTAL_LEVEL + 1);
            g.Host.Routines.Start(g.GM, g.GM.RetryLevel());
            Assert.True(g.RunUntil(() => g.GM.levelController is { IsDestroyed: false } lc && lc.playerMove != null && !g.UI.IsChanging, 5));
            g.UI.UIState(UISTATE.MENU, 0);
            g.RunFor(0.1);
            g.StartRun();
            runStart = g.Host.Time.RealTime;
            overTheWall = false;
            runs++;
        }

        NextRun();
        while (g.Host.Time.RealTime < 600)
        {
            // Pointer: presses, drags of any speed, releases and clicks within one frame, over the track area.
            int roll = random.Next(100);
            float y = size.Y * (0.25f + 0.5f * (float)random.NextDouble());
            if (!pointerHeld && roll < 8) { x = (float)random.NextDouble() * size.X; pointerHeld = true; }
            else if (pointerHeld && roll < 6) pointerHeld = false;
            else if (pointerHeld) x = Math.Clamp(x + (float)(random.NextDouble() - 0.5) * random.Next(0, 120), -20f, size.X + 20f);
            if (!pointerHeld && roll >= 96) g.Backend.Click(new Vector2(x, y));
            g.Backend.SetPointer(new Vector2(x, y), pointerHeld);
            g.Backend.Advance(g.Backend.FrameSeconds);
            g.Host.Tick();

            if (InPlay(g.GM))
            {
                var off = OffTrack(g.GM, ref overTheWall);
                Assert.True(off == null, $"run {runs} on stage {g.GM.levelController!.Name}: the ball is {off}");
            }
            var state = g.UI.currState;
            double took = g.Host.Time.RealTime - runStart;
            if (IsOutcome(state) && !g.UI.IsChanging)
            {
                longest = Math.Max(longest, took);
                if (state == UISTATE.WIN) wins++; else losses++;
                if (state == UISTATE.REVIVE && random.Next(2) == 0)
                {
                    g.GM.Revive();
                    runStart = g.Host.Time.RealTime;
                    overTheWall = false;
                    continue;
                }
                pointerHeld = false;
                g.Backend.SetPointer(new Vector2(x, y), false);
                NextRun();
            }
            else Assert.True(took < MaxRunSeconds, $"run {runs} on stage {g.GM.levelController!.Name} has not ended after {took:F0} s (state {state})");
        }
        output.WriteLine($"runs={runs} wins={wins} losses={losses} longest={longest:F0}");
        Assert.True(runs >= 10, $"only {runs} runs");
        Assert.True(wins + losses >= runs - 1);
    }

    /// <summary>The longest stage at the slowest speed takes under two minutes, the finish about fifteen seconds.</summary>
    private const double MaxRunSeconds = 180;
}
