/*
 * Runs the particle manager inside a headless engine host and checks when an effect appears, where
 * it stands, how long it lives and whether its object is used again. The constructor builds a
 * backend, a host and a manager, and the tests read the results back from the host's scene. Time
 * moves only when a test asks for it through RunFor, RunUntil or Tick, so a call to StartParticle
 * can be checked before and after the steps that carry it out.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which suits a
/// class that measures allocations.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ParticleManagerTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;
    private readonly ParticleManager _pm;

    /// <summary>
    /// xUnit builds a new instance for each test, so no pool or scene carries over. The host comes
    /// first because the manager's GameObject is created without naming one, and the effects must
    /// be registered before an effect can be loaded by name.
    /// </summary>
    public ParticleManagerTests()
    {
        _host = new(_backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        Effects.Register(_host.Resources);
        _pm = new GameObject("ParticleManager").AddComponent<ParticleManager>();
    }

    private GameObject? Find(string name) => _host.Scene.Find(name);

    [Fact]
    public void EveryEffectIsARealParticleEffect()
    {
        foreach (var name in Effects.Names)
        {
            var template = _host.Resources.Load<Template>(Const.PARTICLE_PATH + name);
            Assert.NotNull(template);
            var go = template!.Instantiate();
            Assert.NotEmpty(go.GetComponentsInChildren<ParticleSystem>());
            // Particles need some simulated time to be emitted; right after Instantiate the count
            // could still be zero.
            HeadlessBackend.RunFor(_host, 0.2);
            Assert.True(go.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount) > 0, name);
            GameObject.Destroy(go);
        }
    }

    [Fact]
    public void AnEffectIsPlacedScaledAndRemovedWhenItsTimeIsUp()
    {
        _pm.StartParticle(EffectNames.Merge, new Vector3(1, 2, 3), 2f, 1.5f);
        // The call only asks for the effect: nothing stands in the scene until the host has run.
        Assert.Null(Find(EffectNames.Merge));
        Assert.True(HeadlessBackend.RunUntil(_host, () => Find(EffectNames.Merge) != null, 1));
        var fx = Find(EffectNames.Merge)!;
        Assert.True(HeadlessBackend.RunUntil(_host, () => fx.Transform.LocalScale == new Vector3(1.5f), 0.2));
        Assert.Equal(new Vector3(1, 2, 3), fx.Transform.Position);
        // The lifetime is 2 seconds, so after 1.8 more the effect must still be active, and the
        // 0.5 second wait below then covers its end.
        HeadlessBackend.RunFor(_host, 1.8);
        Assert.True(fx.ActiveInHierarchy);
        // Gone from the scene when its time is up: put away for the next call of the same effect.
        Assert.True(HeadlessBackend.RunUntil(_host, () => Gone(fx), 0.5));
    }

    /// <summary>
    /// A finished effect may be destroyed or only switched off for reuse, so callers that want to
    /// know whether it has ended must accept both.
    /// </summary>
    private static bool Gone(GameObject fx) => fx.IsDestroyed || !fx.ActiveInHierarchy;

    [Fact]
    public void AFinishedFreeEffectIsUsedAgainAndAPrewarmedOneBuildsNothingWhenItStarts()
    {
        _pm.StartParticle(EffectNames.Merge, Vector3.Zero, 0.5f);
        Assert.True(HeadlessBackend.RunUntil(_host, () => Find(EffectNames.Merge) != null, 1));
        var first = Find(EffectNames.Merge)!;
        Assert.True(HeadlessBackend.RunUntil(_host, () => Gone(first), 1));
        _pm.StartParticle(EffectNames.Merge, new Vector3(5, 0, 0), 0.5f, 2f);
        // Watching the first object instead of searching by name proves the reuse: a newly built
        // effect at X = 5 would leave this one inactive.
        Assert.True(HeadlessBackend.RunUntil(_host, () => first.ActiveInHierarchy && first.Transform.Position.X == 5f, 1));
        Assert.Equal(new Vector3(2f), first.Transform.LocalScale);

        _pm.Prewarm(EffectNames.WaterSplash, 3);
        // Inactive systems are counted too, so the three prewarmed ones are already in this number
        // and a start that built another would raise it.
        int before = _host.Scene.FindObjectsOfType<ParticleSystem>(includeInactive: true).Length;
        for (int i = 0; i < 3; i++) _pm.StartParticle(EffectNames.WaterSplash, Vector3.Zero, 0.5f);
        HeadlessBackend.RunFor(_host, 0.2);
        Assert.Equal(before, _host.Scene.FindObjectsOfType<ParticleSystem>(includeInactive: true).Length);
        Assert.Equal(3, _host.Scene.FindObjectsOfType<ParticleSystem>().Count(p => p.GameObject.Name.StartsWith(EffectNames.WaterSplash)));
    }

    /// <summary>Steps from the call until the effect stands at its place, and until it is put away again.</summary>
    private (int Placed, int Gone) StepsOf(string name, Vector3 at, float time)
    {
        // Each call needs a position other than the effect's last one. A pooled object still
        // standing at its old place would otherwise count as placed too early.
        _pm.StartParticle(name, at, time);
        int steps = 0, placed = -1;
        GameObject? fx = null;
        while (steps < 400)
        {
            // One physics step a frame, so steps are counted exactly.
            _backend.Advance(GameClock.FixedDeltaTime);
            _host.Tick();
            steps += _host.Time.StepsThisFrame;
            // The search stops at the first match, so later frames follow that same object even
            // after it has been switched off.
            fx ??= _host.Scene.FindObjectsOfType<ParticleSystem>().Select(p => p.GameObject).FirstOrDefault(g => g.Name.StartsWith(name) && g.ActiveInHierarchy);
            if (fx == null) continue;
            if (placed < 0 && fx.Transform.Position == at) placed = steps;
            if (placed >= 0 && Gone(fx)) return (placed, steps);
        }
        throw new Xunit.Sdk.XunitException($"{name} never came and went");
    }

    [Fact]
    public void APooledFreeEffectKeepsTheStepsOfALoadedOneAndStartingItBuildsNothing()
    {
        var loaded = StepsOf(EffectNames.Merge, new Vector3(1, 0, 0), 0.5f);
        // The first call loads the effect and this one takes it from the pool; both the step of
        // placing and the step of ending must agree.
        var pooled = StepsOf(EffectNames.Merge, new Vector3(2, 0, 0), 0.5f);
        Assert.Equal(loaded, pooled);

        // A burst of starts once the pool and the runs are ready: no garbage at the call, none when they end.
        _pm.Prewarm(EffectNames.Merge, 8);
        // The first round uses the prewarmed effects, the second those the first round gave back,
        // so a pool that did not take them back would show up as allocated bytes.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 8; i++) _pm.StartParticle(EffectNames.Merge, new Vector3(i, 0, 0), 0.3f, 1.5f);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // One second is well past the 0.3 second lifetime, so the next round starts with all
            // eight put away.
            HeadlessBackend.RunFor(_host, 1.0);
            Assert.Equal(0, _host.Scene.FindObjectsOfType<ParticleSystem>().Count(p => p.GameObject.Name.StartsWith(EffectNames.Merge)));
        }
    }

    [Fact]
    public void ALifetimeOfZeroKeepsOnlyAnEffectWithAParent()
    {
        var stage = new GameObject("Stage");
        _pm.StartParticle(EffectNames.Confetti, new Vector3(4, 0, 0), 0f, stage.Transform);
        _pm.StartParticle(EffectNames.CoinCollect, Vector3.Zero, 0f);
        HeadlessBackend.RunFor(_host, 1);
        Assert.Null(Find(EffectNames.CoinCollect));
        var confetti = Find(EffectNames.Confetti);
        Assert.NotNull(confetti);
        Assert.Same(stage.Transform, confetti!.Transform.Parent);
        // The parent now decides how long the confetti lives: destroying the stage must take its
        // child along.
        GameObject.Destroy(stage);
        HeadlessBackend.RunFor(_host, 0.1);
        Assert.True(confetti.IsDestroyed);
    }

    [Fact]
    public void AStoppedClockHoldsEffectsAndAMissingNameShowsNothing()
    {
        _pm.StartParticle(EffectNames.Firework, Vector3.Zero, 0.5f, 3f);
        _pm.StartParticle("NoSuchEffect", Vector3.Zero, 0.5f);
        Assert.True(HeadlessBackend.RunUntil(_host, () => Find(EffectNames.Firework) != null, 1));
        var fx = Find(EffectNames.Firework)!;
        _host.Time.TimeScale = 0;
        // Three seconds pass on the backend, six times the effect's lifetime, but with a time
        // scale of 0 none of them count towards it.
        HeadlessBackend.RunFor(_host, 3);
        Assert.False(fx.IsDestroyed);
        _host.Time.TimeScale = 1;
        HeadlessBackend.RunFor(_host, 1);
        Assert.True(Gone(fx));
        Assert.Null(Find("NoSuchEffect"));
        // An unknown name must not throw, yet it has to leave a trace in the log.
        Assert.True(_host.Log.Contains("NoSuchEffect"));
    }

    [Fact]
    public void AnEffectOutlivesTheObjectThatAskedForIt()
    {
        var ball = new GameObject("Ball");
        _pm.StartParticle(EffectNames.WaterSplash, ball.Transform.Position, 1f, 2.5f);
        // The ball goes away before the effect has appeared. The position was passed as a value
        // and the run belongs to the manager, so neither depends on the ball any more.
        ball.SetActive(false);
        GameObject.Destroy(ball);
        Assert.True(HeadlessBackend.RunUntil(_host, () => Find(EffectNames.WaterSplash) != null, 1));
    }

    public void Dispose() => _host.Dispose();
}
