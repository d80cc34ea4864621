using System.Collections;

namespace MergeRoll.Engine;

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

internal enum WaitKind { Frame, FixedStep, GameTime, RealTime, Routine, Until, Ready }

/// <summary>A running routine: an iterator driven by the scheduler. Yield another routine (or an
/// iterator) to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly Component? Owner;
    internal readonly IEnumerator Body;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal Routine? WaitingOn;
    internal Func<bool>? Until;
    internal Routine? Parent;
    public bool IsDone { get; internal set; }

    internal Routine(Component? owner, IEnumerator body) { Owner = owner; Body = body; }
}

/// <summary>Runs routines in the frame order of the host; also serves one-off delayed actions.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private readonly List<Routine> _active = new();

    internal RoutineScheduler(EngineHost host) { _host = host; }

    public int Count => _active.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.IsActiveAndEnabled))
        {
            _host.Log.Warning($"Routine not started: {owner.GetType().Name} on '{owner.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        _active.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs an action after a delay in game or real time, tied to no component.</summary>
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
        foreach (var r in _active.ToArray()) r.IsDone = true;
        _active.Clear();
    }

    /// <summary>Resumes every routine waiting on the given kinds.</summary>
    internal void Tick(bool fixedStep)
    {
        var snapshot = _active.ToArray();
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            bool ready = r.Wait switch
            {
                WaitKind.FixedStep => fixedStep,
                WaitKind.Frame => !fixedStep,
                WaitKind.GameTime => !fixedStep && _host.Time.GameTime >= r.WaitUntilTime,
                WaitKind.RealTime => !fixedStep && _host.Time.RealTime >= r.WaitUntilTime,
                WaitKind.Until => !fixedStep && SafeUntil(r),
                WaitKind.Routine => r.WaitingOn!.IsDone && !fixedStep,
                WaitKind.Ready => true,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    private bool SafeUntil(Routine r)
    {
        try { return r.Until!(); }
        catch (Exception e) { _host.Log.Error($"Routine condition failed: {e}"); return true; }
    }

    private void Advance(Routine r)
    {
        if (r.IsDone) return;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _host.Log.Error($"Routine {(r.Owner != null ? r.Owner.GetType().Name : "delay")} failed: {e}");
            more = false;
        }
        if (r.IsDone) return;
        if (!more) { Finish(r); return; }
        switch (r.Body.Current)
        {
            case null: r.Wait = WaitKind.Frame; break;
            case WaitForEndOfFrame: r.Wait = WaitKind.Frame; break;
            case WaitForFixedUpdate: r.Wait = WaitKind.FixedStep; break;
            case WaitForSeconds w:
                r.Wait = WaitKind.GameTime; r.WaitUntilTime = _host.Time.GameTime + w.Seconds; break;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealTime; r.WaitUntilTime = _host.Time.RealTime + w.Seconds; break;
            case WaitUntil u: r.Wait = WaitKind.Until; r.Until = u.Predicate; break;
            case ResourceRequest req: r.Wait = WaitKind.Until; r.Until = () => req.IsDone; break;
            case Routine other:
                r.Wait = WaitKind.Routine; r.WaitingOn = other;
                if (other.IsDone) r.Wait = WaitKind.Ready;
                break;
            case IEnumerator nested:
                var child = Start(r.Owner, nested);
                child.Parent = r;
                r.WaitingOn = child; r.Wait = child.IsDone ? WaitKind.Ready : WaitKind.Routine;
                break;
            default: r.Wait = WaitKind.Frame; break;
        }
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        _active.Remove(r);
        // A caller waiting on this routine resumes at once, as if the call had returned.
        foreach (var waiter in _active.ToArray())
            if (waiter.Wait == WaitKind.Routine && waiter.WaitingOn == r) Advance(waiter);
    }
}
