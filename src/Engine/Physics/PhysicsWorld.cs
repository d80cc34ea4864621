using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

/// <summary>Rigid-body world of a host. Components join it when enabled on an active object and leave it
/// when disabled or destroyed; structural changes are applied between steps, never inside one.
/// Each step: pending changes → teleports of moved transforms → queued forces → simulate → body poses
/// written back to transforms → contact and trigger bookkeeping (dispatched by <see cref="DispatchEvents"/>).</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Steps a pair stays alive after its last overlap, so small hops and rolling do not
    /// re-fire enter events.</summary>
    internal const int ContactGraceSteps = 5;

    /// <summary>From this many moving bodies a step counts as a crowd: one sub-step, and the
    /// cores when <see cref="Parallel"/> is on. Every step solves in a repeatable order and its contacts are sorted,
    /// so a seeded run comes out the same on one machine, threaded or not.</summary>
    public const int ParallelBodies = 24;

    /// <summary>From this many moving bodies (a finish of sixty copies and more; one of forty never gets here, nor does a
    /// stage's own play) a step solves its contacts with <see cref="LargeCrowdIterations"/>: the solver's passes over a
    /// rolling crowd's contacts were two fifths of its step, and a third of them settle a heap as well (its balls sink
    /// into each other by the same hundredth; finishes of 160 and 240 copies leave no more of them to the last resort).</summary>
    public const int LargeCrowdBodies = 64;

    /// <summary>The library's solver and relaxation passes per sub-step, in a step that is not a large crowd.</summary>
    public static readonly (int Solver, int Relaxation) Iterations = (6, 4);

    /// <summary>Solver and relaxation passes per sub-step from <see cref="LargeCrowdBodies"/> moving bodies on.</summary>
    public static readonly (int Solver, int Relaxation) LargeCrowdIterations = (2, 1);

    private readonly EngineHost _host;
    private readonly World _world;
    private readonly ContactRecorder _recorder;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<RigidBody> _nativeRemovals = new();
    internal readonly List<Collider> StaticBoxes = new();
    // Room for a crowd's pairs from the start: a resize mid-crowd is several kilobytes in one frame.
    private readonly Dictionary<long, PairState> _pairs = new(512);
    private readonly List<long> _expired = new();
    // Room for a crowd's contacts from the start: growing later is garbage in the busiest frames.
    private List<PendingEvent> _events = new(256);
    private List<PendingEvent> _dispatching = new(256);
    private bool _ownersDirty;
    private int _nextId;
    private long _step;
    private float _lastDt = 0.02f;

    internal PhysicsWorld(EngineHost host)
    {
        _host = host;
        _world = new World
        {
            // A sleeping body reports no overlaps, which would lose trigger and contact events: bodies never fall asleep
            // unless told they may (see Rigidbody.MaySleep).
            AllowDeactivation = true,
            // The library finds pairs in the order of a hash table seeded afresh by every process (and shifted by
            // anything else in the world); solved in that order, the same seeded run came out differently from one
            // launch to the next. This mode solves each island's contacts sorted by their shapes.
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _recorder = new ContactRecorder(this);
        _world.NarrowPhaseFilter = _recorder;
        _sphereContacts = new SphereContacts(_world);
        _world.BroadPhaseFilter = _sphereContacts;
        _world.DynamicTree.Filter = TreePairFilter;
        _pairTable = new PairTable(_world.DynamicTree, host.Log);
    }

    private readonly SphereContacts _sphereContacts;

    /// <summary>Whether sphere pairs (with spheres and boxes) are worked out in closed form (on by default)
    /// instead of by the general convex test.</summary>
    public bool ClosedFormSpheres
    {
        get => _world.BroadPhaseFilter != null;
        set => _world.BroadPhaseFilter = value ? _sphereContacts : null;
    }

    /// <summary>World gravity in units/s², default (0, -9.81, 0).</summary>
    public Vector3 Gravity { get => _world.Gravity; set => _world.Gravity = value; }

    /// <summary>Sub-steps per physics step (more is stiffer and slower).</summary>
    public int Substeps { get => _substeps; set => _substeps = Math.Max(1, value); }
    private int _substeps = 2;

    /// <summary>Sub-steps per physics step while <see cref="ParallelBodies"/> or more bodies move.</summary>
    public int CrowdSubsteps { get => _crowdSubsteps; set => _crowdSubsteps = Math.Max(1, value); }
    private int _crowdSubsteps = 1;

    /// <summary>Rigidbodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders currently in the world (static and on bodies).</summary>
    public int ColliderCount => _colliders.Count;

    internal long StepIndex => _step;

    /// <summary>Bodies the library moves and solves: all but the sleeping (and static) ones.</summary>
    internal int AwakeBodies => _world.RawData.ActiveRigidBodies.Length;

    /// <summary>The solver and relaxation passes the last step took.</summary>
    internal (int Solver, int Relaxation) LastIterations => _world.SolverIterations;

    // ------------------------------------------------------------------ registration

    internal void Register(Rigidbody rb)
    {
        if (rb.InWorld) return;
        rb.World = this;
        rb.InWorld = true;
        _bodies.Add(rb);
        _ownersDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.InWorld) return;
        rb.InWorld = false;
        _bodies.Remove(rb);
        if (rb.Native != null)
        {
            rb.CacheFromNative();
            foreach (var c in rb.Colliders)
            {
                c.Shape = null;
                c.Owner = null;
                if (c.InWorld) MarkDirty(c);
            }
            rb.Colliders.Clear();
            _nativeRemovals.Add(rb.Native);
            rb.Native = null;
        }
        _ownersDirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.InWorld) return;
        c.World = this;
        c.InWorld = true;
        if (c.Id == 0) c.Id = ++_nextId;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        _colliders.Remove(c);
        DetachShape(c);
        DropPairs(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        if (rb.MassDirty) return;
        rb.MassDirty = true;
        _massDirty.Add(rb);
    }

    // ------------------------------------------------------------------ stepping

    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        _lastDt = dt;
        ApplyPending();
        _pairTable.Fit();
        PushTransforms();
        ApplyForces(dt);
        _recorder.Begin();
        int moving = MovingBodies();
        bool crowd = moving >= ParallelBodies;
        bool parallel = Parallel && crowd;
        // A crowd of spheres rolls the same on one sub-step; the second one is there for a lone side-locked
        // body pressed into walls.
        int substeps = crowd ? CrowdSubsteps : _substeps;
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        var iterations = moving >= LargeCrowdBodies ? LargeCrowdIterations : Iterations;
        if (_world.SolverIterations != iterations) _world.SolverIterations = iterations;
        _recorder.Concurrent = parallel;
        _world.Step(dt, multiThread: parallel);
        _recorder.SortByPair();
        PullTransforms();
        TrackPairs();
    }

    /// <summary>Whether big steps may use several threads. Off by default: once sphere contacts were worked out
    /// in closed form, a crowded step became too short for the threads' hand-overs to pay (measured with 40
    /// and 120 bodies, the threaded step was slower on an idle 15-core machine).</summary>
    public bool Parallel { get; set; }

    private int MovingBodies()
    {
        int n = 0;
        foreach (var rb in _bodies) if (!rb.IsKinematic) n++;
        return n;
    }
}
