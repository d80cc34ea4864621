using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>A finish of 160 copies, a crowd big enough for the solver's fewer passes, played to its last count: a seed
/// plays the same twice, and every copy is counted.</summary>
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
}
