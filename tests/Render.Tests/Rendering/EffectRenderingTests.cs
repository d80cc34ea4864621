/*
 * Renders small scenes in the shared window and judges them by counting or locating pixels of a
 * telling colour, without stored reference pictures. Each test hands window.Render a callback that
 * builds the scene, gets a texture back and measures it with Pixels. Colours are picked to stand
 * apart from the backdrop, so a match can be put down to the effect under test. The later classes
 * do the same for a whole showcase stage and for a blob shadow.
 */
using System.Numerics;
using MergeRoll.App;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Labels, trails and particles put their own pixels on screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectRenderingTests(WindowFixture window)
{
    private static readonly Color Magenta = new(1f, 0f, 1f);

    /// <summary>
    /// Grey can never match, as its channels are equal and green would have to be both over 0.75
    /// and under 0.3. An edge pixel half blended with black, (0.5, 0, 0.5), fails too, so the
    /// counts take in the solid part of the strokes.
    /// </summary>
    private static bool IsMagenta(Color c) => c.R > 0.75f && c.B > 0.75f && c.G < 0.3f;

    [WindowFact]
    public void LabelDrawsItsTextInItsColourWithAnOutline()
    {
        var frame = window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host);
            var go = new GameObject("Label");
            go.Transform.Position = new Vector3(2f, 0, 0);
            var label = go.AddComponent<Label3D>();
            label.Text = "128";
            label.Color = Magenta;
            label.Height = 1.5f;
            label.OutlineColor = Color.Black;
        }, name: "label");

        // The centroid is null when no pixel matches, so that is ruled out before its X is read.
        // The label stands at x = 2, which must land in the right half of the picture.
        var where = Pixels.Centroid(frame, IsMagenta);
        Assert.NotNull(where);
        Assert.True(Pixels.Count(frame, IsMagenta) > 500, "label pixels");
        Assert.True(where.Value.X > frame.Width / 2f, $"label at x={where.Value.X} should sit right of centre");
        Assert.True(Pixels.Count(frame, c => Pixels.Luma(c) < 0.08f) > 200, "outline pixels");
    }

    [WindowFact]
    public void LabelInFrontOfABallShowsOverIt()
    {
        var frame = window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host);
            var ball = SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Blue, Vector3.Zero, scale: 3f);
            var go = new GameObject("Number");
            go.Transform.SetParent(ball.Transform, false);
            // The offset is in the ball's own space: at scale 3 it comes to 1.65 world units from
            // the centre, on the side facing the camera.
            go.Transform.LocalPosition = new Vector3(0, 0, -0.55f);
            var label = go.AddComponent<Label3D>();
            label.Text = "7";
            label.Color = Magenta;
            label.Height = 0.5f;
        }, name: "label-on-ball");
        Assert.True(Pixels.Count(frame, IsMagenta) > 300);
    }

    [WindowFact]
    public void NearerLabelDrawsOverAFartherOne()
    {
        // Renders the near label with or without the far one behind it and counts the near one's
        // magenta pixels, so the two results differ only by what the far label does to it.
        int NearPixels(bool withFarLabel) => Pixels.Count(window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host);
            // The near one joins the scene first, so only depth order can put it on top.
            foreach (var (z, color) in new[] { (-2f, Magenta), (4f, Color.Green) })
            {
                if (z > 0 && !withFarLabel) continue;
                var go = new GameObject("Label");
                go.Transform.Position = new Vector3(0, 0, z);
                var label = go.AddComponent<Label3D>();
                label.Text = "88";
                label.Color = color;
                // The far label is made larger so that, shrunk by distance, it still spreads
                // behind the near one.
                label.Height = z < 0 ? 1.2f : 2.6f;
                // Without outlines, only the two fill colours meet where the labels overlap.
                label.OutlineWidth = 0f;
            }
        }, name: withFarLabel ? "label-order" : null), IsMagenta);

        // The near label alone sets the baseline: if it has 1000 pixels, the second render must
        // keep between 900 and 1020. A far label drawn on top would take away more than that.
        int alone = NearPixels(false), covered = NearPixels(true);
        Assert.True(alone > 800);
        // Edge pixels blend with the green behind instead of the grey, so allow a little loss.
        Assert.InRange(covered, alone * 0.9f, alone * 1.02f);
    }

    [WindowFact]
    public void TrailLeavesARibbonBehindAMovingObject()
    {
        var frame = window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host);
            var go = new GameObject("Runner");
            go.Transform.Position = new Vector3(-3, 0, 0);
            var trail = go.AddComponent<TrailRenderer>();
            trail.Time = 2f;
            trail.StartWidth = 0.6f; trail.EndWidth = 0.2f;
            trail.StartColor = Color.Green; trail.EndColor = Color.Green.WithAlpha(0.5f);
            // At 6 units a second the object goes from x = -3 to x = 3 in one second of game time,
            // within the trail's 2 seconds, so the start of the path is still part of the ribbon.
            go.AddComponent<Mover>().Velocity = new Vector3(6, 0, 0);
        }, frames: 60, name: "trail");

        int green = Pixels.Count(frame, c => Pixels.Greenish(c, 0.2f));
        Assert.True(green > 2000, $"{green} trail pixels");
        // The ribbon spans the path, not just the end point.
        int leftmost = frame.Width, rightmost = 0;
        // With no green pixel the bounds keep their starting values and the span is minus the
        // frame's width, which fails the check below.
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (Pixels.Greenish(frame.GetPixel(x, y), 0.2f)) { leftmost = Math.Min(leftmost, x); rightmost = Math.Max(rightmost, x); }
        Assert.True(rightmost - leftmost > frame.Width / 3, $"ribbon from {leftmost} to {rightmost}");
    }

    [WindowTheory]
    [InlineData(ParticleRenderMode.Billboard, false)]
    [InlineData(ParticleRenderMode.Square, false)]
    [InlineData(ParticleRenderMode.Stretched, true)]
    [InlineData(ParticleRenderMode.Sparkle, true)]
    public void ParticleBurstPutsPixelsOnScreen(ParticleRenderMode mode, bool additive)
    {
        var frame = window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host);
            var go = new GameObject("Burst");
            var ps = go.AddComponent<ParticleSystem>();
            // All 80 particles are released at time zero, so the picture does not depend on an
            // emission rate.
            ps.Bursts.Add(new ParticleBurst(0f, 80));
            ps.StartSpeed = new MinMax(1f, 3f);
            ps.StartLifetime = 2f;
            ps.StartSize = 0.5f;
            ps.StartColor = new Color(1f, 0.9f, 0f);
            ps.RenderMode = mode;
            ps.Additive = additive;
        }, frames: 20, name: $"particles-{mode}");

        // Yellow over the grey backdrop, whether blended or added.
        int yellow = Pixels.Count(frame, c => (c.R + c.G) / 2f - c.B > 0.3f);
        // The start colour scores (1 + 0.9) / 2 - 0 = 0.95 and grey scores 0, so a particle
        // blended over grey counts down to about a third of full strength.
        Assert.True(yellow > 300, $"{yellow} particle pixels");
    }

    [WindowFact]
    public void CurvedWorldBendsDistantObjectsDown()
    {
        // Gives the box's height in the picture as the Y of its red pixels. A box out of view has
        // no centroid, and reading its value throws.
        float Height(bool curved) => Pixels.Centroid(window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host, new Vector3(0, 2, -10));
            // Unlit, the box keeps its plain red whatever the light does.
            SceneRenderingTests.AddMesh(Mesh.Box, Color.Red, new Vector3(0, 0, 30), scale: 2f, unlit: true);
            RenderSettings.CurvedWorld = curved;
            RenderSettings.Curvature = 0.004f;
        }), c => Pixels.Reddish(c))!.Value.Y;

        float straight = Height(false), bent = Height(true);
        // Picture rows count downward, so a larger Y means lower on screen; the bend must be worth
        // more than 20 pixels.
        Assert.True(bent > straight + 20, $"bent y {bent} vs straight y {straight}");
    }

    /// <summary>Moves its object at a constant velocity on game time.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// World units per second.
        /// </summary>
        public Vector3 Velocity;
        protected internal override void Update() => Transform.Position += Velocity * Time.DeltaTime;
    }
}

[Collection(WindowCollection.Name)]
public sealed class ShowcaseRenderingTests(WindowFixture window)
{
    [WindowFact]
    public void BusyStageDrawsSkyTrackAndNumbers()
    {
        var frame = window.Render(host => ShowcaseScene.Build(host, AppOptions.Parse(["--showcase"])), frames: 30, name: "showcase");
        var sky = new Color(0.62f, 0.8f, 0.96f);
        Assert.True(Pixels.Count(frame, Pixels.Near(sky, 0.03f)) > 1000, "sky above the horizon");
        // The sky's red of 0.62 is under the 0.8 needed here, so sky pixels are not taken for
        // track.
        Assert.True(Pixels.Count(frame, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.75f) > 20000, "light track");
        Assert.True(Pixels.Count(frame, c => Pixels.Luma(c) < 0.15f) > 200, "outlined numbers");
    }
}

/// <summary>
/// Looks at the ground from above at 45 degrees, where the blob lies in plain view.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowRenderingTests(WindowFixture window)
{
    [WindowFact]
    public void BlobShadowDarkensTheGroundUnderItsObject()
    {
        var frame = window.Render(host =>
        {
            SceneRenderingTests.AddCamera(host, new Vector3(0, 6, -6), new Vector3(45, 0, 0));
            // Unlit white ground has no shading of its own that could pass for a shadow.
            var ground = SceneRenderingTests.AddMesh(Mesh.Plane, Color.White, Vector3.Zero, scale: 20f, unlit: true);
            var ball = new GameObject("Ball");
            // The object has no mesh, only the shadow component, so no ball is drawn that could be
            // counted as dark pixels.
            ball.Transform.Position = new Vector3(0, 1.5f, 0);
            ball.AddComponent<BlobShadow>().GroundY = 0f;
            ball.GetComponent<BlobShadow>()!.Opacity = 0.6f;
            _ = ground;
        }, name: "shadow");
        Assert.True(Pixels.Count(frame, c => Pixels.Luma(c) < 0.8f && Pixels.Luma(c) > 0.2f) > 500, "shadow pixels on the white ground");
    }
}
