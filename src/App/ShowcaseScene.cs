/*
 * Builds a demo of balls rolling down a tilted, railed track and keeps it running without end.
 * Build lays out camera, track and water, gives the track, camera and random source to a
 * ShowcaseDirector, and has it spawn the balls before ShowcaseCanvas.Build receives it. After that
 * the director works frame by frame: Update returns finished balls to the top, LateUpdate eases
 * the camera after the first ball, and a coroutine fires bursts and adds coins. Spawning, dropping
 * and recycling all go through Place, which needs Track to be set.
 */
using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;
using Color = MergeRoll.Engine.Rendering.Color;

namespace MergeRoll.App;

/// <summary>An engine showcase shown until the game is wired in: numbered balls rolling and colliding
/// down a sloped track under real physics, a trail, bursts of particles now and then.</summary>
public static class ShowcaseScene
{
    public const float TrackLength = 64f;
    public const float TrackWidth = 7f;
    public const float SlopeDegrees = 11f;

    public static readonly Color[] BallColors =
    {
        new(0.96f, 0.33f, 0.31f), new(1f, 0.67f, 0.2f), new(0.99f, 0.85f, 0.25f), new(0.4f, 0.8f, 0.36f),
        new(0.26f, 0.7f, 0.93f), new(0.47f, 0.43f, 0.95f), new(0.9f, 0.42f, 0.8f),
    };

    /// <summary>
    /// The returned root parents the track, the water and the director; the camera, balls, labels
    /// and burst emitter are not parented to it.
    /// </summary>
    public static GameObject Build(EngineHost host, AppOptions options)
    {
        host.MakeCurrent();
        host.Physics.Gravity = new Vector3(0, -20f, 0);
        RenderSettings.FogColor = new Color(0.67f, 0.84f, 0.98f);
        RenderSettings.FogDensity = 0.012f;

        var root = new GameObject("Showcase");

        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.BackgroundColor = new Color(0.62f, 0.8f, 0.96f);
        camGo.Transform.Position = new Vector3(0, 7f, -7f);
        camGo.Transform.LookAt(new Vector3(0, 0, 6f));

        var track = new GameObject("Track");
        track.Transform.SetParent(root.Transform, false);
        track.Transform.LocalEulerAngles = new Vector3(SlopeDegrees, 0, 0);
        var checker = Texture.Checker(new Color(0.99f, 0.99f, 1f), new Color(0.72f, 0.82f, 0.98f), cells: 2);
        // Centred at z = 64 / 2 - 4 = 28, the floor runs from z = -4 to 60 in track space. Its
        // centre is half its thickness down, so the rolling surface is at local y = 0, which the
        // rails, bumpers and drop height build on.
        Box(track.Transform, "Floor", new Vector3(0, -0.25f, TrackLength / 2 - 4f), new Vector3(TrackWidth, 0.5f, TrackLength),
            new Material(Color.White) { Texture = checker, TextureScale = new Vector2(3.5f, 22f), Specular = 0.1f });
        var rail = new Material(new Color(1f, 0.5f, 0.36f));
        // The rail is 0.5 wide and sits 0.25 outside the half width, so its inner face meets the
        // floor's edge at 3.5.
        Box(track.Transform, "RailLeft", new Vector3(-TrackWidth / 2 - 0.25f, 0.35f, TrackLength / 2 - 4f), new Vector3(0.5f, 0.7f, TrackLength), rail);
        Box(track.Transform, "RailRight", new Vector3(TrackWidth / 2 + 0.25f, 0.35f, TrackLength / 2 - 4f), new Vector3(0.5f, 0.7f, TrackLength), rail);
        var bump = new Material(new Color(0.34f, 0.3f, 0.5f));
        Box(track.Transform, "Bumper", new Vector3(-1.3f, 0.35f, 14f), new Vector3(1.6f, 0.7f, 0.6f), bump).Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        Box(track.Transform, "Bumper", new Vector3(1.8f, 0.35f, 22f), new Vector3(1.6f, 0.7f, 0.6f), bump).Transform.LocalEulerAngles = new Vector3(0, -30, 0);

        var water = new GameObject("Water");
        water.Transform.SetParent(root.Transform, false);
        // With the 11 degree slope the floor's far end lies about 60 × sin 11° = 11.4 below the
        // origin, just above this level.
        water.Transform.Position = new Vector3(0, -12f, 40f);
        water.Transform.LocalScale = new Vector3(120f, 1f, 120f);
        water.AddComponent(new MeshRenderer(Mesh.Plane, new Material(new Color(0.25f, 0.6f, 0.9f)) { Specular = 0.8f, Shininess = 64f }));

        var director = root.AddComponent<ShowcaseDirector>();
        // Track and Random must be set before SpawnBalls, because placing a ball uses both.
        director.Track = track.Transform;
        director.CameraRig = camGo.Transform;
        director.Random = new Random(options.Seed ?? host.Seed);
        director.SpawnBalls(7);
        ShowcaseCanvas.Build(director);
        return root;
    }

    private static GameObject Box(Transform parent, string name, Vector3 localPos, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = size;
        go.AddComponent(new MeshRenderer(Mesh.Box, material));
        var col = go.AddComponent<BoxCollider>();
        // A unit collider on an object scaled to the box's size matches the drawn mesh, so the
        // size is given once, in LocalScale.
        col.Size = Vector3.One;
        col.Friction = 0.4f;
        return go;
    }
}

/// <summary>Keeps the showcase going: recycles balls that fall off the end, pops particles on the leader.</summary>
public sealed class ShowcaseDirector : Component
{
    public Transform Track = null!;
    public Transform? CameraRig;
    private static readonly Vector3 CameraOffset = new(0, 6.5f, -7.5f);
    public Random Random = new(1);
    public Text? CoinLabel;
    private readonly List<Rigidbody> _balls = new();
    private ParticleSystem? _burst;
    private TrailRenderer? _trail;
    private int _coins = 1250;

    /// <summary>Whether the leading ball leaves a trail.</summary>
    public bool TrailOn
    {
        get => _trail?.Emitting ?? false;
        // Does nothing until SpawnBalls has made the trail. Switching off also clears what is
        // already drawn, rather than letting it fade.
        set { if (_trail == null) return; _trail.Emitting = value; if (!value) _trail.Clear(); }
    }

    /// <summary>Drops every ball at the top of the track again.</summary>
    public void DropAll()
    {
        // Uses the same 2.2 spacing as SpawnBalls, so the balls start in a line along the track
        // and not inside each other.
        for (int i = 0; i < _balls.Count; i++) Place(_balls[i], i * 2.2f);
        _trail?.Clear();
    }

    /// <summary>
    /// Adds balls to the list, puts the trail on the first and makes the one burst emitter that is
    /// moved from ball to ball.
    /// </summary>
    public void SpawnBalls(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var ball = new GameObject($"Ball{i + 1}");
            // The first ball is the largest at 0.6; the others cycle through 0.5, 0.55 and 0.45.
            float radius = i == 0 ? 0.6f : 0.45f + 0.05f * (i % 3);
            ball.Transform.LocalScale = new Vector3(radius * 2);
            var color = ShowcaseScene.BallColors[i % ShowcaseScene.BallColors.Length];
            ball.AddComponent(new MeshRenderer(Mesh.Sphere, new Material(color) { Specular = 0.5f, Shininess = 48f, Rim = 0.25f }));
            var col = ball.AddComponent<SphereCollider>();
            // In the ball's own space: scaled by radius * 2, 0.5 becomes the wanted radius, for
            // example 0.5 × 1.2 = 0.6 for the first ball.
            col.Radius = 0.5f;
            col.Bounciness = 0.3f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.Mass = radius * 2;

            // The label rides above the ball without rolling with it.
            var label = new GameObject($"Label{i + 1}");
            label.AddComponent<FollowAbove>().Target = ball.Transform;
            var text = label.AddComponent<Label3D>();
            // Powers of two that repeat after six balls: 2, 4, 8, 16, 32, 64, then 2 again for the
            // seventh.
            text.Text = (1 << (i % 6 + 1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Height = 0.75f;
            text.AlwaysOnTop = false;

            if (i == 0)
            {
                var trail = ball.AddComponent<TrailRenderer>();
                trail.Time = 0.6f;
                trail.StartWidth = 0.9f;
                trail.EndWidth = 0f;
                trail.StartColor = new Color(1f, 0.95f, 0.6f, 0.9f);
                trail.EndColor = new Color(1f, 0.5f, 0.2f, 0f);
                _trail = trail;
            }
            Place(rb, i * 2.2f);
            _balls.Add(rb);
        }

        var fx = new GameObject("Burst");
        _burst = fx.AddComponent<ParticleSystem>();
        _burst.PlayOnAwake = false;
        _burst.Duration = 0.1f;
        _burst.StartLifetime = new MinMax(0.5f, 1.1f);
        _burst.StartSpeed = new MinMax(4f, 9f);
        _burst.StartSize = new MinMax(0.15f, 0.35f);
        _burst.GravityModifier = 1f;
        // The emitter jumps to another ball for each burst; in world space, particles already
        // flying are not dragged along.
        _burst.SimulationSpace = ParticleSimulationSpace.World;
        _burst.StartColors = ShowcaseScene.BallColors;
        _burst.Shape = ParticleShape.Hemisphere;
        _burst.Bursts.Add(new ParticleBurst(0f, 40));
    }

    protected override void Start()
    {
        ShowCoins();
        StartCoroutine(Bursts());
    }

    private void ShowCoins()
    {
        if (CoinLabel != null) CoinLabel.Value = CoinAmount.Text(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_coins:N0} coins"));
    }

    // Drops a ball at the top of the track, spread across it, with a small push down the slope.
    private void Place(Rigidbody rb, float along)
    {
        // Keeps the centre 1 unit inside the floor's edges, so x lies between -2.5 and 2.5 and
        // even the 0.6 ball clears the rails.
        float x = (float)(Random.NextDouble() * 2 - 1) * (ShowcaseScene.TrackWidth / 2 - 1f);
        rb.Transform.Position = Track.TransformPoint(new Vector3(x, 1.2f, along - 2f));
        // Speed is 2 to 4 along the track. Velocity and spin are overwritten, so a recycled ball
        // keeps nothing from its last run.
        rb.Velocity = Track.TransformDirection(new Vector3(0, 0, 2f + (float)Random.NextDouble() * 2f));
        rb.AngularVelocity = Vector3.Zero;
    }

    protected override void Update()
    {
        float end = ShowcaseScene.TrackLength - 4f;
        foreach (var rb in _balls)
        {
            var local = Track.InverseTransformPoint(rb.Transform.Position);
            // Either test recycles the ball. A ball rolling on the floor sinks below world height
            // -10 around z = 55, before it reaches z = 61, so changing the slope or length changes
            // which test fires first.
            if (local.Z > end + 1f || rb.Transform.Position.Y < -10f) Place(rb, 0f);
        }
    }

    // The camera trails the ball with the trail, from behind and above, easing so a respawn glides.
    protected override void LateUpdate()
    {
        if (CameraRig == null || _balls.Count == 0) return;
        var leader = _balls[0].Transform.Position;
        // Exponential easing gives the same glide at any frame rate: about 5% of the gap per frame
        // at 60 frames a second, 95% after one second. Unscaled time keeps it independent of the
        // game's time scale.
        float k = 1f - MathF.Exp(-Time.UnscaledDeltaTime * 3f);
        CameraRig.Position = Vector3.Lerp(CameraRig.Position, leader + CameraOffset, k);
        // Aims from the camera's own eased position, not from the ball, so the viewing angle stays
        // constant and a respawn does not swing the view.
        CameraRig.LookAt(CameraRig.Position - CameraOffset + new Vector3(0, 0, 5f));
    }

    /// <summary>
    /// Picks any ball at random, not just the first, and pays 25 coins per burst. It draws from the
    /// same Random as Place, so the two share one sequence.
    /// </summary>
    private IEnumerator Bursts()
    {
        while (true)
        {
            yield return new WaitForSeconds(1.4f);
            if (_burst == null || _balls.Count == 0) continue;
            var leader = _balls[Random.Next(_balls.Count)];
            _burst.Transform.Position = leader.Transform.Position + new Vector3(0, 0.5f, 0);
            _burst.Play();
            _coins += 25;
            ShowCoins();
            if (CoinLabel != null)
            {
                // Finishes a punch still running before starting the next, so the label's scale
                // does not build up from a half-done one.
                Tweens.Kill(CoinLabel.Transform, complete: true);
                CoinLabel.Transform.TweenPunchScale(new Vector3(0.3f, 0.3f, 0), 0.4f, vibrato: 6);
            }
        }
    }
}

/// <summary>Keeps an object a fixed height above a target without taking its rotation.</summary>
public sealed class FollowAbove : Component
{
    public Transform? Target;
    public float Height = 1.15f;

    /// <summary>
    /// Runs in LateUpdate so that it reads the target after the frame's Update calls have moved it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        // The height grows with the target: 1.15 × 1.2 = 1.38 above the first ball's centre.
        Transform.Position = Target.Position + new Vector3(0, Height * Target.LossyScale.Y, 0);
    }
}
