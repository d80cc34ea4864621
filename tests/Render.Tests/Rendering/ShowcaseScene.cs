/*
 * Fills a host with one fixed scene and leaves running the frames to the caller. Build sets the
 * bend and fog, places the camera, lays the track with its top at y = 0, then adds the player
 * ball, a repeating pattern of rows and two looping particle effects. Heights are measured from
 * that track surface, and the blob shadows use it as their ground. Add makes the mesh objects, and
 * Number hangs a label on a ball.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>A busy stage of every kind of drawable, seen from the play camera: a sloped track with rails,
/// numbered balls, spikes, water, a launch pad, coins, a trail and effects. Used to look at the renderer
/// and to check that a full scene draws.</summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Build picks from these with rng.Next(8) and labels the ball with the index plus one, so the
    /// number of colours and that 8 must change together. The confetti draws on the same array.
    /// </summary>
    public static readonly Color[] BallColors =
    {
        new(0.95f, 0.26f, 0.3f), new(1f, 0.62f, 0.15f), new(1f, 0.86f, 0.2f), new(0.35f, 0.82f, 0.35f),
        new(0.2f, 0.72f, 0.95f), new(0.45f, 0.4f, 0.95f), new(0.88f, 0.38f, 0.9f), new(0.98f, 0.5f, 0.7f),
    };

    /// <summary>
    /// Rows stand 6 apart from z = 6, so the default 24 end at z = 144. The track runs from z = -10
    /// to 250, which holds up to 41 rows. With zero rows the track, player and effects remain.
    /// </summary>
    public static void Build(EngineHost host, int rows = 24)
    {
        RenderSettings.CurvedWorld = true;
        RenderSettings.Curvature = 0.0015f;
        RenderSettings.FogDensity = 0.006f;
        // Same colour as the camera background below, so distant objects fade into the sky instead
        // of standing out against it.
        RenderSettings.FogColor = new Color(0.55f, 0.78f, 0.98f);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainTag };
        camGo.Transform.Position = new Vector3(0, 8.1f, -10f);
        // Pitched down so that, leaving the bend aside, the centre of the view meets the track at
        // about z = 1.9, just beyond the player ball.
        camGo.Transform.EulerAngles = new Vector3(34.34f, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = new Color(0.55f, 0.78f, 0.98f);

        var trackMat = new Material(new Color(0.93f, 0.9f, 0.86f)) { Specular = 0.05f, Rim = 0f };
        var stripeMat = new Material(Color.White) { Texture = Texture.Stripes(new Color(0.9f, 0.88f, 0.84f), new Color(0.8f, 0.78f, 0.75f), 2), TextureScale = new Vector2(1, 60), Specular = 0.05f, Rim = 0 };
        var railMat = new Material(new Color(0.98f, 0.45f, 0.55f)) { Specular = 0.2f };
        // The long pieces use the segmented mesh because a box of one slice would stay straight
        // under the bend. The track is 0.5 thick and centred at y = -0.25, which puts its top at
        // 0, and it spans x = -4 to 4, where the inner faces of the rails begin.
        Add(Mesh.SegmentedBox, stripeMat, new Vector3(0, -0.25f, 120), new Vector3(8, 0.5f, 260));
        Add(Mesh.SegmentedBox, railMat, new Vector3(-4.25f, 0.25f, 120), new Vector3(0.5f, 1f, 260));
        Add(Mesh.SegmentedBox, railMat, new Vector3(4.25f, 0.25f, 120), new Vector3(0.5f, 1f, 260));
        _ = trackMat;

        // Player ball with a striped skin, a number and a trail.
        var skin = new Material(Color.White) { Texture = Texture.Stripes(new Color(0.2f, 0.72f, 0.95f), Color.White, 3), Specular = 0.5f };
        // The height is half the scale, so the ball rests on the track.
        var player = Add(Mesh.Sphere, skin, new Vector3(0, 0.6f, 0), new Vector3(1.2f));
        Number(player, 4);
        player.AddComponent<BlobShadow>().GroundY = 0f;
        var trail = player.AddComponent<TrailRenderer>();
        trail.StartColor = new Color(0.2f, 0.72f, 0.95f, 0.6f);
        trail.StartWidth = 0.8f;

        // The fixed seed gives the same sequence of balls on each build, so pictures of the scene
        // can be compared.
        var rng = new Random(3);
        var spikeMat = new Material(new Color(0.55f, 0.58f, 0.65f)) { Specular = 0.7f, Shininess = 48 };
        var coinMat = new Material(new Color(1f, 0.78f, 0.15f)) { Specular = 0.8f, Shininess = 64, Emission = new Color(0.15f, 0.1f, 0f) };
        var waterMat = new Material(new Color(0.2f, 0.55f, 0.95f, 0.75f)) { Transparent = true, Specular = 0.9f, Shininess = 80 };
        var padMat = new Material(new Color(0.3f, 1f, 0.5f)) { Emission = new Color(0.1f, 0.35f, 0.15f) };
        var mats = BallColors.Select(c => new Material(c) { Specular = 0.45f }).ToArray();
        for (int r = 0; r < rows; r++)
        {
            float z = 6 + r * 6f;
            // Six rows make one cycle, with balls in two of them. The default 24 rows give four
            // cycles: eight ball rows, and four each of spikes, coins, water and pads.
            switch (r % 6)
            {
                case 0 or 3:
                    for (int k = -1; k <= 1; k++)
                    {
                        int n = rng.Next(8);
                        var ball = Add(Mesh.Sphere, mats[n], new Vector3(k * 2.5f, 0.5f, z), new Vector3(1f));
                        // Index 0 to 7 becomes label 1 to 8, so a number goes with one colour.
                        Number(ball, n + 1);
                        ball.AddComponent<BlobShadow>().GroundY = 0f;
                    }
                    break;
                case 1:
                    // Four cones at x = -3, -1, 1 and 3; the centre at 0.4 is half their height,
                    // so the bases sit on the track.
                    for (int k = 0; k < 4; k++) Add(Mesh.Cone, spikeMat, new Vector3(-3f + k * 2f, 0.4f, z), new Vector3(0.7f, 0.8f, 0.7f));
                    break;
                case 2:
                    for (int k = -1; k <= 1; k++)
                    {
                        var coin = Add(Mesh.Cylinder, coinMat, new Vector3(k * 2.5f, 0.7f, z), new Vector3(0.7f, 0.12f, 0.7f));
                        // The cylinder is thin along its own Y axis, so the quarter turn about X
                        // stands the coin on edge.
                        coin.Transform.EulerAngles = new Vector3(90, 30, 0);
                    }
                    break;
                case 4:
                    // Covers the right half of the track, x = 0 to 4. Its top is at y = 0.045, a
                    // little above the track, so the two surfaces do not fight for the same depth.
                    Add(Mesh.Box, waterMat, new Vector3(2f, 0.02f, z), new Vector3(4f, 0.05f, 4f));
                    break;
                case 5:
                    Add(Mesh.Cylinder, padMat, new Vector3(-2f, 0.05f, z), new Vector3(2f, 0.1f, 2f));
                    break;
            }
        }

        var sparks = new GameObject("Merge");
        sparks.Transform.Position = new Vector3(0, 1.2f, 3f);
        var ps = sparks.AddComponent<ParticleSystem>();
        // The burst of 25 repeats every half second while particles live 0.4 to 0.8 seconds, so
        // successive bursts can overlap.
        ps.Loop = true; ps.Duration = 0.5f;
        ps.Bursts.Add(new ParticleBurst(0f, 25));
        ps.StartSpeed = new MinMax(2f, 5f); ps.StartLifetime = new MinMax(0.4f, 0.8f); ps.StartSize = new MinMax(0.15f, 0.3f);
        ps.StartColor = new Color(1f, 0.85f, 0.3f); ps.Additive = true; ps.RenderMode = ParticleRenderMode.Stretched;
        ps.ColorOverLifetime = Gradient.FadeOut(Color.White, 0.5f);

        var confetti = new GameObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 6f, 14f);
        var cps = confetti.AddComponent<ParticleSystem>();
        // At 60 a second and a life of 3 seconds the cloud levels off near 180 pieces, so a shot
        // after only a few frames shows very little confetti.
        cps.Loop = true; cps.Duration = 1f; cps.RateOverTime = 60;
        cps.Shape = ParticleShape.Box; cps.BoxSize = new Vector3(8, 0.5f, 4);
        cps.StartSpeed = new MinMax(0f, 1f); cps.GravityModifier = 0.15f; cps.StartLifetime = 3f;
        cps.StartSize = new MinMax(0.2f, 0.35f); cps.RenderMode = ParticleRenderMode.Square;
        cps.StartRotation = new MinMax(0, 360); cps.RotationSpeed = new MinMax(-180, 180);
        cps.StartColors = BallColors;
    }

    private static GameObject Add(Mesh mesh, Material mat, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(mesh, mat));
        return go;
    }

    private static void Number(GameObject ball, int n)
    {
        var go = new GameObject("Text");
        go.Transform.SetParent(ball.Transform, false);
        // Local to the ball, so the offset grows with the ball's scale. At this height the
        // sphere's near surface is at about z = -0.477, which leaves the label just outside it on
        // the camera's side.
        go.Transform.LocalPosition = new Vector3(0, 0.15f, -0.5f);
        var label = go.AddComponent<Label3D>();
        label.Text = n.ToString();
        label.Height = 0.55f;
        label.OutlineWidth = 0.07f;
        label.OutlineColor = new Color(0.1f, 0.1f, 0.15f, 0.9f);
    }
}
