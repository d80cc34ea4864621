using System.Collections;
using MergeRoll.Engine.Assets;

namespace MergeRoll.Engine.Core;

/// <summary>Something a routine yields to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Resume after the next frame update (same as yielding null).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resume after this many seconds of game time (stalls while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resume when the next period of this many seconds of game time is over. A period that follows straight
/// on from a game-time wait starts where that wait ended, not when the routine got round to resuming: a loop that
/// waits on it keeps its phase, where one on <see cref="WaitForSeconds"/> loses each frame's overshoot (on uneven
/// frames a second-long loop loses one tick in a hundred). After any other wait the period starts now.</summary>
public sealed class WaitForPeriod : YieldInstruction
{
    public readonly float Seconds;
    public WaitForPeriod(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume once the predicate holds (checked every frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Predicate;
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

internal enum WaitKind { Frame, FixedStep, GameTime, RealTime, Routine, Until, Request }

/// <summary>A running routine: an iterator driven by the scheduler. Yield another routine (or an
/// iterator) to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal Component? Owner;
    internal IEnumerator Body;
    // Started by Run: no caller holds it, so once it ends it is kept for the next Run.
    internal bool Reusable;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal Routine? WaitingOn;
    internal Func<bool>? Until;
    internal ResourceRequest? Request;
    internal Routine? Parent;
    // Frame waits resume no earlier than this frame; a pass resumes a routine at most once.
    internal long ResumeFrame;
    internal int LastPass;
    public bool IsDone { get; internal set; }

    internal Routine(Component? owner, IEnumerator body) { Owner = owner; Body = body; }

    // A routine that ran to its end, made ready to run another body from the start.
    internal Routine Reuse(Component? owner, IEnumerator body)
    {
        Owner = owner; Body = body; IsDone = false;
        Wait = WaitKind.Frame; WaitUntilTime = 0; WaitingOn = null; Until = null; Request = null; Parent = null;
        ResumeFrame = 0; LastPass = 0;
        return this;
    }
}

/// <summary>Runs routines in the frame order of the host; also serves one-off delayed actions.
/// A wait yielded during a physics step may resume in the same frame (after the frame update);
/// one yielded anywhere else resumes in the next frame at the earliest.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    // Room for a burst of effects from the start (a crowd of bodies can start one each in a frame).
    private readonly List<Routine> _active = new(64);
    private Routine?[] _pass = new Routine?[32];
    private int _passId;
    private bool _ticking;

    internal RoutineScheduler(EngineHost host) { _host = host; }

    public int Count => _active.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Launch(new Routine(owner, body));
    }

    // Runs a new or reused routine to its first wait; one whose owner is inactive does not start.
    private Routine Launch(Routine r)
    {
        if (r.Owner is { } owner && (owner.IsDestroyed || owner.GameObject == null || !owner.GameObject.ActiveInHierarchy))
        {
            _host.Log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.GameObject?.Name}' is inactive.");
            r.IsDone = true;
            if (r.Reusable) Recycle(r);
            return r;
        }
        _active.Add(r);
        Advance(r);
        return r;
    }

    private readonly Stack<Routine> _spare = new();

    /// <summary>Starts a routine that no one will wait on or stop by hand (effects that play and end): its
    /// bookkeeping is used again once it has run to its end, so starting many makes no garbage.</summary>
    public void Run(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Launch(_spare.Count > 0 ? _spare.Pop().Reuse(owner, body) : new Routine(owner, body) { Reusable = true });
    }

    /// <summary>Makes sure that many more routines can be <see cref="Run"/> at once without building bookkeeping then:
    /// spare routines, and room for them in the active list and the pass over it.</summary>
    public void Reserve(int count)
    {
        while (_spare.Count < count) _spare.Push(new Routine(null, EmptyBody) { IsDone = true, Reusable = true });
        int room = _active.Count + count;
        if (_active.Capacity < room) _active.Capacity = room;
        if (!_ticking && _pass.Length < room) _pass = new Routine?[room];
    }

    private static readonly IEnumerator EmptyBody = Array.Empty<object>().GetEnumerator();

    private void Recycle(Routine r)
    {
        r.Owner = null;
        r.Body = EmptyBody;
        _spare.Push(r);
    }

    /// <summary>Runs an action after a delay in game or real time, tied to no component. Even a zero
    /// delay runs the action later, never inside this call.</summary>
    public Routine Delay(float seconds, bool realTime, Action action) => Start(null, DelayBody(seconds, realTime, action));

    private static IEnumerator DelayBody(float seconds, bool realTime, Action action)
    {
        yield return realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        _active.Remove(r);
        if (r.WaitingOn != null && !r.WaitingOn.IsDone && r.WaitingOn.Parent == r) Stop(r.WaitingOn);
    }

    public void StopAll(Component owner)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (i < _active.Count && _active[i].Owner == owner) Stop(_active[i]);
    }

    public void StopAll()
    {
        foreach (var r in _active) r.IsDone = true;
        _active.Clear();
    }

    /// <summary>Resumes every routine waiting on the kinds that this point of the frame serves.</summary>
    internal void Tick(bool fixedStep)
    {
        int n = _active.Count;
        if (n == 0) return;
        // Routines started or finished during the pass change the list, so the pass walks a copy of it.
        var pass = _ticking ? new Routine?[n] : (_pass.Length >= n ? _pass : _pass = new Routine?[Math.Max(n, _pass.Length * 2)]);
        _active.CopyTo(pass!);
        bool outer = !_ticking;
        _ticking = true;
        int id = ++_passId;
        long frame = _host.Time.FrameCount;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var r = pass[i]!;
                pass[i] = null;
                if (r.IsDone || r.LastPass == id) continue;
                bool ready = r.Wait switch
                {
                    WaitKind.FixedStep => fixedStep,
                    WaitKind.Routine => !fixedStep && r.WaitingOn!.IsDone,
                    _ when fixedStep || frame < r.ResumeFrame => false,
                    WaitKind.Frame => true,
                    WaitKind.GameTime => _host.Time.GameTime >= r.WaitUntilTime,
                    WaitKind.RealTime => _host.Time.RealTime >= r.WaitUntilTime,
                    WaitKind.Until => SafeUntil(r),
                    WaitKind.Request => r.Request!.IsDone,
                    _ => false,
                };
                if (ready) Advance(r);
            }
        }
        finally
        {
            if (outer) { _ticking = false; Array.Clear(pass, 0, n); }
        }
    }

    private bool SafeUntil(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e)
        {
            _host.Log.Error($"Routine condition failed: {e}");
            if (_host.Options.RethrowHookErrors) throw;
            return true;
        }
    }

    // Runs the body to its next wait. A wait on a routine that has already ended continues at once,
    // as a call that returns would.
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            r.LastPass = _passId;
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                _host.Log.Error($"Routine {(r.Owner != null ? $"of {r.Owner.GetType().Name} on '{r.Owner.Name}'" : "(delayed action)")} failed: {e}");
                if (!r.IsDone) Finish(r);
                if (_host.Options.RethrowHookErrors) throw;
                return;
            }
            if (r.IsDone) return;
            if (!more)
            {
                Finish(r);
                // Only a routine that ran to its end is reused; one stopped on the way is simply dropped.
                if (r.Reusable) Recycle(r);
                return;
            }
            r.ResumeFrame = _host.Time.InFixedStep ? _host.Time.FrameCount : _host.Time.FrameCount + 1;
            r.WaitingOn = null; r.Until = null; r.Request = null;
            switch (r.Body.Current)
            {
                case null: r.Wait = WaitKind.Frame; break;
                case WaitForEndOfFrame: r.Wait = WaitKind.Frame; break;
                case WaitForFixedUpdate: r.Wait = WaitKind.FixedStep; break;
                case WaitForSeconds w:
                    r.Wait = WaitKind.GameTime; r.WaitUntilTime = _host.Time.GameTime + w.Seconds; break;
                case WaitForPeriod p:
                    // Wait still says what the routine has just come from.
                    double from = r.Wait == WaitKind.GameTime ? r.WaitUntilTime : _host.Time.GameTime;
                    r.Wait = WaitKind.GameTime; r.WaitUntilTime = from + p.Seconds; break;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime; r.WaitUntilTime = _host.Time.RealTime + w.Seconds; break;
                case WaitUntil u: r.Wait = WaitKind.Until; r.Until = u.Predicate; break;
                case ResourceRequest req: r.Wait = WaitKind.Request; r.Request = req; break;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Wait = WaitKind.Routine; r.WaitingOn = other;
                    break;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested);
                    if (r.IsDone) { Stop(child); return; }
                    if (child.IsDone) continue;
                    child.Parent = r;
                    r.Wait = WaitKind.Routine; r.WaitingOn = child;
                    break;
                default: r.Wait = WaitKind.Frame; break;
            }
            return;
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        _active.Remove(r);
        // A caller waiting on this routine resumes at once, as if the call had returned. Each resumed
        // waiter stops waiting on r, so the scan restarts until none is left.
        for (int i = 0; i < _active.Count; i++)
        {
            var w = _active[i];
            if (w.Wait != WaitKind.Routine || w.WaitingOn != r) continue;
            Advance(w);
            i = -1;
        }
    }
}
