/*
 * Runs particle systems in a headless host and checks their emission, lifetime, simulation space,
 * shapes and scaling. Make builds a configured effect, and HeadlessBackend.RunFor then moves the
 * host on by a number of seconds. Tests that call Emit directly read the particles at once,
 * without running a frame. One host per test is made in the constructor and closed in Dispose, so
 * no effect is left over for the next test.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Particle simulation runs on game time in late update, headless as in the window.</summary>
public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly EngineHost _host;

    public ParticleSystemTests() { _host = new EngineHost(_backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true }); }
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive while setup runs, so that a system playing on awake starts with
    /// its final position and settings. Were it active from the start, it could begin with default
    /// values before the bursts were added.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, Vector3? at = null)
    {
        var go = new GameObject("Effect");
        go.SetActive(false);
        go.Transform.Position = at ?? Vector3.Zero;
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void BurstEmitsOnceAndParticlesDieAfterTheirLifetime()
    {
        var ps = Make(p => { p.Bursts.Add(new ParticleBurst(0f, 30)); p.StartLifetime = 0.5f; p.Duration = 1f; });
        // The times add up: at 0.1 s the burst is alive, at 0.6 s it has passed its lifetime of
        // 0.5, and at 1.2 s the duration of 1 is over as well. Only then must the system stop
        // playing.
        HeadlessBackend.RunFor(_host, 0.1);
        Assert.Equal(30, ps.ParticleCount);
        HeadlessBackend.RunFor(_host, 0.5);
        Assert.Equal(0, ps.ParticleCount);
        HeadlessBackend.RunFor(_host, 0.6);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void LoopingSystemBurstsEveryCycleAndRateEmitsSteadily()
    {
        var looping = Make(p => { p.Loop = true; p.Duration = 0.5f; p.Bursts.Add(new ParticleBurst(0f, 10)); p.StartLifetime = 10f; });
        var steady = Make(p => { p.Loop = true; p.Duration = 1f; p.RateOverTime = 20f; p.StartLifetime = 10f; });
        // Lifetimes of 10 s outlast the run, so the counts are all that was emitted. The steady
        // system should give about 20 * 1.6 = 32; the range leaves room for frame rounding.
        HeadlessBackend.RunFor(_host, 1.6);
        Assert.Equal(40, looping.ParticleCount);  // bursts at 0, 0.5, 1.0, 1.5
        Assert.InRange(steady.ParticleCount, 30, 33);
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void PausedGameClockHoldsParticles()
    {
        var ps = Make(p => { p.Bursts.Add(new ParticleBurst(0f, 5)); p.StartLifetime = 0.3f; });
        HeadlessBackend.RunFor(_host, 0.05);
        // With the scale at 0, five seconds of frames add nothing to the particles' age, which
        // stays near 0.05 of 0.3. Once time runs again, another 0.5 s takes them past their end.
        _host.Time.TimeScale = 0f;
        HeadlessBackend.RunFor(_host, 5);
        Assert.Equal(5, ps.ParticleCount);
        _host.Time.TimeScale = 1f;
        HeadlessBackend.RunFor(_host, 0.5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void EmitIsCappedByMaxParticlesAndStopCanClear()
    {
        // Without playing on awake, Emit is the only source of particles: 80 are asked for and the
        // cap keeps 50.
        var ps = Make(p => { p.PlayOnAwake = false; p.MaxParticles = 50; p.StartLifetime = 5f; });
        Assert.False(ps.IsPlaying);
        ps.Emit(80);
        Assert.Equal(50, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void WorldParticlesStayBehindAMovingEmitterWhileLocalOnesRideAlong()
    {
        ParticleSystem Still(ParticleSimulationSpace space) => Make(p =>
        {
            p.SimulationSpace = space; p.Shape = ParticleShape.Point; p.StartSpeed = 0f;
            p.StartLifetime = 5f; p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        var world = Still(ParticleSimulationSpace.World);
        var local = Still(ParticleSimulationSpace.Local);
        // The burst has to be out before the emitters move, or both particles would simply start
        // at the new place.
        HeadlessBackend.RunFor(_host, 0.05);
        world.Transform.Position = new Vector3(10, 0, 0);
        local.Transform.Position = new Vector3(10, 0, 0);
        HeadlessBackend.RunFor(_host, 0.05);
        // Live positions are in the system's simulation space. The world particle therefore still
        // reads zero, while the local one must go through the emitter's transform to give its
        // world place, (10, 0, 0).
        Assert.Equal(Vector3.Zero, world.Live[0].Position);
        Assert.Equal(new Vector3(10, 0, 0), local.Transform.TransformPoint(local.Live[0].Position));
    }

    /// <summary>Creates an effect during a physics step and places it one step later, the way effects are
    /// spawned by routines.</summary>
    private sealed class Spawner : Component
    {
        public ParticleSystem? Spawned;
        protected internal override void Start() => StartCoroutine(Run());
        private System.Collections.IEnumerator Run()
        {
            yield return WaitForFixedUpdate.Instance;
            var go = new GameObject("Effect");
            var ps = go.AddComponent<ParticleSystem>();
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.Shape = ParticleShape.Point; ps.StartSpeed = 0f; ps.StartLifetime = 5f;
            ps.Bursts.Add(new ParticleBurst(0f, 3));
            // Playing starts while the object is still at the origin; its place is set after the
            // next wait.
            ps.Play();
            Spawned = ps;
            yield return WaitForFixedUpdate.Instance;
            go.Transform.Position = new Vector3(5, 6, 7);
        }
    }

    [Fact]
    public void WorldEffectPlacedOnTheNextPhysicsStepEmitsWhereItWasPlaced()
    {
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        HeadlessBackend.RunFor(_host, 0.2);
        // The burst is due at time 0, so a system that emitted inside Play would leave its three
        // particles at the origin. They must appear at the position set one physics step later.
        var ps = spawner.Spawned!;
        Assert.Equal(3, ps.ParticleCount);
        foreach (var p in ps.Live) Assert.Equal(new Vector3(5, 6, 7), p.Position);
    }

    [Fact]
    public void GravityModifierPullsParticlesDown()
    {
        var ps = Make(p =>
        {
            // A point shape with no start speed leaves gravity as the only thing that moves the
            // particle, and world space makes its Y the distance fallen.
            p.Shape = ParticleShape.Point; p.StartSpeed = 0f; p.GravityModifier = 1f; p.StartLifetime = 5f;
            p.SimulationSpace = ParticleSimulationSpace.World; p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        HeadlessBackend.RunFor(_host, 1.0);
        // About ½ g t² after a second of fall.
        Assert.InRange(ps.Live[0].Position.Y, -5.5f, -4.2f);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Hemisphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void ShapesEmitWithinTheirBoundsAndDirections(ParticleShape shape)
    {
        var ps = Make(p =>
        {
            p.Shape = shape; p.ShapeRadius = 0.5f; p.ConeAngle = 20f; p.BoxSize = Vector3.One;
            p.StartSpeed = 1f; p.StartLifetime = 5f; p.PlayOnAwake = false;
        });
        ps.Emit(200);
        foreach (var p in ps.Live)
        {
            // The bound of 0.9 serves all shapes: the radius is 0.5, and a corner of the unit box
            // lies √3 / 2, about 0.866, from the centre.
            Assert.True(p.Position.Length() <= 0.9f, $"{shape} emitted at {p.Position}");
            Assert.InRange(p.Velocity.Length(), 0.99f, 1.01f);
            if (shape is ParticleShape.Hemisphere or ParticleShape.Cone or ParticleShape.Box) Assert.True(p.Velocity.Y >= 0f);
            // At speed 1 the Y velocity is the cosine of the angle to the cone's axis, so staying
            // within 20 degrees means at least cos 20°, about 0.94. The small allowance is for
            // rounding.
            if (shape == ParticleShape.Cone) Assert.True(p.Velocity.Y >= MathF.Cos(20f * MathUtil.Deg2Rad) - 1e-4f);
        }
    }

    [Fact]
    public void ScaledEffectEmitsFartherAndBigger()
    {
        var ps = Make(p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World; p.Shape = ParticleShape.Sphere; p.EmitFromShell = true;
            p.ShapeRadius = 1f; p.StartSize = 0.5f; p.StartSpeed = 2f; p.PlayOnAwake = false;
        });
        // The scale is set after activation, which does no harm as nothing is emitted before Emit.
        ps.Transform.LocalScale = new Vector3(3f);
        ps.Emit(10);
        foreach (var p in ps.Live)
        {
            // A scale of 3 applies to distance, size and speed alike: 1 * 3 = 3, 0.5 * 3 = 1.5 and
            // 2 * 3 = 6. Emitting from the shell puts each particle at the full radius, which
            // allows so narrow a range.
            Assert.InRange(p.Position.Length(), 2.99f, 3.01f);
            Assert.InRange(p.Size, 1.49f, 1.51f);
            Assert.InRange(p.Velocity.Length(), 5.99f, 6.01f);
        }
    }
}
