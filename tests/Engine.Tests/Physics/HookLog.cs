/*
 * Turns the hooks an object receives into a list tests can count by kind and collider, and passes
 * enters and triggers on to optional callbacks.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>Records every contact and trigger hook its object receives.</summary>
internal sealed class HookLog : Component
{
    public readonly List<(string Kind, Collider Other, int Step)> Events = new();
    public readonly List<Collision> Enters = new();
    public Action<Collision>? OnEnter { get; set; }
    public Action<Collider>? OnTrigger { get; set; }
    /// <summary>
    /// Rounded because the quotient of two inexact times can land just under a whole step, which a
    /// bare cast would cut to the step before.
    /// </summary>
    private int Now => (int)Math.Round(EngineHost.Current.Time.FixedTime / TestHost.Dt);

    public int Count(string kind) => Events.Count(e => e.Kind == kind);
    public int Count(string kind, Collider other) => Events.Count(e => e.Kind == kind && e.Other == other);

    /// <summary>
    /// Recorded before the callback runs, so the event is kept even if the callback throws.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c) { Events.Add(("enter", c.Collider, Now)); Enters.Add(c); OnEnter?.Invoke(c); }
    protected internal override void OnCollisionStay(Collision c) => Events.Add(("stay", c.Collider, Now));
    protected internal override void OnTriggerEnter(Collider other) { Events.Add(("trigger", other, Now)); OnTrigger?.Invoke(other); }
}
