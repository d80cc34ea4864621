using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;

namespace MergeRoll.Engine.Tests.Physics;

/// <summary>The physics library's pair table is kept small between steps; it must still find every contact,
/// grow when a crowd arrives and come back down when the crowd is gone.</summary>
public class PairTableTests
{
    [Fact]
    public void TheTableFollowsItsPairsAndMissesNoContact()
    {
        using var k = TestHost.ForPhysics();
        k.Floor(length: 60f);
        k.Step(2);
        Assert.Equal(PairTable.MinimumSlots, k.World.PairSlots);

        // A raft of 14 × 14 balls, each pressed a little into its four neighbours: several times the pairs
        // that the smallest table holds, so the library must grow it in the middle of a step.
        const int side = 14;
        var balls = new GameObject[side, side];
        var logs = new HookLog[side, side];
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                balls[x, z] = k.Ball(new Vector3((x - side / 2) * 0.98f, 0.5f, (z - side / 2) * 0.98f), 0.5f, $"Ball{x}_{z}");
                logs[x, z] = balls[x, z].AddComponent<HookLog>();
            }
        k.Step(2);
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                var log = logs[x, z];
                foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= side || nz >= side) continue;
                    var other = balls[nx, nz].GetComponent<SphereCollider>()!;
                    Assert.True(log.Count("enter", other) == 1, $"{balls[x, z].Name} did not meet {other.Name}");
                }
            }
        int crowded = k.World.PairSlots;
        Assert.InRange(crowded, 2 * PairTable.MinimumSlots, 8 * PairTable.MinimumSlots);

        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                if (x + z > 0) GameObject.Destroy(balls[x, z]);
        k.Step(2);
        Assert.Equal(PairTable.MinimumSlots, k.World.PairSlots);
        // The ball left behind still lands and rests on the floor.
        k.Seconds(1f);
        Assert.InRange(balls[0, 0].Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void OverlappingStaticPiecesAreNoPairButBallsStillMeetEach()
    {
        using var k = TestHost.ForPhysics();
        // Two floor pieces butted with an overlap and a trigger across the seam: none of them can ever touch another.
        var left = k.Box(new Vector3(-2.9f, -0.5f, 0f), new Vector3(6f, 1f, 4f), "Left");
        var right = k.Box(new Vector3(2.9f, -0.5f, 0f), new Vector3(6f, 1f, 4f), "Right");
        k.Box(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 2f, 2f), "Zone", trigger: true);
        k.Step(2);
        Assert.Equal(0, k.World.PairCount);

        var a = k.Ball(new Vector3(-2f, 0.6f, 0f), 0.5f, "A");
        var b = k.Ball(new Vector3(2f, 0.6f, 0f), 0.5f, "B");
        var logA = a.AddComponent<HookLog>();
        var logB = b.AddComponent<HookLog>();
        k.Seconds(0.5f);
        Assert.Equal(1, logA.Count("enter", left.GetComponent<Collider>()!));
        Assert.Equal(1, logB.Count("enter", right.GetComponent<Collider>()!));
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ABodyHasRoomForItsContactsFromTheStartAndAReservedFloorForTheCrowd()
    {
        using var k = TestHost.ForPhysics();
        var floor = k.Floor(length: 20f).GetComponent<Collider>()!;
        // Reserved before the floor has a body: it gets the room when it joins.
        floor.ReserveContacts(30);
        var ball = k.Ball(new Vector3(0f, 3f, 0f), 0.4f, "First");
        k.Step(1);
        int room = k.World.ContactRoomOf(floor);
        Assert.True(room >= 30, $"room for {room}");
        Assert.True(k.World.ContactRoomOf(ball.GetComponent<Collider>()!) >= PhysicsWorld.ReservedContacts);

        var crowd = new List<GameObject> { ball };
        for (int i = 1; i < 30; i++) crowd.Add(k.Ball(new Vector3(-7.5f + (i % 6) * 3f, 0.6f + i * 0.05f, -6f + (i / 6) * 3f), 0.4f, $"Ball{i}"));
        k.Seconds(2f);
        Assert.All(crowd, c => Assert.InRange(c.Transform.Position.Y, 0.35f, 0.45f));
        Assert.Equal(room, k.World.ContactRoomOf(floor));
        // More room asked for later is made at once; less never shrinks it.
        floor.ReserveContacts(100);
        Assert.True(k.World.ContactRoomOf(floor) >= 100);
        floor.ReserveContacts(10);
        Assert.True(k.World.ContactRoomOf(floor) >= 100);
    }

    // The library doubles a table more than half full from its own floor of 16 384 slots, which the world then shrinks:
    // a crowd that outgrew its table was over 100 KB of garbage in its first frame. Reserved, the table has its size
    // before the crowd arrives and keeps it until the crowd is released.
    [Fact]
    public void AReservedCrowdFindsTheTableReadyAndItShrinksOnceReleased()
    {
        using var k = TestHost.ForPhysics();
        k.Floor(length: 60f);
        k.Step(2);
        const int side = 14;
        k.World.ReserveCrowd(side * side);
        int reserved = k.World.PairSlots;
        Assert.InRange(reserved, 4 * PairTable.MinimumSlots, 8 * PairTable.MinimumSlots);

        var balls = new List<GameObject>();
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                balls.Add(k.Ball(new Vector3((x - side / 2) * 0.98f, 0.5f, (z - side / 2) * 0.98f), 0.5f, $"Ball{x}_{z}"));
        for (int i = 0; i < 10; i++)
        {
            k.Step();
            Assert.Equal(reserved, k.World.PairSlots);
        }
        Assert.True(k.World.PairCount > PairTable.MinimumSlots / 2, $"{k.World.PairCount} pairs: the raft no longer outgrows the smallest table");

        foreach (var b in balls) GameObject.Destroy(b);
        k.Step(2);
        Assert.Equal(reserved, k.World.PairSlots);
        k.World.ReleaseCrowd();
        k.Step(1);
        Assert.Equal(PairTable.MinimumSlots, k.World.PairSlots);
    }

    [Theory]
    [InlineData(0, 1024)]
    [InlineData(256, 1024)]
    [InlineData(257, 2048)]
    [InlineData(1000, 4096)]
    public void TheTableHasFourSlotsPerPair(int pairs, int slots) => Assert.Equal(slots, PairTable.SlotsFor(pairs));
}
