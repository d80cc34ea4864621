/*
 * Follows the finish from the line to the win screen: the ball crosses, runs out, is hidden, and
 * copies take its place that are counted one by one until the run ends as a win. Most tests play a
 * flat FlowGame stage and take the player's object going inactive as the sign that the burst has
 * happened, after which duplicateBall holds the copies. Ball indexes start at zero, so playerIndex
 * 4 shows a five and releases five copies. The last two tests need no run: one measures the holes
 * of a stage built from JSON, the other calls PlayerMovement.BurstSpots directly.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Gameplay.Stages;
using MergeRoll.Game.UI;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

public class FinishTests
{
    [Fact]
    public void FinishLineBurstsTheBallIntoAsManyCopiesAsItShowsAndTheyAreAllCounted()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(20, "", playerIndex: 4));
        w.Play();
        Assert.True(w.RunUntil(() => w.Player.isFinish, 6));
        Assert.Equal(5, w.GM.TotalBall);
        Assert.Equal(0f, w.Player.speed);
        Assert.True(w.RunUntil(() => !w.Player.GameObject.ActiveSelf, 4), "the ball bursts after its run-out and punch");

        var copies = w.Lc.duplicateBall;
        Assert.Equal(5, copies.Length);
        Assert.All(copies, c => Assert.NotNull(c));
        Assert.All(copies, c => Assert.Same(w.Stage.Transform, c!.Transform.Parent));
        // With five copies the camera's target moves from the hidden player to the fourth copy; a
        // burst of one leaves it on the player.
        Assert.Same(copies[3]!.Transform, w.GM.Player);
        Assert.True(w.GM.camMove!.IsFinish);
        foreach (var c in copies)
        {
            var d = c!.Transform.Position - w.Player.Transform.Position;
            Assert.InRange(d.X, -2.01f, 2.01f);
            // BurstSpots puts a burst of five between 2 and 3 ahead, so this leaves half a unit
            // either way for movement before the positions are read.
            Assert.InRange(d.Z, 1.5f, 3.5f);
        }

        // Each counted ball raises the click pitch by 0.2; the finale puts it back to 1. Two copies may drop in
        // within one frame, so the pitch is checked against the count whenever the count moves.
        var pitches = new List<(int Count, float Pitch)>();
        int seen = 0;
        Assert.True(w.RunUntil(() =>
        {
            // The condition runs as the frames go by, so a pitch is noted as soon as the count is
            // seen to change. Two copies landing together leave one entry: a count going from 1 to
            // 3 gives (1, 1.2) and then (3, 1.6).
            if (w.GM.CountBall != seen) { seen = w.GM.CountBall; pitches.Add((seen, MathF.Round(AudioManager.Instance!.pitch, 3))); }
            return seen == 5;
        }, 20), $"counted {w.GM.CountBall} of 5");
        // The fifth copy is left out because by then the pitch is already back at 1; following the
        // formula it would be 2.
        Assert.All(pitches.Where(p => p.Count < 5), p => Assert.Equal(MathF.Round(1f + 0.2f * p.Count, 3), p.Pitch));
        Assert.Equal((5, 1f), pitches[^1]);
        Assert.True(pitches.Count >= 3, "the counting is spread over several frames");
        Assert.True(w.GM.camMove!.isStopFollow);
        Assert.Equal(1f, Time.TimeScale);
        // Together with the next wait this puts the end of the run between 4.5 and about 6.5
        // seconds after the last copy is counted.
        w.RunFor(4.5);
        Assert.False(w.Ended);
        Assert.True(w.RunUntil(() => w.Ended, 2));
        Assert.Equal(UISTATE.WIN, w.UI.currState);
        // Ten for each of the five copies plus 500, so 550.
        Assert.Equal(5 * 10 + 500, w.GM.TempMoney);
    }

    [Fact]
    public void TheCoinFigureIsReadyHiddenAtTheBurstAndRisesOverTheFirstCountedCopy()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(20, "", playerIndex: 4));
        w.Play();
        var counter = w.Lc.countBall!;
        // Both conditions matter: the copies must exist and the figure must be built, yet the run
        // has to stop here before a copy is counted, or the hidden state below could not be seen.
        Assert.True(w.RunUntil(() => w.Lc.duplicateBall.Length == 5 && counter.Vfx != null, 10), "the figure is built once the burst says how many copies come");
        var figure = counter.Vfx!;
        Assert.Equal(0, w.GM.CountBall);
        Assert.False(figure.ActiveSelf);
        Assert.True(w.RunUntil(() => w.GM.CountBall > 0, 20));
        // The same object as before the count, so it was only switched on and not built anew when
        // the first copy landed.
        Assert.Same(figure, counter.Vfx);
        Assert.True(figure.ActiveSelf);
        var reward = figure.GetComponent<CoinReward>()!;
        Assert.Equal(CountBall.CoinText(CountBall.CoinAmount(w.GM.Multiplier, w.GM.CountBall)), reward.coinReward!.Text);
        var label = reward.coinReward.Transform;
        // Taken once the figure is showing, so that only movement after that point counts as the
        // rise.
        float y0 = label.LocalPosition.Y;
        Assert.True(w.RunUntil(() => MathF.Abs(label.LocalPosition.Y - y0) > 0.05f, 1), "the figure's rise plays once shown");
        Assert.True(w.RunUntil(() => w.GM.CountBall == 5, 20));
        Assert.Equal(CountBall.CoinText(CountBall.CoinAmount(w.GM.Multiplier, 5)), reward.coinReward.Text);
    }

    [Fact]
    public void CopiesGlowInTheirNumberColourWithOneLookPerColourThatPulsesOnRealTime()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(20, "", playerIndex: 4));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Player.GameObject.ActiveSelf, 8));
        var copies = w.Lc.duplicateBall;
        foreach (var c in copies)
        {
            var look = c!.render!.Material!;
            // Compares by reference and demands exactly one match: a copy wearing its own
            // duplicate of the look would fail even with the right colour.
            var colour = Assert.Single(w.GM.ballMaterials, m => ReferenceEquals(BallLooks.CopyGlow(m), look));
            Assert.Equal(colour.Color, look.Color);
            Assert.Equal(colour.Color.WithAlpha(0.6f), c.trail!.StartColor);
        }
        // The numbered balls' own looks stay unlit.
        Assert.All(w.GM.ballMaterials, m => Assert.Equal(Color.Black, m.Emission));

        // Half a second of real time at the finish's fast clock spans a whole pulse of every colour.
        var glow = copies[0]!.render!.Material!;
        float lo = float.MaxValue, hi = 0f;
        // Thirty steps of a sixtieth make the half second; the lowest and highest sums of the
        // three channels are kept.
        for (int i = 0; i < 30; i++)
        {
            w.RunFor(1.0 / 60.0);
            float g = glow.Emission.R + glow.Emission.G + glow.Emission.B;
            lo = MathF.Min(lo, g);
            hi = MathF.Max(hi, g);
        }
        // The widest swing possible for this colour, as its channel sum times the gap between the
        // high and low glow factors. Only 80% of it is asked for, since sampling once per frame
        // can miss the exact turning points.
        float full = (glow.Color.R + glow.Color.G + glow.Color.B) * (BallLooks.CopyGlowHigh - BallLooks.CopyGlowLow);
        Assert.True(hi - lo > full * 0.8f, $"the glow swung {hi - lo:0.000} of {full:0.000}");
        Assert.True(lo >= (glow.Color.R + glow.Color.G + glow.Color.B) * BallLooks.CopyGlowLow - 1e-3f, "the glow never goes out");
    }

    [Fact]
    public void BallShowingOneReleasesOneCopyAndKeepsTheCameraTarget()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(20, ""));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Player.GameObject.ActiveSelf, 8));
        // The default index is 0, which shows a one and therefore gives a single copy.
        Assert.Single(w.Lc.duplicateBall);
        Assert.Same(w.Player.Transform, w.GM.Player);
    }

    [Fact]
    public void EnableTrailBeforeTheFinishDoesNothingAndAfterShowsEveryTrail()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(20, "", playerIndex: 2));
        // There are no copies yet. The call must neither fail nor be remembered: the trails are
        // still off after the burst, until the second call.
        w.Lc.EnableTrail();
        w.Play();
        Assert.True(w.RunUntil(() => !w.Player.GameObject.ActiveSelf, 8));
        Assert.All(w.Lc.duplicateBall, c => Assert.False(c!.trail!.GameObject.ActiveSelf));
        w.Lc.EnableTrail();
        Assert.All(w.Lc.duplicateBall, c => Assert.True(c!.trail!.GameObject.ActiveSelf));
        Assert.All(w.Lc.duplicateBall, c => Assert.Equal(0.6f, c!.trail!.StartColor.A, 3));
    }

    // The physics made to fail three ways: a copy held where it is, one thrown out of the zone, one gone.
    [Theory]
    [InlineData("pinned", true)]
    [InlineData("fell out", false)]
    [InlineData("gone", true)]
    public void ACopyThatCannotReachTheCounterIsCountedByTheLastResortAndTheFinishStillEnds(string how, bool waitsForTheBound)
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(20, "", playerIndex: 2));
        w.Play();
        Assert.True(w.RunUntil(() => !w.Player.GameObject.ActiveSelf, 10));
        // The bound on reaching the counter is measured in game time from here, not from the start
        // of the run.
        double burst = w.Host.Time.GameTime;
        var lost = w.Lc.duplicateBall[0]!;
        var counter = w.Lc.countBall!;
        switch (how)
        {
            // With no motion allowed the body stays where it is, still active but unable to drop
            // in.
            case "pinned": lost.GetComponent<Rigidbody>()!.Constraints = AllowedMotion.None; break;
            case "fell out": lost.Transform.Position += new Vector3(40f, -30f, 0f); break;
            default: GameObject.Destroy(lost.GameObject); break;
        }

        Assert.True(w.RunUntil(() => w.GM.CountBall == 2, 20), $"counted {w.GM.CountBall} of 3");
        // Only the cases expected to last until the bound check that nothing happens early; the
        // copy thrown out of the zone may be counted sooner.
        if (waitsForTheBound)
        {
            // The other two are in long before the bound; the last resort does not act early.
            Assert.True(w.RunUntil(() => w.Host.Time.GameTime - burst > CountBall.ReachSeconds - 1f, 20));
            Assert.Equal(2, w.GM.CountBall);
            Assert.Equal(0, counter.LastResortCount);
        }
        Assert.True(w.RunUntil(() => w.GM.CountBall == 3, 20), $"counted {w.GM.CountBall} of 3");
        // With the check made a second before the bound, this pins the last resort to within about
        // a second either side of ReachSeconds for the waiting cases.
        Assert.InRange(w.Host.Time.GameTime - burst, 0, CountBall.ReachSeconds + 1f);
        Assert.Equal(1, counter.LastResortCount);
        // A destroyed copy has no object left to switch off, so that case is skipped.
        if (how != "gone") Assert.False(lost.GameObject.ActiveSelf, "the copy counted where it was is out of play");
        Assert.True(w.RunUntil(() => w.Ended, 10));
        Assert.Equal(UISTATE.WIN, w.UI.currState);
        Assert.Equal(3, w.GM.CountBall);
        Assert.Equal(3 * 10 + 500, w.GM.TempMoney);
        // Exactly one warning in the whole log, so the last resort reports once and nothing else
        // warned during the run.
        var warning = Assert.Single(w.Host.Log.Recent, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("1 of 3 finish copies did not reach the counter", warning.Text);
    }

    // Two copies that reach a hole together must drop through side by side: in a narrower hole they wedge against
    // the ridges and each other and stay there (five holes of 1.4 did, in one big finish of three).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryHoleOfTheFinishSlotTakesTwoCopiesSideBySide(int holes)
    {
        using var host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false });
        host.MakeCurrent();
        // With two dollar signs single braces are plain JSON and only the doubled ones around
        // holes are filled in.
        var json = $$"""
        { "track": [ { "z0": -10, "z1": 20, "y0": 0, "y1": 0 } ], "player": { "x": 0, "z": 0, "index": 0 },
          "finish": { "z": 20, "holes": {{holes}} } }
        """;
        var root = StageLoader.FromJson(json, "Prefabs/Stages/Holes", out var errors)!.Instantiate();
        Assert.Empty(errors);
        var slot = root.Transform.Find("FinishZone/Slot")!;
        // The ridges' widest points across the slot, between the slot's walls.
        var edges = new List<float> { -StageLayout.FinishWidth / 2f };
        // There is one ridge fewer than holes. The list ends up as left wall, then both sides of
        // each ridge, then right wall; with one hole the loop is skipped and only the walls
        // remain.
        for (int k = 0; k < holes - 1; k++)
        {
            var ridge = slot.Find($"Divider{k}")!;
            // Half the diagonal of a square with this side, which is how far a ridge standing on
            // its edge reaches to each side. A side of 1 reaches about 0.71.
            float half = ridge.LocalScale.X * MathF.Sqrt(2f) / 2f;
            edges.Add(ridge.LocalPosition.X - half);
            edges.Add(ridge.LocalPosition.X + half);
        }
        edges.Add(StageLayout.FinishWidth / 2f);
        // No ridge beyond the expected ones, which would otherwise split a hole without being
        // measured.
        Assert.Null(slot.Find($"Divider{holes - 1}"));
        // Two diameters, each twice the ball's radius at the copies' scale.
        float twoCopies = 2f * 2f * StageLayout.BallRadius * BallLooks.DuplicateScale;
        for (int k = 0; k < holes; k++)
        {
            // Hole k lies between entries 2k and 2k + 1: hole 0 from the left wall to the first
            // ridge, hole 1 from that ridge's far side to the next edge.
            float gap = edges[2 * k + 1] - edges[2 * k];
            Assert.True(gap > twoCopies, $"hole {k} of {holes} is {gap:0.00} across; two copies need {twoCopies:0.00}");
            // The hole object must be as wide as the free gap, so the two cannot drift apart when
            // the layout changes.
            Assert.Equal(gap, slot.Find($"Hole{k}")!.LocalScale.X, 0.001f);
        }
    }

    [Fact]
    public void BurstCopiesStartClearOfEachOtherAndABigBurstSpreadsToThePlatformWallsAndDownTheRamp()
    {
        // A fixed seed keeps the spots, and so any failure, repeatable.
        var random = new Random(5);
        Assert.All(PlayerMovement.BurstSpots(random, 5), s =>
        {
            Assert.InRange(s.X, -2f, 2f);
            Assert.InRange(s.Y, 0f, 1f);
            Assert.InRange(s.Z, 2f, 3f);
        });
        // Larger bursts are held only to the width limit and the height; Z is left unchecked
        // because they may stretch further along the track.
        foreach (int count in new[] { 5, 60, 200 })
        {
            var spots = PlayerMovement.BurstSpots(random, count);
            for (int i = 0; i < spots.Length; i++)
            {
                Assert.InRange(MathF.Abs(spots[i].X), 0f, PlayerMovement.BurstMaxHalfWidth);
                Assert.InRange(spots[i].Y, 0f, 1f);
                // Each pair is compared once, against the earlier spots only: 19,900 distances for
                // 200 copies.
                for (int k = 0; k < i; k++)
                    Assert.True(Vector3.Distance(spots[i], spots[k]) >= PlayerMovement.BurstGap, $"{count} copies: {i} and {k} start inside each other");
            }
        }
    }
}
