using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace MergeRoll.Engine.Physics;

// Room reserved up front for a crowd of bodies that arrive at once (the finish's copies), so that no table of the
// world or of the physics library grows while they roll: a table that doubles mid-roll is kilobytes of garbage in one
// frame, tens of kilobytes for the biggest.
public sealed partial class PhysicsWorld
{
    // Per body of a crowd, measured on finishes of 40 to 240 copies with some headroom: the contacts recorded in a step
    // (a copy touches a floor and two or three neighbours), the library's potential pairs (boxes grown by the speed
    // overlap some more) and its contacts.
    private const int RecordsPerBody = 4, PairsPerBody = 10, ArbitersPerBody = 4, IslandRoom = 32;

    private bool _crowdReserveFailed;

    /// <summary>Makes room for <paramref name="bodies"/> more moving bodies that will crowd together: the contact and
    /// pair bookkeeping, the library's pair table (kept from shrinking below it), its contact tables and its pools of
    /// contacts and islands.
    /// <see cref="ReleaseCrowd"/> lets the pair table shrink back to its pairs once the crowd is over.</summary>
    public void ReserveCrowd(int bodies)
    {
        if (bodies <= 0) return;
        int records = bodies * RecordsPerBody;
        _recorder.Reserve(records);
        if (_events.Capacity < records) _events.Capacity = records;
        if (_dispatching.Capacity < records) _dispatching.Capacity = records;
        _pairs.EnsureCapacity(records);
        if (_expired.Capacity < records) _expired.Capacity = records;
        _pairTable.Reserve(bodies * PairsPerBody);
        ReserveLibrary(bodies * ArbitersPerBody, bodies);
    }

    /// <summary>Ends what <see cref="ReserveCrowd"/> kept: the pair table may shrink again to the pairs it holds.</summary>
    public void ReleaseCrowd() => _pairTable.Reserve(0);

    // The library keeps these tables private; each grows by doubling as contacts arrive. Read once per crowd.
    private void ReserveLibrary(int arbiters, int bodies)
    {
        if (_crowdReserveFailed) return;
        try
        {
            const BindingFlags inner = BindingFlags.NonPublic | BindingFlags.Instance;
            object Field(object o, string name) => o.GetType().GetField(name, inner)?.GetValue(o)
                ?? throw new MissingFieldException(o.GetType().Name, name);
            var shards = (Array)Field(Field(_world, "arbiters"), "dictionaries");
            foreach (var shard in shards) ((Dictionary<ArbiterKey, Arbiter>)shard!).EnsureCapacity(arbiters / shards.Length + 16);
            var arbiterPool = (Stack<Arbiter>)Field(_world, "arbiterPool");
            while (arbiterPool.Count < arbiters) arbiterPool.Push(new Arbiter());
            foreach (var name in new[] { "sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters" })
                if (Field(_world, name) is IList list) Grow(list, arbiters);
            ((Dictionary<int, int>)Field(_world, "handleToIsland")).EnsureCapacity(bodies);
            // Copies meet and part all the time, and each time the library merges or splits their islands, taking a
            // new island from its pool and growing its set of bodies from empty: about a kilobyte a frame. A pooled
            // island for every body, each with room for a few dozen (the heap's own island grows past that once).
            var pool = (Stack<Island>)Field(_world, "islandPool");
            while (pool.Count < bodies) pool.Push(new Island());
            foreach (var island in pool) ((HashSet<RigidBody>)Field(island, "InternalBodies")).EnsureCapacity(IslandRoom);
            foreach (var island in _world.Islands) ((HashSet<RigidBody>)Field(island, "InternalBodies")).EnsureCapacity(IslandRoom);
            foreach (var name in new[] { "deferredArbiters", "brokenArbiters" })
            {
                var bag = Field(_world, name);
                bag.GetType().GetMethod("EnsureCapacity", inner, [typeof(int)])?.Invoke(bag, [arbiters]);
            }
        }
        catch (Exception e) when (e is MissingFieldException or InvalidCastException or TargetInvocationException)
        {
            _crowdReserveFailed = true;
            _host.Log.Warning($"Physics: this version of the physics library keeps its contact tables differently ({e.Message}); a crowd grows them as it rolls.");
        }
    }

    private static void Grow(IList list, int capacity)
    {
        var p = list.GetType().GetProperty("Capacity");
        if (p != null && (int)p.GetValue(list)! < capacity) p.SetValue(list, capacity);
    }
}
