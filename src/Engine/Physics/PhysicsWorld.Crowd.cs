using System.Collections;
using System.Reflection;
using Jitter2;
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
    private const int RecordsPerBody = 4, PairsPerBody = 10, ArbitersPerBody = 4;

    private bool _crowdReserveFailed;

    /// <summary>Makes room for <paramref name="bodies"/> more moving bodies that will crowd together: the contact and
    /// pair bookkeeping, the library's pair table (kept from shrinking below it) and its contact tables and pools.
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
            var pool = (Stack<Arbiter>)Field(_world, "arbiterPool");
            while (pool.Count < arbiters) pool.Push(new Arbiter());
            foreach (var name in new[] { "sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters" })
                if (Field(_world, name) is IList list) Grow(list, arbiters);
            ((Dictionary<int, int>)Field(_world, "handleToIsland")).EnsureCapacity(bodies);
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
