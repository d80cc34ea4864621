/*
 * Collects the problems of a stage definition as readable messages in one list; StageLoader makes
 * a template only when that list comes back empty. Validate first makes sure that track, player
 * and finish exist, then hands the same list to the private checks, which append to it and return
 * nothing. A problem found on the way does not stop the later checks, so one run can report
 * several. Positions are measured against the track through SurfaceAt and WidthAt, and the
 * definition itself is left unchanged.
 */
namespace MergeRoll.Game.Gameplay.Stages;

/// <summary>Checks a stage before it is built: required pieces present, everything on the track,
/// revive points safe, the track continuous from the start to the finish line. Every problem is
/// reported with the piece it concerns; an empty list means the stage is sound.</summary>
public static class StageValidator
{
    public static List<string> Validate(StageDefinition def)
    {
        var errors = new List<string>();
        if (def.Track.Count == 0) errors.Add("track: the stage has no track pieces.");
        if (def.Player == null) errors.Add("player: the stage has no player ball.");
        if (def.Finish == null) errors.Add("finish: the stage has no finish line.");
        // Missing parts are reported together, then checking ends: the code below dereferences
        // Finish and Player, and without track pieces every position would be reported as off the
        // track.
        if (errors.Count > 0) return errors;

        CheckTrack(def, errors);
        var finish = def.Finish!;
        float end = def.TrackEnd;
        if (MathF.Abs(end - finish.Z) > StageLayout.ContinuityTolerance)
            errors.Add($"finish: the track must end at the finish line (track ends at z={F(end)}, finish at z={F(finish.Z)}).");
        if (finish.Holes < 1 || finish.Holes > StageLayout.MaxHoles)
            errors.Add($"finish: holes must be 1 to {StageLayout.MaxHoles} (got {finish.Holes}).");
        // The finish floor and counter stand at fixed heights, so the track has to arrive within
        // -2 to 4. SurfaceAt gives null when no piece covers the line, and then there is no height
        // to judge.
        var fy = def.SurfaceAt(finish.Z);
        if (fy is float y && (y < StageLayout.MinFinishHeight || y > StageLayout.MaxFinishHeight))
            errors.Add($"finish: the track must reach the finish line at a height from {F(StageLayout.MinFinishHeight)} to {F(StageLayout.MaxFinishHeight)} (it is {F(y)}).");

        var player = def.Player!;
        CheckOnTrack(def, "player", player, StageLayout.BallRadius, errors);
        CheckIndex("player", player.Index, errors);
        // CheckOnTrack accepts a ball exactly on the finish line, so equality is refused here for
        // the player.
        if (player.Z >= finish.Z) errors.Add($"player: starts at z={F(player.Z)}, not before the finish line at z={F(finish.Z)}.");

        for (int i = 0; i < def.Balls.Count; i++)
        {
            var b = def.Balls[i];
            CheckOnTrack(def, $"balls[{i}]", b, StageLayout.BallRadius, errors);
            CheckIndex($"balls[{i}]", b.Index, errors);
        }
        CheckAreas(def, "spikes", def.Spikes, errors);
        CheckAreas(def, "water", def.Water, errors);
        CheckAreas(def, "jumps", def.Jumps, errors);
        // The number is a half size across x: on a track 8 wide, a coin's centre may reach x=3.7
        // and a chest's x=3.
        for (int i = 0; i < def.Coins.Count; i++) CheckOnTrack(def, $"coins[{i}]", def.Coins[i], 0.3f, errors);
        for (int i = 0; i < def.Chests.Count; i++) CheckOnTrack(def, $"chests[{i}]", def.Chests[i], 1f, errors);

        for (int i = 0; i < def.RevivePoints.Count; i++)
        {
            var r = def.RevivePoints[i];
            string name = $"revivePoints[{i}]";
            if (def.SurfaceAt(r.Z) == null || r.Z >= finish.Z)
            {
                errors.Add($"{name}: z={F(r.Z)} is not on the track before the finish line.");
                continue;
            }
            // A revive puts the ball at x = 0, so the centre line there must be clear of hazards.
            foreach (var (kind, list) in new[] { ("water", def.Water), ("spikes", def.Spikes) })
                for (int k = 0; k < list.Count; k++)
                {
                    var a = list[k];
                    // Reach is 0.5 * 2.6 = 1.3, the radius of the largest ball, so the place is
                    // clear at any size. A pool at z=50 with depth 4 spans 48 to 52 and rules out
                    // revive points between 46.7 and 53.3, unless it lies at least 1.3 to one side
                    // of the centre line.
                    float reach = StageLayout.BallRadius * StageLayout.MaxBallScale;
                    if (r.Z > a.MinZ - reach && r.Z < a.MaxZ + reach && a.MinX < reach && a.MaxX > -reach)
                        errors.Add($"{name}: z={F(r.Z)} puts a revived ball on {kind}[{k}].");
                }
        }

        CheckPoolsPassable(def, errors);
        return errors;
    }

    /// <summary>
    /// Pieces are compared in list order, without sorting. The tests are independent, so one piece
    /// can draw several messages.
    /// </summary>
    private static void CheckTrack(StageDefinition def, List<string> errors)
    {
        for (int i = 0; i < def.Track.Count; i++)
        {
            var p = def.Track[i];
            if (p.Z1 - p.Z0 <= 0f) errors.Add($"track[{i}]: z1 ({F(p.Z1)}) must be greater than z0 ({F(p.Z0)}).");
            if (p.Width < 2f * StageLayout.BallRadius * StageLayout.MaxBallScale)
                errors.Add($"track[{i}]: width {F(p.Width)} is narrower than a fully grown ball.");
            if (p.Width > StageLayout.MaxTrackWidth)
                errors.Add($"track[{i}]: width {F(p.Width)} is wider than {F(StageLayout.MaxTrackWidth)}.");
            if (p.Z0 < StageLayout.MinTrackZ || p.Z1 > StageLayout.MaxTrackZ)
                errors.Add($"track[{i}]: z {F(p.Z0)}..{F(p.Z1)} is outside z={F(StageLayout.MinTrackZ)}..{F(StageLayout.MaxTrackZ)}, where a stage's track lies.");
            if (MathF.Abs(p.Y0) > StageLayout.MaxTrackHeight || MathF.Abs(p.Y1) > StageLayout.MaxTrackHeight)
                errors.Add($"track[{i}]: heights y0={F(p.Y0)}, y1={F(p.Y1)} must lie from {F(-StageLayout.MaxTrackHeight)} to {F(StageLayout.MaxTrackHeight)}.");
            if (i == 0) continue;
            var q = def.Track[i - 1];
            // The difference is absolute, so an overlap is a break just as a hole is: after a
            // piece ending at z=50 the next may start at 50.005, but not at 49.9 or 50.1.
            if (MathF.Abs(p.Z0 - q.Z1) > StageLayout.ContinuityTolerance || MathF.Abs(p.Y0 - q.Y1) > StageLayout.ContinuityTolerance)
                errors.Add($"track[{i}]: the track is not continuous: track[{i - 1}] ends at (z={F(q.Z1)}, y={F(q.Y1)}) but track[{i}] starts at (z={F(p.Z0)}, y={F(p.Y0)}).");
        }
    }

    private static void CheckIndex(string name, int index, List<string> errors)
    {
        if (index < 0 || index > StageLayout.MaxBallIndex)
            errors.Add($"{name}: index must be 0 to {StageLayout.MaxBallIndex} (got {index}).");
    }

    private static void CheckOnTrack(StageDefinition def, string name, Spot s, float halfSize, List<string> errors)
    {
        if (s.Height < 0f || s.Height > StageLayout.MaxSpotHeight)
            errors.Add($"{name}: height {F(s.Height)} must be 0 to {F(StageLayout.MaxSpotHeight)} above the track.");
        if (def.SurfaceAt(s.Z) == null || s.Z > def.Finish!.Z)
        {
            errors.Add($"{name}: z={F(s.Z)} is off the track (the track runs from z={F(def.TrackStart)} to the finish at z={F(def.Finish!.Z)}).");
            // WidthAt gives 0 off the track, so going on would add a misleading message about the
            // edge.
            return;
        }
        float half = def.WidthAt(s.Z) / 2f;
        if (MathF.Abs(s.X) + halfSize > half + 1e-4f)
            errors.Add($"{name}: x={F(s.X)} sticks out over the edge of the track (half width {F(half)}).");
    }

    private static void CheckAreas(StageDefinition def, string kind, List<AreaSpot> list, List<string> errors)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            string name = $"{kind}[{i}]";
            if (a.Width <= 0f || a.Depth <= 0f) { errors.Add($"{name}: width and depth must be positive."); continue; }
            if (def.SurfaceAt(a.MinZ) == null || def.SurfaceAt(a.MaxZ) == null || a.MaxZ > def.Finish!.Z)
            {
                errors.Add($"{name}: z {F(a.MinZ)}..{F(a.MaxZ)} is not all on the track before the finish line.");
                continue;
            }
            // A patch across a joint is held to the narrower of the widths at its two ends: with 8
            // and 6, half is 3. The small slack below lets a patch flush with the edge pass
            // despite float rounding.
            float half = MathF.Min(def.WidthAt(a.MinZ), def.WidthAt(a.MaxZ)) / 2f;
            if (a.MinX < -half - 1e-4f || a.MaxX > half + 1e-4f)
                errors.Add($"{name}: x {F(a.MinX)}..{F(a.MaxX)} sticks out over the edge of the track (half width {F(half)}).");
            // The ball counts as a square of side 1, and touching is allowed: with the player at
            // z=0, a patch starting at z=0.5 passes, while one starting at 0.4 is reported if it
            // overlaps in x too.
            if (def.Player is { } p && p.Z + StageLayout.BallRadius > a.MinZ && p.Z - StageLayout.BallRadius < a.MaxZ
                && MathF.Abs(p.X - a.X) < a.Width / 2f + StageLayout.BallRadius)
                errors.Add($"{name}: covers the player's starting place.");
        }
    }

    /// <summary>The finish is out of reach when a pool leaves no lane wide enough beside it and no
    /// launch pad stands before it to throw the ball over.</summary>
    private static void CheckPoolsPassable(StageDefinition def, List<string> errors)
    {
        for (int i = 0; i < def.Water.Count; i++)
        {
            var w = def.Water[i];
            // CheckAreas has already reported a pool that starts off the track.
            if (def.SurfaceAt(w.MinZ) == null) continue;
            float half = def.WidthAt(w.MinZ) / 2f;
            // The wider of the left and right lanes counts. On a track 8 wide, a centred pool 4
            // wide leaves 2 and passes; one 6 wide leaves 1, below the MinLane of 1.6, and needs a
            // pad.
            float lane = MathF.Max(w.MinX + half, half - w.MaxX);
            if (lane >= StageLayout.MinLane) continue;
            // The pad's far edge decides: for a pool starting at z=100 it must lie from z=86 to
            // 100.
            bool pad = def.Jumps.Any(j => j.MaxZ <= w.MinZ + 1e-4f && j.MaxZ >= w.MinZ - StageLayout.JumpReach);
            if (!pad)
                errors.Add($"water[{i}]: blocks the whole track at z={F(w.MinZ)} with no launch pad in the {F(StageLayout.JumpReach)} units before it, so the finish cannot be reached.");
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; 12.504 prints as
    /// 12.5.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
