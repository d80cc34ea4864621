using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Physics;

// Contact and trigger bookkeeping after a step, and the hooks it calls on components.
public sealed partial class PhysicsWorld
{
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
            // Pair states are values in place: a new touch adds no object (a crowd makes hundreds).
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
        private List<ContactRecord> _records = new(), _sorted = new();
        // The sort's keys (the pair, from the two colliders' ids) and where each record goes.
        private long[] _keys = new long[64];
        private int[] _order = new int[64];

        private static int ByPoint(in ContactRecord x, in ContactRecord y)
        {
            int c = x.Point.X.CompareTo(y.Point.X);
            if (c == 0) c = x.Point.Y.CompareTo(y.Point.Y);
            return c != 0 ? c : x.Point.Z.CompareTo(y.Point.Z);
        }

        /// <summary>Set while a step runs on several threads: the filter is then called from all of them.</summary>
        public bool Concurrent;

        public ReadOnlySpan<ContactRecord> Records => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_records);

        public void Begin() => _records.Clear();

        public void Reserve(int count)
        {
            if (_records.Capacity < count) _records.Capacity = count;
            if (_sorted.Capacity < count) _sorted.Capacity = count;
            if (_keys.Length < count) { _keys = new long[count]; _order = new int[count]; }
        }

        /// <summary>Pairs are met in the library's table order (and threads record in any order); events must not
        /// depend on it. Ordered by pair (the lower collider id first, as recorded), then by point. Sorting the records
        /// themselves with a comparison moved their 80 bytes at every swap, a tenth of a crowded step; the pairs'
        /// ids sort as plain numbers and each record is copied once.</summary>
        public void SortByPair()
        {
            int n = _records.Count;
            if (n < 2) return;
            if (_keys.Length < n) { _keys = new long[Math.Max(n, 2 * _keys.Length)]; _order = new int[_keys.Length]; }
            var records = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_records);
            var keys = _keys.AsSpan(0, n);
            var order = _order.AsSpan(0, n);
            for (int i = 0; i < n; i++)
            {
                keys[i] = ((long)records[i].A.Id << 32) | (uint)records[i].B.Id;
                order[i] = i;
            }
            keys.Sort(order);
            // A pair touching at several points (a box on a box) is put in order of its points.
            for (int i = 1; i < n; i++)
                for (int j = i; j > 0 && keys[j] == keys[j - 1] && ByPoint(records[order[j]], records[order[j - 1]]) < 0; j--)
                    (order[j], order[j - 1]) = (order[j - 1], order[j]);
            _sorted.Clear();
            for (int i = 0; i < n; i++) _sorted.Add(records[order[i]]);
            (_records, _sorted) = (_sorted, _records);
        }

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
        /// penetration with an impulse as large as its inverse: a side-locked sphere pressed into a wall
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
