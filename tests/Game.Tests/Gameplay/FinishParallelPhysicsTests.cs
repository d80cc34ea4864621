/*
 * Rolls the same seeded run-out twice, each in a fresh headless host with parallel physics
 * switched on, and requires the two results to match exactly. RollOut boots the stage, starts a
 * run-out of forty, steps twelve frames and returns the count, the copies' positions and whether
 * enough bodies were moving. That last flag keeps the comparison honest: without it the test could
 * pass on runs too small to be split over threads.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>With threads allowed, the run-out's forty copies step on several threads; a seeded run must still come
/// out the same.</summary>
public sealed class FinishParallelPhysicsTests
{
    private static (int Counted, Vector3[] Copies, bool Parallel) RollOut(int seed)
    {
        // A new folder per roll keeps anything the first one saves from being read by the second.
        string dir = Directory.CreateTempSubdirectory("mr-par-").FullName;
        try
        {
            var backend = new HeadlessBackend();
            using var host = new EngineHost(backend, new HostOptions { Seed = seed, LogToConsole = false, DataDir = dir });
            host.Physics.Parallel = true;
            Assert.True(StageRun.Boot(host));
            Assert.Null(StageRun.StartRunOut(host, 40));
            var gm = GameManager.Instance!;
            var lc = gm.levelController!;
            bool parallelSeen = false;
            for (int i = 0; i < 12; i++)
            {
                int moving = host.Scene.FindObjectsOfType<Rigidbody>().Count(r => !r.IsKinematic);
                // Sampled before each frame and kept once true, so one frame at the threshold is
                // enough.
                parallelSeen |= moving >= PhysicsWorld.ParallelBodies;
                HeadlessBackend.RunFrames(host, 1);
            }
            // ToArray reads the positions here, while the host is still alive; a lazy sequence
            // would be read after it is disposed.
            return (gm.CountBall, lc.duplicateBall.Select(c => c!.Transform.Position).ToArray(), parallelSeen);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_seeded_run_out_on_several_threads_comes_out_the_same_twice()
    {
        var a = RollOut(3);
        var b = RollOut(3);
        Assert.True(a.Parallel, "the run-out had enough moving bodies to step on several threads");
        Assert.Equal(a.Counted, b.Counted);
        Assert.Equal(a.Copies, b.Copies);
    }
}
