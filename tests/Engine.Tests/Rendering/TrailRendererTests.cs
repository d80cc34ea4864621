/*
 * Checks how a trail gains points behind a moving object, loses them with age and starts anew.
 * MovingTrail puts a TrailRenderer and a Mover on one object, and RunFor then advances the host,
 * so that movement and fading both follow game time. Each test has its own host, disposed at its
 * end.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

public sealed class TrailRendererTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
    public void Dispose() => _host.Dispose();

    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }

    private TrailRenderer MovingTrail(float time)
    {
        var go = new GameObject("Ball");
        var trail = go.AddComponent<TrailRenderer>();
        // At 10 units a second a frame covers about 0.17 units, more than this 0.1, so no frame is
        // skipped for being too short a move.
        trail.Time = time; trail.MinVertexDistance = 0.1f;
        go.AddComponent<Mover>().Velocity = new Vector3(0, 0, 10);
        return trail;
    }

    [Fact]
    public void PointsFollowTheObjectAndFadeAfterTheirTime()
    {
        var trail = MovingTrail(0.5f);
        HeadlessBackend.RunFor(_host, 2.0);
        // Ten units a second for half a second, a point every sixth of a unit (one per frame).
        Assert.InRange(trail.PositionCount, 25, 32);
        // Index 0 is the oldest point; at 10 units a second it lies about 0.5 * 10 = 5 units
        // behind the object.
        var oldest = trail.GetPosition(0);
        Assert.InRange(trail.Transform.Position.Z - oldest.Z, 4.5f, 5.5f);
    }

    [Fact]
    public void NotEmittingAddsNothingAndExistingPointsStillFade()
    {
        var trail = MovingTrail(0.5f);
        HeadlessBackend.RunFor(_host, 0.3);
        trail.Emitting = false;
        int before = trail.PositionCount;
        HeadlessBackend.RunFor(_host, 0.1);
        Assert.True(trail.PositionCount <= before);
        // Now 0.6 s have passed since emission stopped, longer than the 0.5 s a point lasts, so
        // even the newest is gone.
        HeadlessBackend.RunFor(_host, 0.5);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void ReactivatingOrClearingStartsAFreshTrail()
    {
        var trail = MovingTrail(5f);
        HeadlessBackend.RunFor(_host, 0.5);
        Assert.True(trail.PositionCount > 10);
        trail.GameObject.SetActive(false);
        trail.Transform.Position = new Vector3(50, 0, 0);
        trail.GameObject.SetActive(true);
        // Read before any frame runs: the old points must be gone at once. The Mover changes only
        // Z, so every new point has X at exactly 50.
        Assert.Equal(0, trail.PositionCount);
        HeadlessBackend.RunFor(_host, 0.2);
        Assert.True(trail.GetPosition(0).X == 50f, "no streak back to where the object was before");
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheTrail()
    {
        var trail = MovingTrail(0.3f);
        HeadlessBackend.RunFor(_host, 0.5);
        int n = trail.PositionCount;
        _host.Time.TimeScale = 0f;
        // The object stands still too, so if points aged on real time, none would be left after 2
        // s.
        HeadlessBackend.RunFor(_host, 2.0);
        Assert.Equal(n, trail.PositionCount);
    }
}
