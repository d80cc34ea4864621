using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>Bytes allocated per frame of the headless game, counted on the game's thread: an allocation count
/// is deterministic, so these are behaviour checks, not timings. The built-in player starts the runs and is then
/// switched off (its own scanning is not part of the game), and physics stays on this thread so that nothing is
/// counted elsewhere.</summary>
[Collection(AllocationCollection.Name)]
public sealed class GarbagePerFrameTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("mr-garbage-").FullName;
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;

    public GarbagePerFrameTests()
    {
        _host = new EngineHost(_backend, new HostOptions { Seed = 1, LogToConsole = false, DataDir = _dataDir });
        _host.Physics.Parallel = false;
    }

    private List<(long Bytes, int Counted)> Frames(int n)
    {
        var gm = GameManager.Instance!;
        var frames = new List<(long, int)>(n);
        for (int i = 0; i < n; i++)
        {
            int counted = gm.CountBall;
            long before = GC.GetAllocatedBytesForCurrentThread();
            _backend.Advance(_backend.FrameSeconds);
            _host.Tick();
            frames.Add((GC.GetAllocatedBytesForCurrentThread() - before, gm.CountBall - counted));
        }
        return frames;
    }

    private void BotOff() => _host.Scene.FindObjectOfType<AutoPlayer>()!.Enabled = false;

    [Fact]
    public void A_mid_run_frame_allocates_nothing_unless_something_happens()
    {
        Assert.True(StageRun.Boot(_host));
        var gm = GameManager.Instance!;
        Assert.True(HeadlessBackend.RunUntil(_host, () => gm.IsGameplay, 20));
        BotOff();
        HeadlessBackend.RunFor(_host, 1);
        int built = ParticleManager.Instance!.EffectsBuilt, money = gm.TempMoney;
        var frames = Frames(240);
        Assert.True(gm.IsGameplay, "the run went on through the measured stretch");
        var bytes = frames.Select(f => f.Bytes).OrderBy(b => b).ToArray();
        // Coins picked up and balls merged build their effects and tweens; every other frame builds nothing.
        Assert.Equal(0, bytes[bytes.Length / 2]);
        Assert.True(bytes.Count(b => b == 0) >= bytes.Length * 3 / 4, $"frames with garbage: {bytes.Count(b => b > 0)} of {bytes.Length}");
        // Even those build no effect (one built in the run was about 19 KB): the stage made its pickup and merge
        // effects when it loaded.
        Assert.True(gm.TempMoney > money, "coins were picked up in the measured stretch");
        Assert.Equal(built, ParticleManager.Instance!.EffectsBuilt);
    }

    [Fact]
    public void The_finish_run_out_allocates_little_per_frame_and_nothing_much_between_counts()
    {
        Assert.True(StageRun.Boot(_host));
        Assert.Null(StageRun.StartRunOut(_host, 40));
        var gm = GameManager.Instance!;
        BotOff();
        var frames = Frames(14);
        Assert.Equal(12f, _host.Time.TimeScale);
        Assert.True(gm.CountBall is > 0 and < 40, $"{gm.CountBall} counted: the frames were of the roll");
        // A frame of ten physics steps with forty balls rolling and no ball counted in it: a few hundred
        // bytes at most (the physics library's tables and islands and the world's contact records have room reserved at
        // the burst; when they grew in these frames the median came near the limit).
        // Judged by the median: code that has not been optimised yet (a busy test run compiles it late) boxes a few
        // enumerators that optimised code keeps on the stack.
        var quiet = frames.Where(f => f.Counted == 0).Select(f => f.Bytes).OrderBy(b => b).ToArray();
        Assert.NotEmpty(quiet);
        Assert.True(quiet[quiet.Length / 2] <= 768, "frames without a count: " + string.Join(", ", quiet) + "; all frames (bytes/counts): " + string.Join(", ", frames.Select(f => $"{f.Bytes}/{f.Counted}")));
        // Each count plays a sound, sets the coin figure and starts a pooled effect; the figure itself was built,
        // hidden, at the burst, so the first count costs what the others do: a few hundred bytes (the sound's voice
        // in the test's recording device, the figure's text; the effect's run and its routine are reused, which the
        // particle tests hold to nothing). A busy machine runs this code unoptimised for longer, hence the margin.
        var counting = frames.Where(f => f.Counted > 0).ToArray();
        Assert.NotEmpty(counting);
        double perCount = counting.Sum(f => (double)f.Bytes) / counting.Sum(f => f.Counted);
        Assert.True(perCount <= 1300, $"{perCount:0} B per count; frames (bytes/counts): " + string.Join(", ", frames.Select(f => $"{f.Bytes}/{f.Counted}")));
    }

    // The whole roll of a big burst, to its last count: a frame counts several copies and the heap in the cart grows
    // all the while. Nothing is built for the count (the merge effects come from the pool the burst filled: one built
    // mid-roll was about 19 KB), and the physics' room was reserved at the burst, so no table doubles mid-roll (the
    // library's pair table did, 130 KB in one frame, and its islands grew by about a kilobyte a frame as copies met and
    // parted). What is left is mostly a few hundred bytes per count (the sound's voice in the test's recording device,
    // the figure's text). Seeds 2 and 3 of 240 copies ran the pool dry while the counter reckoned an effect would be
    // back: its run hands the effect back up to a frame after its lifetime.
    [Theory]
    [InlineData(80, 1)]
    [InlineData(160, 1)]
    [InlineData(240, 1)]
    [InlineData(240, 2)]
    [InlineData(240, 3)]
    public void A_big_run_out_builds_nothing_and_grows_no_table_while_it_rolls(int copies, int seed)
    {
        _host.SetSeed(seed);
        Assert.True(StageRun.Boot(_host));
        Assert.Null(StageRun.StartRunOut(_host, copies));
        var gm = GameManager.Instance!;
        BotOff();
        int built = ParticleManager.Instance!.EffectsBuilt, builtBeforeTheLastFrame = built;
        var frames = new List<(long Bytes, int Counted)>();
        while (gm.CountBall < gm.TotalBall && frames.Count < 200)
        {
            builtBeforeTheLastFrame = ParticleManager.Instance!.EffectsBuilt;
            frames.AddRange(Frames(1));
        }
        Assert.Equal(gm.TotalBall, gm.CountBall);
        // The last count plays the finale, which builds its confetti and starts the cart: that frame is not the roll's.
        Assert.Equal(built, builtBeforeTheLastFrame);
        var roll = frames.Take(frames.Count - 1).ToList();
        string all = string.Join(", ", roll.Select(f => $"{f.Bytes}/{f.Counted}"));
        Assert.True(roll.Max(f => f.Bytes) <= 16 * 1024, "frames (bytes/counts): " + all);
        long budget = roll.Count * 1024L + roll.Sum(f => f.Counted) * 768L;
        Assert.True(roll.Sum(f => f.Bytes) <= budget, $"{roll.Sum(f => f.Bytes)} B over {roll.Count} frames, more than {budget}; frames (bytes/counts): " + all);
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
