using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>Bodies that may sleep (the finish's counted copies, set down in the cart) fall asleep once still and then
/// cost the world no pairs among themselves; a ball that arrives lands on them and wakes the ones it touches; a move from
/// code (the cart carrying them off) wakes and moves them. Bodies that were not told they may sleep never do.</summary>
public sealed class SleepTests
{
    private const int Side = 8;

    private static (TestHost K, List<Rigidbody> Row) RowOfSleepers(bool maySleep)
    {
        var k = TestHost.ForPhysics();
        k.Floor(length: 40f);
        var row = new List<Rigidbody>();
        // Side × Side balls just touching, made kinematic where they lie as counted copies are.
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                var rb = k.Ball(new Vector3((x - Side / 2) * 1.0f, 0.5f, (z - Side / 2) * 1.0f), 0.5f, $"Sleeper{x}_{z}").GetComponent<Rigidbody>()!;
                rb.IsKinematic = true;
                rb.MaySleep = maySleep;
                row.Add(rb);
            }
        return (k, row);
    }

    [Fact]
    public void StillBodiesThatMaySleepDropTheirPairsAndAnArrivalLandsOnThemAndWakesThem()
    {
        var (k, row) = RowOfSleepers(maySleep: true);
        using var _ = k;
        k.Step(2);
        int awakePairs = k.World.PairCount;
        // The library looks over a share of its pairs each step for ones between sleepers; three seconds cover them all.
        k.Seconds(3f);
        Assert.All(row, rb => Assert.True(rb.IsSleeping, $"{rb.Name} is awake"));
        Assert.Equal(0, k.World.AwakeBodies);
        Assert.True(k.World.PairCount < awakePairs / 4, $"{k.World.PairCount} pairs asleep, {awakePairs} awake");

        var arrival = k.Ball(new Vector3(0.5f, 3f, 0.5f), 0.5f, "Arrival");
        var log = arrival.AddComponent<HookLog>();
        k.Seconds(1.5f);
        // It rests in the pocket between four sleepers, not on the floor through them.
        Assert.InRange(arrival.Transform.Position.Y, 1.1f, 1.3f);
        var touched = row.Where(rb => log.Count("enter", rb.GetComponent<Collider>()!) > 0).ToList();
        Assert.Equal(4, touched.Count);
        Assert.True(log.Count("stay") > 0, "the arrival reported no contact while it rested");
        Assert.All(touched, rb => Assert.False(rb.IsSleeping, $"{rb.Name} slept on under the arrival"));
        Assert.Equal(row.Count - 4, row.Count(rb => rb.IsSleeping));

        // Moved from code, a sleeper wakes and its body goes along.
        var far = row[0];
        far.Transform.Position += new Vector3(0f, 0f, -10f);
        k.Step();
        Assert.False(far.IsSleeping);
        Assert.Equal(far.Transform.Position, (Vector3)far.Native!.Position, new VecEq(1e-4f));
    }

    [Fact]
    public void BodiesNotToldTheyMaySleepStayAwakeAndKeepTheirContacts()
    {
        var (k, row) = RowOfSleepers(maySleep: false);
        using var _ = k;
        var ball = k.Ball(new Vector3(0.5f, 3f, 0.5f), 0.5f, "Rester");
        var log = ball.AddComponent<HookLog>();
        k.Seconds(5f);
        Assert.All(row, rb => Assert.False(rb.IsSleeping, $"{rb.Name} fell asleep"));
        Assert.False(ball.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(row.Count + 1, k.World.AwakeBodies);
        int stays = log.Count("stay");
        k.Seconds(1f);
        Assert.True(log.Count("stay") > stays, "a resting ball stopped reporting its contacts");
    }
}
