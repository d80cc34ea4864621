using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

// Steering a run: lanes clear of hazards towards balls with the ball's own number, and the speed bar tap.
public sealed partial class AutoPlayer
{
    private void Steer(GameManager gm, PlayerMovement pm, Vector2 screen)
    {
        if (_cachedLevel != gm.levelController) { _cachedLevel = gm.levelController; _gain = float.NaN; }
        var pos = pm.Transform.Position;
        float radius = BallRadius(pm);
        float speed = MathF.Max(pm.speed, 1f);
        CollectHazards(pm);

        float target = ChooseLane(pm, pos, radius, speed);
        TargetX = target;

        // Start a drag once play runs; a press made before play is not a drag.
        if (!_held || !pm.IsDrag)
        {
            if (_releaseFrames > 0 || (_held && !pm.IsDrag)) { _releaseFrames = Math.Max(0, _releaseFrames - 1); Release(); return; }
            Press(new Vector2(screen.X * 0.5f, screen.Y * 0.3f));
            _haveLastBallX = false;
            return;
        }

        float dt = MathF.Max(Time.DeltaTime, 1e-4f);
        // Learn how far the ball slides per pixel of drag from what the last command did.
        float theory = TheoreticalGain(pm);
        if (float.IsNaN(_gain)) _gain = theory;
        if (_haveLastBallX && MathF.Abs(_lastCommand) > 2f)
        {
            float ratio = (pos.X - _lastBallX) / _lastCommand;
            if (ratio > 0) _gain = Math.Clamp(_gain * 0.8f + ratio * 0.2f, theory * 0.3f, theory * 3f);
        }

        float err = target - pos.X;
        float wantSpeed = Math.Clamp(err * Correction, -MaxLateralSpeed, MaxLateralSpeed);
        float wantMove = wantSpeed * dt;
        if (MathF.Abs(err) < 0.04f) wantMove = 0f;
        float px = Math.Clamp(wantMove / MathF.Max(_gain, 1e-5f), -screen.X * 0.2f, screen.X * 0.2f);

        if (!MoveFinger(_pointerX + px, screen)) return;
        _lastCommand = px;
        _lastBallX = pos.X;
        _haveLastBallX = true;
    }

    /// <summary>Moves the held finger to <paramref name="x"/>, or lifts it there if that is past the screen's edge: a drag
    /// steers by how far the finger moves, so one held at the edge steers no more. It presses again in the middle
    /// after a frame up.</summary>
    private bool MoveFinger(float x, Vector2 screen)
    {
        if (x < screen.X * 0.05f || x > screen.X * 0.95f)
        {
            Release();
            _releaseFrames = 1;
            _haveLastBallX = false;
            return false;
        }
        _pointerX = x;
        _next.PointerPosition = new Vector2(_pointerX, _next.PointerPosition.Y);
        return true;
    }

    private static float TheoreticalGain(PlayerMovement pm)
    {
        // One frame of drag: force 20 N per reference pixel acts for one 0.02 s step, and the velocity
        // it gives lasts one step before the next frame clears it.
        float mass = MathF.Max(pm.rb?.Mass ?? 1f, 0.01f);
        float stepsPerFrame = MathF.Max(EngineHost.Current.Time.StepsThisFrame, 1);
        return 20f * 0.02f * 0.02f * stepsPerFrame / mass * PlayerMovement.ReferencePerPixel;
    }

    private static float BallRadius(PlayerMovement pm)
    {
        var sc = pm.GetComponent<SphereCollider>();
        return sc != null ? sc.WorldRadius : 0.5f * pm.Transform.LossyScale.X;
    }

    private float ChooseLane(PlayerMovement pm, Vector3 pos, float radius, float speed)
    {
        float limit = TrackHalfWidth - radius - 0.15f;
        float midRange = speed * 1.4f + radius + 4f;

        // The next ball with the player's number, ahead and not too far.
        int number = pm.mergeBall?.currText ?? 0;
        MergeBall? goal = null;
        foreach (var mb in _balls)
        {
            if (mb == pm.mergeBall || mb.currText != number) continue;
            var p = mb.Transform.Position;
            if (p.Z < pos.Z + radius * 0.3f || p.Z > pos.Z + 32f || MathF.Abs(p.X) > TrackHalfWidth) continue;
            if (p.Y < pos.Y - 4f) continue; // fallen off or far below
            if (goal == null || p.Z < goal.Transform.Position.Z) goal = mb;
        }

        float desired = pos.X;
        _goalZ = goal?.Transform.Position.Z ?? float.MaxValue;
        if (goal != null)
        {
            var gp = goal.Transform.Position;
            if (!Blocked(gp.X, pos, radius, pos.Z - radius, gp.Z + radius, includeWater: true)) desired = gp.X;
        }

        // Water across the whole track ahead: the only way on is over a launch pad before it.
        float waterEnd = pos.Z + midRange + 6f;
        if (FullyWetAt(pos.Z - radius, waterEnd, limit, radius) is float wetZ)
        {
            foreach (var pad in _pads)
            {
                if (pad.Z <= pos.Z - 1f || pad.Z >= wetZ) continue;
                // A ball with our number before the pad is still worth taking while there is time.
                bool goalFirst = goal != null && goal.Transform.Position.Z < pad.Z - 2f && pad.Z - pos.Z > speed * 0.9f + 3f;
                if (goalFirst) break;
                float lane = BestLane(Math.Clamp(pad.X, -limit, limit), pos, radius, speed, limit, out _);
                Reason = "pad";
                return lane;
            }
        }

        // Safety first: a lane is good while there is still time to slide clear of each hazard ahead.
        float best = BestLane(desired, pos, radius, speed, limit, out bool anyFree);
        Reason = !anyFree ? "hold" : goal != null && MathF.Abs(best - desired) < 0.05f ? "goal" : "clear";
        return best;
    }

    private float BestLane(float desired, Vector3 pos, float radius, float speed, float limit, out bool anyFree)
    {
        const float slideSpeed = 5f;
        float best = pos.X, bestCost = float.MaxValue;
        anyFree = false;
        for (float x = -limit; x <= limit + 1e-3f; x += 0.1f)
        {
            float cost = MathF.Abs(x - desired) + MathF.Abs(x) * 0.05f;
            bool safeNow = true;
            foreach (var h in _hazards)
            {
                if (h.MaxZ < pos.Z - radius || h.MinZ > pos.Z + 45f) continue;
                float reach = Reach(h, pos, radius);
                if (reach < 0f || x <= h.MinX - reach || x >= h.MaxX + reach) continue;
                float left = h.MinX - reach, right = h.MaxX + reach;
                float escape = MathF.Min(left >= -limit ? x - left : float.PositiveInfinity, right <= limit ? right - x : float.PositiveInfinity);
                // Water across the whole track has no side to slide to: the launch pad handles it.
                if (float.IsInfinity(escape)) continue;
                float ahead = h.MinZ - pos.Z;
                // Time to get there first, then to slide out of the hazard's way.
                float need = speed * (MathF.Abs(x - pos.X) / slideSpeed + escape / slideSpeed + 0.3f) + radius;
                if (ahead <= radius) { safeNow = false; cost += 1000f; }
                else if (ahead < need) cost += 100f + (need - ahead);
            }
            // Bumping a ball with another number costs nothing but can throw the ball up: pass beside it.
            foreach (var o in _others)
            {
                float ahead = o.Z - pos.Z;
                if (ahead < -radius || ahead > 18f || o.Z > _goalZ) continue;
                if (MathF.Abs(x - o.X) < radius + o.W + 0.25f) cost += 4f;
            }
            if (safeNow) anyFree = true;
            if (cost < bestCost) { bestCost = cost; best = x; }
        }
        return best;
    }

    private static float Reach(Hazard h, Vector3 pos, float radius)
    {
        float dy = pos.Y - h.TopY;
        if (dy >= radius) return -1f;
        return MathF.Sqrt(MathF.Max(radius * radius - dy * dy, 0f)) + Margin;
    }

    /// <summary>The nearest z in the range where water covers every lane, if any.</summary>
    private float? FullyWetAt(float z0, float z1, float limit, float radius)
    {
        for (float z = z0; z <= z1; z += 0.5f)
        {
            bool dry = false;
            for (float x = -limit; x <= limit + 1e-3f && !dry; x += 0.1f)
            {
                bool wet = false;
                foreach (var h in _hazards)
                    if (h.IsWater && z >= h.MinZ && z <= h.MaxZ && x > h.MinX - radius && x < h.MaxX + radius) { wet = true; break; }
                dry = !wet;
            }
            if (!dry) return z;
        }
        return null;
    }

    private bool Blocked(float x, Vector3 pos, float radius, float z0, float z1, bool includeWater)
    {
        foreach (var h in _hazards)
        {
            if (!includeWater && h.IsWater) continue;
            if (h.MaxZ < z0 || h.MinZ > z1) continue;
            // How far sideways the ball reaches at the hazard's top height.
            float reach = Reach(h, pos, radius);
            if (reach >= 0f && x > h.MinX - reach && x < h.MaxX + reach) return true;
        }
        return false;
    }

    private void CollectHazards(PlayerMovement pm)
    {
        _hazards.Clear();
        _pads.Clear();
        _others.Clear();
        int number = pm.mergeBall?.currText ?? 0;
        _balls = Scene().FindObjectsOfType<MergeBall>();
        foreach (var mb in _balls)
        {
            if (mb == pm.mergeBall || mb.currText == number) continue;
            var p = mb.Transform.Position;
            var sc = mb.GetComponent<SphereCollider>();
            _others.Add(new Vector4(p.X, p.Y, p.Z, sc != null ? sc.WorldRadius : 0.5f * mb.Transform.LossyScale.X));
        }
        if (_boxesLevel != _cachedLevel || _boxesLevel == null)
        {
            _boxesLevel = _cachedLevel;
            _stageBoxes.Clear();
            foreach (var c in Scene().FindObjectsOfType<BoxCollider>(includeInactive: true))
                if (c.GameObject.CompareTag(Tags.Spike) || c.GameObject.CompareTag(Tags.Water) || c.GameObject.CompareTag(Tags.Chest) || c.GameObject.CompareTag(Tags.Jump))
                    _stageBoxes.Add(c);
        }
        foreach (var c in _stageBoxes)
        {
            // What a scan of the scene would skip: boxes gone with their stage or switched off with their object.
            if (c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            bool spike = c.GameObject.CompareTag(Tags.Spike), water = c.GameObject.CompareTag(Tags.Water);
            bool chest = c.GameObject.CompareTag(Tags.Chest);
            if (c.GameObject.CompareTag(Tags.Jump)) { _pads.Add(c.WorldCenter); continue; }
            if (!(spike || water || chest) || !c.Enabled) continue;
            var center = c.WorldCenter;
            var half = c.Size * Abs(c.Transform.LossyScale) * 0.5f;
            // A chest would end the run early with a small reward: the bot rolls past it.
            _hazards.Add(new Hazard(center.X - half.X, center.X + half.X, center.Z - half.Z, center.Z + half.Z, center.Y + half.Y, water));
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private bool TryTapSpeedBar()
    {
        // The screen manager holds the one head-up display; finding it in the scene walks every object.
        var hud = UIManager.Instance?.uiGameplay;
        var needle = hud != null && !hud.IsDestroyed ? hud.needle : null;
        if (needle == null || needle.Parent == null || !needle.Parent.GameObject.ActiveInHierarchy) return false;
        if (_held) { Release(); return true; }
        float a = needle.LocalEulerAngles.Z;
        // Upright (within about 7 degrees) is the best outcome: triple coins, fastest finish.
        if (a < 6.5f || a > 353.5f)
        {
            if (SteerByKeys) TapSubmitKey();
            else { Press(_next.PointerPosition); Clicks++; }
        }
        return true;
    }
}
