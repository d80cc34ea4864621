using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Bench;

/// <summary>Sixty balls driven down a sloped track of butted pieces, the way the game drives them:
/// forward speed forced every step, contacts reported to a hook. Measures one physics step and a
/// 12-step frame (the finish run-out at time scale 12).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    /// <summary>Sub-steps per 0.02 s step; the world uses 2, and 1 for a crowd of moving bodies such as this one.</summary>
    [Params(1, 2)]
    public int Substeps;

    private const int Balls = 60;
    private const float Pitch = 8f;
    private const float TrackLength = 200f;

    private HeadlessBackend _backend = null!;
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend { FrameSeconds = GameClock.FixedDeltaTime };
        _host = new EngineHost(_backend, new HostOptions { Seed = 1, LogToConsole = false });
        _host.Physics.Gravity = new Vector3(0, -20, 0);
        _host.Physics.Substeps = _host.Physics.CrowdSubsteps = Substeps;
        var rot = MathUtil.Euler(Pitch, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        const float pieceLength = 5f;
        for (int i = 0; i < (int)(TrackLength / pieceLength); i++)
        {
            var piece = new GameObject($"Track{i}");
            piece.Transform.Position = forward * (i * pieceLength);
            piece.Transform.Rotation = rot;
            piece.AddComponent<BoxCollider>().Size = new Vector3(10, 1, pieceLength);
            foreach (float side in new[] { -5.5f, 5.5f })
            {
                var wall = new GameObject("Wall");
                wall.Transform.Position = forward * (i * pieceLength) + Vector3.Transform(new Vector3(side, 1, 0), rot);
                wall.Transform.Rotation = rot;
                wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, pieceLength);
            }
        }
        var random = new Random(1);
        for (int i = 0; i < Balls; i++)
        {
            var ball = new GameObject($"Ball{i}") { Tag = "Object" };
            ball.Transform.Position = forward * (5 + (i / 6) * 2.5f) + up * 1.1f + Vector3.Transform(new Vector3(-4 + (i % 6) * 1.6f, 0, 0), rot);
            var rb = ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            var roller = ball.AddComponent<Roller>();
            roller.Origin = ball.Transform.Position;
            roller.Forward = forward;
            roller.Speed = 5f + (float)random.NextDouble() * 3f;
            roller.End = TrackLength - 20f;
            roller.Body = rb;
        }
        // Let the pack settle and spread before measuring.
        _host.Time.TimeScale = 1f;
        for (int i = 0; i < 100; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Frame()
    {
        _backend.Advance(GameClock.FixedDeltaTime);
        _host.Tick();
    }

    [Benchmark]
    public int OneStep()
    {
        _host.Time.TimeScale = 1f;
        Frame();
        return _host.Time.StepsThisFrame;
    }

    [Benchmark]
    public int TwelveStepFrame()
    {
        _host.Time.TimeScale = 12f;
        Frame();
        return _host.Time.StepsThisFrame;
    }

    /// <summary>Forces the forward speed like the player's ball and loops back to the top at the end.</summary>
    private sealed class Roller : Component
    {
        public Vector3 Origin, Forward;
        public float Speed, End;
        public Rigidbody Body = null!;
        public int Contacts;

        protected override void FixedUpdate()
        {
            if (Vector3.Dot(Body.Position, Forward) > End)
            {
                Transform.Position = Origin;
                Body.Velocity = Vector3.Zero;
                return;
            }
            var v = Body.Velocity;
            float along = Vector3.Dot(v, Forward);
            Body.Velocity = v + Forward * (Speed - along);
        }

        protected override void OnCollisionStay(Collision collision) => Contacts++;
    }
}
