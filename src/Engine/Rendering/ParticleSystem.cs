using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

public enum ParticleShape { Sphere, Hemisphere, Cone, Box, Point }
public enum ParticleSimulationSpace { Local, World }
public enum ParticleRenderMode
{
    /// <summary>Soft round dot facing the camera.</summary>
    Billboard,
    /// <summary>Flat square that spins and tumbles (confetti).</summary>
    Square,
    /// <summary>Streak stretched along the velocity (sparks).</summary>
    Stretched,
    /// <summary>Four-pointed sparkle.</summary>
    Sparkle,
}

/// <summary>Emission at a moment of the cycle: <see cref="Count"/> particles at <see cref="Time"/> seconds.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Emits and simulates simple particles on game time (in late update, so it also runs
/// headless); the window draws them. A cycle lasts <see cref="Duration"/> seconds: bursts fire at their
/// times, <see cref="RateOverTime"/> emits continuously, <see cref="Loop"/> repeats the cycle. Shapes emit
/// along the object's local +Y (cone and hemisphere) or outwards (sphere). Positions, speeds and sizes
/// follow the object's scale. A cycle begins with the first physics step after <see cref="Play"/>, so an
/// effect that code places right after creating it emits where it was placed, in either space.</summary>
public sealed class ParticleSystem : Component
{
    // The world it registered with, so it leaves the same one even if its scene link is gone.
    private RenderWorld? _world;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, RotationSpeed, Phase;
        public Color Color;
    }

    private static int _seedCounter;
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _cycleTime, _emitCarry;
    private int _burstIndex;
    private bool _playing;
    // Physics-step time at Play: the cycle starts with the next step, after code has placed the object.
    private double _playedAtStep = double.NaN;
    private Random _random = new(1);

    // ---- main -------------------------------------------------------------------------------
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Most particles alive at once; extra emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 500;
    public MinMax StartLifetime { get; set; } = new(1f);
    public MinMax StartSpeed { get; set; } = new(3f);
    public MinMax StartSize { get; set; } = new(0.2f);
    /// <summary>Start rotation in degrees (square and billboard modes).</summary>
    public MinMax StartRotation { get; set; } = new(0f);
    /// <summary>Spin in degrees per second.</summary>
    public MinMax RotationSpeed { get; set; } = new(0f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>When set, each particle takes a random colour from here instead of <see cref="StartColor"/>.</summary>
    public Color[]? StartColors { get; set; }
    /// <summary>Share of world gravity (9.81 down) that pulls the particles.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Speed lost per second, as a share (0 none, 3 strong).</summary>
    public float Drag { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    // ---- emission ---------------------------------------------------------------------------
    /// <summary>Particles per second while the cycle runs.</summary>
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- shape ------------------------------------------------------------------------------
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Box size for <see cref="ParticleShape.Box"/>; particles leave along +Y.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
    /// <summary>Emit from the shape's surface only instead of its volume.</summary>
    public bool EmitFromShell { get; set; }

    // ---- over lifetime ----------------------------------------------------------------------
    /// <summary>Size multiplier over each particle's life (0..1).</summary>
    public Curve? SizeOverLifetime { get; set; }
    /// <summary>Colour multiplier over each particle's life (0..1).</summary>
    public Gradient? ColorOverLifetime { get; set; }

    // ---- look -------------------------------------------------------------------------------
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>Overrides the built-in picture of the render mode.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Adds light instead of blending by alpha (sparks, glows).</summary>
    public bool Additive { get; set; }
    /// <summary>Stretched mode: extra length per unit of speed.</summary>
    public float StretchFactor { get; set; } = 0.08f;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    internal ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    protected internal override void Awake()
    {
        var host = GameObject.Scene?.Host;
        _random = new Random((host?.Seed ?? 0) * 31 + Interlocked.Increment(ref _seedCounter));
    }

    protected internal override void OnEnable()
    {
        (_world = RenderWorld.Of(this))?.Particles.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        _world?.Particles.Remove(this);
        _playing = false;
        _count = 0;
    }

    /// <summary>Starts a fresh cycle (bursts fire again); live particles keep going.</summary>
    public void Play()
    {
        _playing = true;
        _playedAtStep = GameObject?.Scene?.Host?.Time.FixedTime ?? double.NaN;
        _cycleTime = 0f; _emitCarry = 0f; _burstIndex = 0;
        SortBursts();
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Room for as many particles as one cycle can have alive at once (its bursts, and what its rate
    /// emits over a particle's longest life), so a pooled effect that plays later grows nothing then.</summary>
    public void Reserve()
    {
        int bursts = 0;
        foreach (var b in Bursts) bursts += b.Count;
        float span = Loop ? StartLifetime.Max : Math.Min(Duration, StartLifetime.Max);
        int peak = Math.Min(MaxParticles, bursts + (int)MathF.Ceiling(RateOverTime * Math.Max(0f, span)) + 1);
        if (peak > _particles.Length) Array.Resize(ref _particles, peak);
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) if (!Spawn()) break;
    }

    protected internal override void LateUpdate()
    {
        var host = GameObject.Scene?.Host;
        if (host == null) return;
        float dt = host.Time.DeltaTime;
        if (_playing && host.Time.FixedTime <= _playedAtStep)
        {
            // Not started yet: live particles move on, the cycle waits for the next physics step.
            Integrate(dt);
            return;
        }
        _playedAtStep = double.NaN;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (late update does this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing) RunEmission(dt);
        Integrate(dt);
    }

    private void RunEmission(float dt)
    {
        if (Duration <= 0f)
        {
            FireBursts(0f);
            _playing = false;
            return;
        }
        float remaining = dt;
        // A long frame can cover several short cycles; the cap keeps a bad setting from spinning.
        for (int guard = 0; remaining > 0f && _playing && guard < 64; guard++)
        {
            float step = Math.Min(remaining, Duration - _cycleTime);
            float cycleEnd = _cycleTime + step;
            FireBursts(cycleEnd);
            if (RateOverTime > 0)
            {
                _emitCarry += step * RateOverTime;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            _cycleTime = cycleEnd;
            remaining -= step;
            if (_cycleTime >= Duration)
            {
                if (Loop) { _cycleTime = 0f; _burstIndex = 0; }
                else _playing = false;
            }
        }
    }

    private void FireBursts(float upTo)
    {
        while (_burstIndex < Bursts.Count && Bursts[_burstIndex].Time <= upTo)
        {
            Emit(Bursts[_burstIndex].Count);
            _burstIndex++;
        }
    }

    private void Integrate(float dt)
    {
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0)
        {
            float s = UniformScale;
            gravity = Transform.InverseTransformDirection(gravity) / (s < 1e-6f ? 1f : s);
        }
        float drag = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            i++;
        }
    }

    internal float UniformScale
    {
        get { var s = Transform.LossyScale; return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f; }
    }

    private bool Spawn()
    {
        if (_count >= MaxParticles) return false;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var (pos, dir) = SampleShape();
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed.Pick(_random),
            Lifetime = Math.Max(0.01f, StartLifetime.Pick(_random)),
            Size = StartSize.Pick(_random),
            Rotation = StartRotation.Pick(_random),
            RotationSpeed = RotationSpeed.Pick(_random),
            Phase = (float)_random.NextDouble() * MathF.Tau,
            Color = StartColors is { Length: > 0 } cs ? cs[_random.Next(cs.Length)] : StartColor,
        };
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            float s = UniformScale;
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity) * s;
            p.Size *= s;
        }
        _particles[_count++] = p;
        return true;
    }

    private (Vector3 Position, Vector3 Direction) SampleShape()
    {
        float r = EmitFromShell ? ShapeRadius : ShapeRadius * MathF.Cbrt((float)_random.NextDouble());
        switch (Shape)
        {
            case ParticleShape.Point:
                return (Vector3.Zero, RandomUnit());
            case ParticleShape.Hemisphere:
            {
                var d = RandomUnit();
                d.Y = MathF.Abs(d.Y);
                return (d * r, d);
            }
            case ParticleShape.Cone:
            {
                // Direction inside the cone around +Y; start on the base disc, spread with the angle.
                float a = ConeAngle * MathUtil.Deg2Rad;
                float cosA = MathF.Cos(a);
                float z = cosA + (1f - cosA) * (float)_random.NextDouble();
                float phi = (float)_random.NextDouble() * MathF.Tau;
                float sin = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                var d = new Vector3(sin * MathF.Cos(phi), z, sin * MathF.Sin(phi));
                float rad = EmitFromShell ? ShapeRadius : ShapeRadius * MathF.Sqrt((float)_random.NextDouble());
                var disc = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * rad;
                return (disc, d);
            }
            case ParticleShape.Box:
            {
                var b = BoxSize;
                var pos = new Vector3(((float)_random.NextDouble() - 0.5f) * b.X, ((float)_random.NextDouble() - 0.5f) * b.Y, ((float)_random.NextDouble() - 0.5f) * b.Z);
                return (pos, Vector3.UnitY);
            }
            default:
            {
                var d = RandomUnit();
                return (d * r, d);
            }
        }
    }

    private Vector3 RandomUnit()
    {
        float z = (float)_random.NextDouble() * 2f - 1f;
        float phi = (float)_random.NextDouble() * MathF.Tau;
        float s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
    }

    private void SortBursts()
    {
        for (int i = 1; i < Bursts.Count; i++)
            if (Bursts[i].Time < Bursts[i - 1].Time) { Bursts.Sort((a, b) => a.Time.CompareTo(b.Time)); break; }
    }
}
