using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>A finish of 160 copies, a crowd big enough for the solver's fewer passes, played to its last count: a seed
/// plays the same twice, and every copy is counted. And in a finish too big for the cart, the copies that have settled in
/// it fall asleep, and the cart still carries them off.</summary>
public sealed class FinishCrowdTests
{
    private static (List<(int Frame, int Count)> Counts, Vector3[] AtFrame10, int Counted, int Total, bool Large) RollOut(int copies, int seed)
    {
        string dir = Directory.CreateTempSubdirectory("mr-crowd-").FullName;
        try
        {
            var backend = new HeadlessBackend();
            using var host = new EngineHost(backend, new HostOptions { Seed = seed, LogToConsole = false, DataDir = dir });
            Assert.True(StageRun.Boot(host));
            Assert.Null(StageRun.StartRunOut(host, copies));
            var gm = GameManager.Instance!;
            var lc = gm.levelController!;
            var counts = new List<(int, int)>();
            var atFrame10 = Array.Empty<Vector3>();
            bool large = false;
            for (int frame = 1; gm.CountBall < gm.TotalBall && frame <= 600; frame++)
            {
                large |= host.Scene.FindObjectsOfType<Rigidbody>().Count(r => !r.IsKinematic) >= PhysicsWorld.LargeCrowdBodies;
                int before = gm.CountBall;
                HeadlessBackend.RunFrames(host, 1);
                if (gm.CountBall != before) counts.Add((frame, gm.CountBall));
                if (frame == 10) atFrame10 = lc.duplicateBall.Select(c => c == null ? default : c.Transform.Position).ToArray();
            }
            return (counts, atFrame10, gm.CountBall, gm.TotalBall, large);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ALargeRunOutComesOutTheSameTwiceAndCountsEveryCopy()
    {
        var a = RollOut(160, 2);
        var b = RollOut(160, 2);
        Assert.True(a.Large, "the run-out never had enough moving copies for the large crowd's passes");
        Assert.Equal(160, a.Total);
        Assert.Equal(a.Total, a.Counted);
        Assert.Equal(a.Counts, b.Counts);
        Assert.Equal(a.AtFrame10, b.AtFrame10);
    }

    [Fact]
    public void CopiesSettledInTheCartSleepAndTheCartCarriesThemOff()
    {
        string dir = Directory.CreateTempSubdirectory("mr-crowd-").FullName;
        try
        {
            var backend = new HeadlessBackend();
            using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, DataDir = dir });
            Assert.True(StageRun.Boot(host));
            // More copies than the cart holds: those that reach it settle there and wait long for the last ones.
            Assert.Null(StageRun.StartRunOut(host, 240));
            var gm = GameManager.Instance!;
            var lc = gm.levelController!;
            var copies = lc.duplicateBall.Select(c => c!).ToArray();
            var cart = lc.countBall!.Transform.Parent!;
            float start = cart.Position.Z;
            // Copies that have settled fall asleep while the others still roll in or wait.
            int asleep = 0;
            Assert.True(HeadlessBackend.RunUntil(host, () =>
            {
                asleep = Math.Max(asleep, copies.Count(c => c.GetComponent<Rigidbody>() is { IsSleeping: true }));
                return gm.CountBall == gm.TotalBall;
            }, 30), $"{gm.CountBall} of {gm.TotalBall} counted");
            Assert.True(asleep >= copies.Length / 2, $"at most {asleep} of {copies.Length} copies slept in the cart during the count");
            // The last count starts the finale: the cart shakes, waits and drives off.
            Assert.True(HeadlessBackend.RunUntil(host, () => MathF.Abs(cart.Position.Z - start) > MathF.Abs(CountBall.CarrierTravel) - 0.5f, 10),
                "the cart did not drive off");
            // Every copy's body went along with it: the world finds it where the copy is drawn.
            foreach (var c in copies.Where(c => c.GameObject.ActiveInHierarchy))
                Assert.Contains(c.GetComponentInChildren<Collider>()!, host.Physics.OverlapSphere(c.Transform.Position, 0.05f));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
