using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tweening;

/// <summary>Runs the host's tweens once a frame, after the frame routines: game-time tweens on the
/// scaled delta (still at time scale 0), independent ones on the real delta.</summary>
public sealed class TweenManager
{
    private readonly EngineHost _host;
    private readonly List<Tween> _active = new();
    // Tweens made while the update runs join at the next one, so a list being walked never grows.
    private readonly List<Tween> _pending = new();
    private bool _updating;

    internal TweenManager(EngineHost host) { _host = host; }

    /// <summary>Top-level tweens still running (sequences count as one).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (Runs(t)) n++;
            foreach (var t in _pending) if (Runs(t)) n++;
            return n;
        }
    }

    private static bool Runs(Tween t) => t.IsActive && t.Parent == null;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        tween.CreatedFrame = _host.Time.FrameCount;
        (_updating ? _pending : _active).Add(tween);
        return tween;
    }

    // A tween taken into a sequence is driven by it; the lists drop it on the next sweep.
    internal void Detach(Tween tween) => tween.Manager = null;

    /// <summary>Running top-level tweens of a target.</summary>
    public List<Tween> TweensOf(object target)
    {
        var list = new List<Tween>();
        foreach (var t in _active) if (Runs(t) && Equals(t.Target, target)) list.Add(t);
        foreach (var t in _pending) if (Runs(t) && Equals(t.Target, target)) list.Add(t);
        return list;
    }

    /// <summary>Stops every running tween of the target; with complete they jump to their end and run
    /// their completion first. Returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var list = TweensOf(target);
        foreach (var t in list) Guarded(t, () => t.Kill(complete));
        return list.Count;
    }

    /// <summary>Stops every tween without completing it.</summary>
    public int KillAll()
    {
        int n = 0;
        foreach (var t in _active) if (Runs(t)) { t.Kill(); n++; }
        foreach (var t in _pending) if (Runs(t)) { t.Kill(); n++; }
        return n;
    }

    internal void Update(float gameDelta, float realDelta)
    {
        if (_pending.Count > 0) { _active.AddRange(_pending); _pending.Clear(); }
        _updating = true;
        try
        {
            long frame = _host.Time.FrameCount;
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (!Runs(t) || t.Manager != this) continue;
                if (Tween.TargetGone(t.Target)) { t.KillQuietly(); continue; }
                if (t.IsPaused) continue;
                // Made during this frame: it starts now but has not lived through this frame's delta.
                double dt = t.CreatedFrame == frame ? 0 : (t.IsIndependentUpdate ? realDelta : gameDelta) * (double)Math.Max(0f, t.TimeScale);
                Step(t, dt);
            }
        }
        finally
        {
            _updating = false;
            // Compact in place (no per-frame delegate).
            int keep = 0;
            for (int i = 0; i < _active.Count; i++)
                if (Runs(_active[i]) && _active[i].Manager == this) _active[keep++] = _active[i];
            _active.RemoveRange(keep, _active.Count - keep);
        }
    }

    // A failing setter or callback stops its own tween and is logged, like a failing component hook.
    private void Guarded(Tween t, Action step)
    {
        try { step(); }
        catch (Exception e) { Failed(t, e); if (_host.Options.RethrowHookErrors) throw; }
    }

    // The per-frame step, without a closure per tween per frame.
    private void Step(Tween t, double dt)
    {
        try { t.Advance(dt); }
        catch (Exception e) { Failed(t, e); if (_host.Options.RethrowHookErrors) throw; }
    }

    private void Failed(Tween t, Exception e)
    {
        t.KillQuietly();
        _host.Log.Error($"Tween on '{t.Target ?? "(no target)"}' failed and was stopped: {e}");
    }
}
