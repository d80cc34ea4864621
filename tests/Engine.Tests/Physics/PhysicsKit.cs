/*
 * Builds small scenes on a host without a display and drives them by hand. The constructor sets up
 * backend and host, Box, Floor and Ball create objects, and Step and Seconds advance backend and
 * host together until the wanted number of physics steps has run. HookLog, added to an object,
 * notes what it hears and when, using the same step length. Objects are made after the kit, and
 * disposing the kit disposes the host.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>A headless host with helpers to build small physics scenes and run exact numbers of steps.</summary>
internal sealed class PhysicsKit : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Host;
    public int Steps;

    public PhysicsKit()
    {
        // The fixed seed keeps runs repeatable, and rethrowing lets an exception inside a hook
        // fail the test.
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        Backend.FrameSeconds = Dt;
    }

    public PhysicsWorld World => Host.Physics;

    /// <summary>Runs frames of one physics step each until n more steps have run.</summary>
    public void Step(int n = 1)
    {
        // Counts the steps the host reports, not frames: a frame that runs none is followed by
        // another, and one that runs several can carry Steps past the target. The loop ends only
        // if frames go on yielding steps.
        int target = Steps + n;
        while (Steps < target)
        {
            Backend.Advance(Dt);
            Host.Tick();
            Steps += Host.Time.StepsThisFrame;
        }
    }

    /// <summary>
    /// Rounds because 0.02 has no exact float form; 0.5 s gives 25 steps.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    public GameObject Box(Vector3 position, Vector3 size, string name = "Box", bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The box is 1 thick, so its centre lies half a unit below the wanted top.
    /// </summary>
    public GameObject Floor(float topY = 0f, float length = 40f) =>
        Box(new Vector3(0, topY - 0.5f, 0), new Vector3(length, 1, length), "Floor");

    public GameObject Ball(Vector3 position, float radius = 0.5f, string name = "Ball", bool gravity = true, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every contact and trigger hook its object receives.</summary>
internal sealed class HookLog : Component
{
    public readonly List<(string Kind, Collider Other, int Step)> Events = new();
    public readonly List<Collision> Enters = new();
    public Action<Collision>? OnEnter { get; set; }
    public Action<Collider>? OnTrigger { get; set; }
    /// <summary>
    /// Turns the fixed clock into a step number; rounding absorbs the small error of the division.
    /// </summary>
    private int Now => (int)Math.Round(EngineHost.Current.Time.FixedTime / PhysicsKit.Dt);

    public int Count(string kind) => Events.Count(e => e.Kind == kind);
    public int Count(string kind, Collider other) => Events.Count(e => e.Kind == kind && e.Other == other);

    /// <summary>
    /// Logs first and calls back second, so a callback already finds its own event in the lists.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c) { Events.Add(("enter", c.Collider, Now)); Enters.Add(c); OnEnter?.Invoke(c); }
    protected internal override void OnCollisionStay(Collision c) => Events.Add(("stay", c.Collider, Now));
    protected internal override void OnTriggerEnter(Collider other) { Events.Add(("trigger", other, Now)); OnTrigger?.Invoke(other); }
}
