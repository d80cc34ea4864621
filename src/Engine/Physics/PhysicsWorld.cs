using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace MergeRoll.Engine;

/// <summary>Rigid-body world of a host. Components join it when enabled on an active object and leave it
/// when disabled or destroyed; structural changes are applied between steps, never inside one.
/// Each step: pending changes → teleports of moved transforms → queued forces → simulate → body poses
/// written back to transforms → contact and trigger bookkeeping (dispatched by <see cref="DispatchEvents"/>).</summary>
public sealed class PhysicsWorld
{
    /// <summary>Steps a pair stays alive after its last overlap, so small hops and rolling do not
    /// re-fire enter events.</summary>
    internal const int ContactGraceSteps = 5;

    /// <summary>From this many moving bodies a step counts as a crowd (the finish run-out): one sub-step, and the
    /// cores when <see cref="Parallel"/> is on. Threaded steps solve in a repeatable order and their contacts are
    /// sorted, so a seeded run still comes out the same on one machine.</summary>
    public const int ParallelBodies = 24;

    private readonly EngineHost _host;
    private readonly World _world;
    private readonly ContactRecorder _recorder;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Rigidbody> _massDirty = new();
    private readonly List<RigidBody> _nativeRemovals = new();
    internal readonly List<Collider> StaticBoxes = new();
    // Room for a big run-out's pairs from the start: a resize mid-finish is several kilobytes in one frame.
    private readonly Dictionary<long, PairState> _pairs = new(512);
    private readonly List<long> _expired = new();
    // Room for a run-out's contacts from the start: growing mid-run is garbage in the busiest frames.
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
            // Sleeping bodies stop reporting overlaps, which would lose trigger and contact events.
            AllowDeactivation = false,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        _recorder = new ContactRecorder(this);
        _world.NarrowPhaseFilter = _recorder;
        _sphereContacts = new SphereContacts(_world);
        _world.BroadPhaseFilter = _sphereContacts;
        _world.DynamicTree.Filter = TreePairFilter;
        _pairTable = new PairTable(_world.DynamicTree, host.Log);
    }

    // Track pieces butt into and overlap each other all along a stage, and triggers lie over them. Two static
    // bodies never make a contact, yet the library would keep such a pair among its potential pairs and look at
    // it on every step: it is not listed. A static body stays static (a collider that gains a rigidbody gets a
    // new shape), so nothing is missed.
    private static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        return bodyA != bodyB && (bodyA.Data.MotionType != MotionType.Static || bodyB.Data.MotionType != MotionType.Static);
    }

    private readonly PairTable _pairTable;

    /// <summary>Slots in the physics library's pair table (kept near the pairs it holds).</summary>
    internal int PairSlots => _pairTable.Slots;

    /// <summary>Potential pairs the physics library is keeping.</summary>
    internal int PairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Contacts the collider's body has room for before its contact set grows.</summary>
    internal int ContactRoomOf(Collider c) => (c.StaticBody ?? c.Owner?.Native) is { } b ? BodyContacts(b).EnsureCapacity(0) : 0;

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
        bool crowd = MovingBodies() >= ParallelBodies;
        bool parallel = Parallel && crowd;
        // A crowd of balls (the run-out) rolls the same on one sub-step; the second one is there for the lone
        // side-locked ball of a run, pressed into walls by steering.
        int substeps = crowd ? CrowdSubsteps : _substeps;
        if (_world.SubstepCount != substeps) _world.SubstepCount = substeps;
        if (parallel && _world.SolveMode != SolveMode.Deterministic) _world.SolveMode = SolveMode.Deterministic;
        else if (!parallel && _world.SolveMode != SolveMode.Regular) _world.SolveMode = SolveMode.Regular;
        _recorder.Concurrent = parallel;
        _world.Step(dt, multiThread: parallel);
        if (parallel) _recorder.SortByPair();
        PullTransforms();
        TrackPairs();
    }

    /// <summary>Whether big steps may use several threads. Off by default: once sphere contacts were worked out
    /// in closed form, a run-out's step became too short for the threads' hand-overs to pay (measured with 40
    /// and 120 copies, the threaded step was slower on an idle 15-core machine).</summary>
    public bool Parallel { get; set; }

    private int MovingBodies()
    {
        int n = 0;
        foreach (var rb in _bodies) if (!rb.IsKinematic) n++;
        return n;
    }

    /// <summary>Brings the Jitter world up to date with the scene: removals, new and rebuilt shapes, masses.</summary>
    internal void ApplyPending()
    {
        if (_nativeRemovals.Count > 0)
        {
            foreach (var b in _nativeRemovals) _world.Remove(b);
            _nativeRemovals.Clear();
        }
        if (_ownersDirty)
        {
            _ownersDirty = false;
            foreach (var c in _colliders)
                if (c.Owner != FindOwner(c)) MarkDirty(c);
        }
        foreach (var rb in _bodies)
            if (rb.Native == null) CreateNative(rb);
        if (_dirty.Count > 0)
        {
            // Rebuilding may mark others; iterate by index.
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Dirty = false;
                if (!c.InWorld) continue;
                if (ResizeInPlace(c)) continue;
                DetachShape(c);
                AttachShape(c);
            }
            _dirty.Clear();
        }
        if (_massDirty.Count > 0)
        {
            foreach (var rb in _massDirty)
            {
                rb.MassDirty = false;
                if (rb.Native == null) continue;
                rb.Native.SetMassInertia(rb.Mass);
                ApplyMaterial(rb);
            }
            _massDirty.Clear();
        }
    }

    /// <summary>The nearest simulated rigidbody at or above the collider, or null for a static collider.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.InWorld) return rb;
        }
        return null;
    }

    private void CreateNative(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = _world.CreateRigidBody();
        b.Tag = rb;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.AllowedMotion = (MotionAxes)rb.Constraints;
        b.SetMassInertia(rb.Mass);
        rb.Native = b;
        ReserveContacts(b, ReservedContacts);
        ApplyDamping(rb);
        b.Velocity = rb.CachedVelocity;
        b.AngularVelocity = rb.CachedAngularVelocity;
        rb.SyncedVersion = t.Version;
        rb.BuiltScale = t.LossyScale;
    }

    /// <summary>Contacts a moving body is given room for when it is made: the library starts a body's contact set
    /// empty and grows it as contacts arrive, and forty fresh copies piling into the finish grow theirs mid-roll.</summary>
    internal const int ReservedContacts = 16;

    private bool _reserveFailed;

    internal void ReserveContacts(Collider c)
    {
        var body = c.StaticBody ?? c.Owner?.Native;
        if (body != null) ReserveContacts(body, c.ContactRoom);
    }

    private void ReserveContacts(RigidBody b, int count)
    {
        if (_reserveFailed) return;
        try
        {
            BodyContacts(b).EnsureCapacity(count);
            // Only moving bodies link up into islands.
            var links = BodyConnections(b);
            if (b.MotionType != MotionType.Static && links.Capacity < count) links.Capacity = count;
        }
        catch (MissingFieldException)
        {
            _reserveFailed = true;
            _host.Log.Warning("Physics: this version of the physics library keeps a body's contacts differently; bodies grow them as they touch.");
        }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.Native == null) return;
        // Drag per second expressed as the per-step velocity loss Jitter applies.
        float lin = 1f - 1f / (1f + rb.Drag * _lastDt);
        float ang = 1f - 1f / (1f + rb.AngularDrag * _lastDt);
        rb.Native.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    private void AttachShape(Collider c)
    {
        var owner = FindOwner(c);
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.BuiltScale = scale;
        c.SyncedVersion = ct.Version;
        var inner = c.CreateShape(scale);
        if (owner == null)
        {
            var b = _world.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            PlaceStatic(c, b);
            b.AddShape(inner, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(b, c);
            c.Shape = inner;
            c.StaticBody = b;
            if (c.ContactRoom > 0) ReserveContacts(b, c.ContactRoom);
            c.Owner = null;
            if (c is BoxCollider && !c.IsTrigger) StaticBoxes.Add(c);
            return;
        }
        if (owner.Native == null) CreateNative(owner);
        var body = owner.Native!;
        var bt = owner.Transform;
        var bodyPos = bt.Position;
        var bodyRot = bt.Rotation;
        var local = Vector3.Transform(ct.TransformPoint(c.Center) - bodyPos, Quaternion.Inverse(bodyRot));
        var localRot = Quaternion.Normalize(Quaternion.Inverse(bodyRot) * ct.Rotation);
        RigidBodyShape shape = inner;
        if (local.LengthSquared() > 1e-10f || MathF.Abs(MathF.Abs(localRot.W) - 1f) > 1e-6f)
            shape = new OwnedTransformed(c, inner, local, JMatrix.CreateFromQuaternion(localRot));
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Owner = owner;
        c.StaticBody = null;
        owner.Colliders.Add(c);
        if (c.ContactRoom > ReservedContacts) ReserveContacts(body, c.ContactRoom);
        MarkMassDirty(owner);
    }

    /// <summary>A ball that grows or shrinks (a merge, a spike) keeps its sphere and only changes its radius: a new
    /// shape each frame of the animation would be garbage, and would drop the ball's contacts every frame.</summary>
    private bool ResizeInPlace(Collider c)
    {
        if (c is not SphereCollider sphere || c.Shape is not OwnedSphere shape || c.Owner is not { Native: not null } owner) return false;
        if (c.Transform != owner.Transform || c.Center != Vector3.Zero || FindOwner(c) != owner) return false;
        float radius = sphere.WorldRadius;
        if (!(radius >= 1e-4f)) return false; // a ball scaled away is rebuilt as before
        c.BuiltScale = c.Transform.LossyScale;
        c.SyncedVersion = c.Transform.Version;
        shape.Radius = radius;
        MarkMassDirty(owner);
        return true;
    }

    private void DetachShape(Collider c)
    {
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            StaticBoxes.Remove(c);
        }
        else if (c.Owner != null && c.Shape != null)
        {
            var owner = c.Owner;
            if (owner.Native != null)
            {
                owner.Native.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                MarkMassDirty(owner);
            }
            owner.Colliders.Remove(c);
        }
        c.Shape = null;
        c.Owner = null;
    }

    private static void PlaceStatic(Collider c, RigidBody b)
    {
        var t = c.Transform;
        JVector pos = t.TransformPoint(c.Center);
        JQuaternion rot = t.Rotation;
        c.StaticCenter = pos;
        c.StaticRotation = rot;
        b.Position = pos;
        b.Orientation = rot;
    }

    internal void ApplyMaterial(RigidBody b, Collider c)
    {
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
    }

    private static void ApplyMaterial(Rigidbody rb)
    {
        // One material per body: the first solid collider decides.
        Collider? first = null;
        foreach (var c in rb.Colliders) if (!c.IsTrigger) { first = c; break; }
        first ??= rb.Colliders.Count > 0 ? rb.Colliders[0] : null;
        if (first == null || rb.Native == null) return;
        rb.Native.Friction = first.Friction;
        rb.Native.Restitution = first.Bounciness;
    }

    /// <summary>Teleports bodies whose transforms code moved, moves static colliders with their
    /// transforms, and rebuilds shapes whose scale changed.</summary>
    internal void PushTransforms()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion) continue;
            rb.SyncedVersion = t.Version;
            var p = t.Position;
            var q = t.Rotation;
            if (Vector3.DistanceSquared(p, b.Position) > 1e-12f) b.Position = p;
            if (!SameRotation(q, b.Orientation)) b.Orientation = q;
            var s = t.LossyScale;
            if (s != rb.BuiltScale)
            {
                rb.BuiltScale = s;
                foreach (var c in rb.Colliders) MarkDirty(c);
            }
        }
        foreach (var c in _colliders)
        {
            var b = c.StaticBody;
            if (b == null) continue;
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            c.SyncedVersion = t.Version;
            if (t.LossyScale != c.BuiltScale) { MarkDirty(c); continue; }
            var oldPos = c.StaticCenter;
            var oldRot = c.StaticRotation;
            Vector3 np = t.TransformPoint(c.Center);
            var nq = t.Rotation;
            // A sphere turning about its own centre (a spinning coin) is the same sphere: moving it would cost a
            // tree update and the library's bookkeeping every frame.
            if (Vector3.DistanceSquared(np, oldPos) > 1e-12f || (c is not SphereCollider && !SameRotation(nq, oldRot))) PlaceStatic(c, b);
        }
        if (_dirty.Count > 0) ApplyPending();
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private void ApplyForces(float dt)
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            if (rb.KinematicTarget is { } target)
            {
                b.Velocity = (target - (Vector3)b.Position) / dt;
                continue;
            }
            if (rb.PendingForce != Vector3.Zero || rb.PendingAcceleration != Vector3.Zero)
            {
                b.Velocity += (JVector)((rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt);
                rb.PendingForce = rb.PendingAcceleration = Vector3.Zero;
            }
            if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero)
            {
                var inv = b.Data.InverseInertiaWorld;
                var dw = JVector.Transform(rb.PendingTorque * dt + rb.PendingAngularImpulse, inv) + (JVector)(rb.PendingAngularAcceleration * dt);
                b.AngularVelocity += dw;
                rb.PendingTorque = rb.PendingAngularAcceleration = rb.PendingAngularImpulse = Vector3.Zero;
            }
        }
    }

    /// <summary>Writes simulated poses into transforms without counting them as teleports.</summary>
    private void PullTransforms()
    {
        foreach (var rb in _bodies)
        {
            var b = rb.Native;
            if (b == null) continue;
            if (rb.KinematicTarget is { } target)
            {
                rb.KinematicTarget = null;
                b.Velocity = JVector.Zero;
                b.Position = target;
            }
            // A kinematic body at rest (a counted copy riding the carrier) was not moved by the step.
            else if (rb.IsKinematic && b.Velocity.LengthSquared() == 0f && b.AngularVelocity.LengthSquared() == 0f) continue;
            var t = rb.Transform;
            Vector3 p = b.Position;
            Quaternion q = b.Orientation;
            bool moved = false;
            if (Vector3.DistanceSquared(p, t.Position) > 1e-14f) { t.Position = p; moved = true; }
            if (!SameRotation(q, t.Rotation)) { t.Rotation = q; moved = true; }
            if (moved || rb.SyncedVersion != t.Version) rb.SyncedVersion = t.Version;
        }
    }

    // ------------------------------------------------------------------ contacts and triggers

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void TrackPairs()
    {
        _step++;
        foreach (ref readonly var r in _recorder.Records)
        {
            if (!r.A.InWorld || !r.B.InWorld) continue;
            long key = PairKey(r.A, r.B);
            // Pair states are values in place: a new touch adds no object (the run-out makes hundreds).
            ref var st = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool known);
            if (known)
            {
                if (st.LastSeen == _step) continue;
                st.LastSeen = _step;
                if (!st.Trigger) _events.Add(new PendingEvent(EventKind.Stay, r));
            }
            else
            {
                st = new PairState { LastSeen = _step, Trigger = r.Trigger };
                _events.Add(new PendingEvent(r.Trigger ? EventKind.Trigger : EventKind.Enter, r));
            }
        }
        foreach (var (key, st) in _pairs)
            if (_step - st.LastSeen > ContactGraceSteps) _expired.Add(key);
        foreach (var key in _expired) _pairs.Remove(key);
        _expired.Clear();
    }

    internal void DropPairs(Collider c)
    {
        foreach (var key in _pairs.Keys)
            if ((int)(key >> 32) == c.Id || (int)(key & 0xffffffff) == c.Id) _expired.Add(key);
        foreach (var key in _expired) _pairs.Remove(key);
        _expired.Clear();
    }

    /// <summary>Calls the contact and trigger hooks collected by the last step on both objects of each pair.
    /// A pair with a collider that a previous hook disabled or deactivated is skipped.</summary>
    internal void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Hooks may cause new events only from the next step on; swap buffers so they can add safely.
        (_dispatching, _events) = (_events, _dispatching);
        _events.Clear();
        foreach (var e in _dispatching)
        {
            var r = e.Record;
            if (e.Kind == EventKind.Trigger)
            {
                SendTrigger(r.A, r.B);
                SendTrigger(r.B, r.A);
            }
            else
            {
                // Jitter's normal points from A to B.
                SendCollision(e.Kind, r.A, r.B, r.Point, -r.Normal, r.VelocityB - r.VelocityA);
                SendCollision(e.Kind, r.B, r.A, r.Point, r.Normal, r.VelocityA - r.VelocityB);
            }
        }
        _dispatching.Clear();
    }

    // A collider that an earlier hook of this dispatch disabled (or whose object it deactivated) has left
    // the world: it delivers no further events of this step, to itself or to its partners.
    private void SendTrigger(Collider self, Collider other)
    {
        if (!self.InWorld || !other.InWorld) return;
        ForEachReceiver(self, EventKind.Trigger, other, default);
    }

    private void SendCollision(EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        if (!self.InWorld || !other.InWorld) return;
        ForEachReceiver(self, kind, other, new Collision(other, point, normal, relVel));
    }

    // Hooks go to the collider's object and, when the collider sits on a child, to the body's object too.
    private void ForEachReceiver(Collider self, EventKind kind, Collider other, in Collision col)
    {
        Deliver(self.GameObject, kind, other, col);
        var owner = self.Owner;
        if (owner != null && owner.GameObject != self.GameObject && owner.InWorld) Deliver(owner.GameObject, kind, other, col);
    }

    // Receivers are listed before any hook runs (a hook may add or remove components); the list is reused,
    // and a delivery started from inside a hook gets a list of its own.
    private readonly List<Component> _receivers = new();
    private bool _delivering;

    private void Deliver(GameObject go, EventKind kind, Collider other, in Collision col)
    {
        var mask = kind switch { EventKind.Trigger => HookMask.Trigger, EventKind.Enter => HookMask.CollisionEnter, _ => HookMask.CollisionStay };
        if ((go.Hooks & mask) == 0) return;
        var comps = go.Components;
        List<Component>? targets = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsEnabledNow || (c.Hooks & mask) == 0) continue;
            targets ??= _delivering ? new List<Component>() : _receivers;
            targets.Add(c);
        }
        if (targets == null) return;
        bool outer = ReferenceEquals(targets, _receivers);
        if (outer) _delivering = true;
        try { Deliver(go, kind, other, col, targets); }
        finally
        {
            if (outer) { _receivers.Clear(); _delivering = false; }
        }
    }

    private void Deliver(GameObject go, EventKind kind, Collider other, in Collision col, List<Component> targets)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            var c = targets[i];
            if (!go.ActiveInHierarchy) return;
            if (!c.IsEnabledNow || c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Trigger: c.OnTriggerEnter(other); break;
                    case EventKind.Enter: c.OnCollisionEnter(col); break;
                    default: c.OnCollisionStay(col); break;
                }
            }
            catch (Exception ex)
            {
                string hook = kind switch { EventKind.Trigger => nameof(Component.OnTriggerEnter), EventKind.Enter => nameof(Component.OnCollisionEnter), _ => nameof(Component.OnCollisionStay) };
                _host.Log.Error($"{c.GetType().Name}.{hook} on '{c.Name}' failed: {ex}");
                if (_host.Options.RethrowHookErrors) throw;
            }
        }
    }

    /// <summary>Applies queued removals at the end of the frame.</summary>
    internal void FlushRemovals()
    {
        if (_nativeRemovals.Count > 0)
        {
            foreach (var b in _nativeRemovals) _world.Remove(b);
            _nativeRemovals.Clear();
        }
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Nearest hit along a ray. Triggers are skipped unless asked for.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncForQuery();
        var dir = Vector3.Normalize(direction);
        var pre = hitTriggers ? AnyInWorld : SolidInWorld;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, pre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit(owned.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Colliders whose shapes overlap a sphere, in the order they joined the world.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, bool hitTriggers = false)
    {
        if (!(radius > 0f)) return Array.Empty<Collider>();
        SyncForQuery();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var candidates = new List<IDynamicTreeProxy>();
        _world.DynamicTree.Query(candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var result = new List<Collider>();
        JVector pos = center;
        foreach (var p in candidates)
        {
            if (p is not RigidBodyShape shape || p is not IOwnedShape owned) continue;
            if (!owned.Collider.InWorld || (!hitTriggers && owned.IsTrigger)) continue;
            var body = shape.RigidBody;
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, pos, body.Position)
                && !result.Contains(owned.Collider))
                result.Add(owned.Collider);
        }
        result.Sort((a, b) => a.Id.CompareTo(b.Id));
        return result.ToArray();
    }

    private static readonly DynamicTree.RayCastFilterPre SolidInWorld = static proxy => proxy is IOwnedShape s && s.Collider.InWorld && !s.IsTrigger;
    private static readonly DynamicTree.RayCastFilterPre AnyInWorld = static proxy => proxy is IOwnedShape s && s.Collider.InWorld;

    private int _queryGeneration = -1;

    /// <summary>Brings moved transforms into the world before a query; a run of queries with nothing moved in
    /// between (the blob shadows cast one per object per frame) pushes once.</summary>
    private void SyncForQuery()
    {
        if (Transform.Generation == _queryGeneration && _dirty.Count == 0 && _nativeRemovals.Count == 0 && !_ownersDirty && _massDirty.Count == 0
            && !HasBodyWithoutNative())
            return;
        ApplyPending();
        PushTransforms();
        _queryGeneration = Transform.Generation;
    }

    private bool HasBodyWithoutNative()
    {
        foreach (var rb in _bodies) if (rb.Native == null) return true;
        return false;
    }

    // ------------------------------------------------------------------ narrow phase

    internal enum EventKind { Enter, Stay, Trigger }

    internal readonly record struct ContactRecord(Collider A, Collider B, bool Trigger, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    private readonly record struct PendingEvent(EventKind Kind, ContactRecord Record);

    private struct PairState
    {
        public long LastSeen;
        public bool Trigger;
    }

    /// <summary>Sees every overlapping shape pair during the step: records it for the events, turns trigger
    /// pairs into non-contacts and drops the seam contacts of butted static boxes.</summary>
    private sealed class ContactRecorder(PhysicsWorld owner) : INarrowPhaseFilter
    {
        private readonly List<ContactRecord> _records = new();
        private static readonly Comparison<ContactRecord> ByPair = static (x, y) =>
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            if (c == 0) c = x.B.Id.CompareTo(y.B.Id);
            if (c == 0) c = x.Point.X.CompareTo(y.Point.X);
            if (c == 0) c = x.Point.Y.CompareTo(y.Point.Y);
            return c != 0 ? c : x.Point.Z.CompareTo(y.Point.Z);
        };

        /// <summary>Set while a step runs on several threads: the filter is then called from all of them.</summary>
        public bool Concurrent;

        public ReadOnlySpan<ContactRecord> Records => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_records);

        public void Begin() => _records.Clear();

        /// <summary>Threads record in any order; events must not depend on it.</summary>
        public void SortByPair() => _records.Sort(ByPair);

        private void Record(in ContactRecord r)
        {
            if (!Concurrent) { _records.Add(r); return; }
            lock (_records) _records.Add(r);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IOwnedShape a || shapeB is not IOwnedShape b) return true;
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (!trigger && !SeamFilter.Accept(owner, shapeA, shapeB, a.Collider, b.Collider, pointA, pointB, ref normal)) return false;
            var point = (pointA + pointB) * 0.5f;
            // Pairs are kept in join order so hooks run in the same order whatever Jitter's shape ids are.
            if (a.Collider.Id < b.Collider.Id)
                Record(new ContactRecord(a.Collider, b.Collider, trigger, point, normal, shapeA.RigidBody.Velocity, shapeB.RigidBody.Velocity));
            else
                Record(new ContactRecord(b.Collider, a.Collider, trigger, point, -normal, shapeB.RigidBody.Velocity, shapeA.RigidBody.Velocity));
            return !trigger && !PushesAlongLocks(shapeA.RigidBody, shapeB.RigidBody, normal);
        }

        /// <summary>True when the contact normal points mostly along axes that the pair's locks freeze.
        /// The solver would then see a tiny effective inverse mass along the normal and answer any
        /// penetration with an impulse as large as its inverse: a side-locked ball pressed into a wall
        /// would be flung up or driven through the floor through the sliver of normal it can still move
        /// along (and its spin). Such a contact is still reported as touching; it just pushes nothing.</summary>
        internal static bool PushesAlongLocks(RigidBody a, RigidBody b, in JVector normal)
        {
            float locked = 0f, unlocked = 0f;
            Accumulate(a, normal, ref locked, ref unlocked);
            Accumulate(b, normal, ref locked, ref unlocked);
            return unlocked > 0f && locked < LockedShare * unlocked;
        }

        private static void Accumulate(RigidBody body, in JVector n, ref float locked, ref float unlocked)
        {
            if (body.MotionType != MotionType.Dynamic) return;
            var w = body.Data.InverseMassVector;
            locked += n.X * n.X * w.X + n.Y * n.Y * w.Y + n.Z * n.Z * w.Z;
            unlocked += 1f / body.Mass;
        }

        /// <summary>Below this share of its free inverse mass along the normal a contact is not solved
        /// (the normal lies within 60 degrees of a single locked axis; the push would be at least doubled).</summary>
        private const float LockedShare = 0.25f;
    }
}

/// <summary>Result of a ray query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
