/*
 * Renders small scenes in the fixture's window and checks the pixels for direction, lighting,
 * texture layout and projection. Each test hands window.Render a callback that fills a fresh host
 * on the window thread. The host runs three frames and is disposed, and only the captured frame
 * comes back to be measured with Pixels. AddCamera and AddMesh are the shared scene builders, used
 * by RenderScaleTests too, so a change to their defaults reaches both classes.
 */
using System.Numerics;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class SceneRenderingTests(WindowFixture window)
{
    /// <summary>
    /// Serves as the clear colour in AddCamera and as the colour that the lit-sphere test filters
    /// out to find the ball, so both uses must keep the same value.
    /// </summary>
    private static readonly Color Backdrop = new(0.5f, 0.5f, 0.5f);

    /// <summary>Camera at z = −10 looking along +Z at the origin, grey background, no fog.</summary>
    internal static Camera AddCamera(EngineHost host, Vector3? position = null, Vector3? euler = null)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainTag };
        go.Transform.Position = position ?? new Vector3(0, 0, -10);
        go.Transform.EulerAngles = euler ?? Vector3.Zero;
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = Backdrop;
        cam.FieldOfView = 50f;
        return cam;
    }

    /// <summary>
    /// Specular and rim light are zeroed so that brightness depends on the colour and the light
    /// direction alone. The scale is uniform; tests that need a mirrored ball overwrite LocalScale
    /// on the returned object.
    /// </summary>
    internal static GameObject AddMesh(Mesh mesh, Color color, Vector3 position, float scale = 1f, bool unlit = false)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent(new MeshRenderer(mesh, new Material(color) { Unlit = unlit, Specular = 0f, Rim = 0f }));
        return go;
    }

    /// <summary>
    /// Image rows count from the top, so a mesh at +Y must give a small row number. On a 540×960
    /// frame the limits are x above 324 for red, x below 216 for blue and y above row 384 for
    /// green.
    /// </summary>
    [WindowFact]
    public void ObjectAtPositiveXShowsOnTheRightAndAboveShowsAtTheTop()
    {
        var frame = window.Render(host =>
        {
            AddCamera(host);
            AddMesh(Mesh.Sphere, Color.Red, new Vector3(2.5f, 0, 0), unlit: true);
            AddMesh(Mesh.Box, Color.Blue, new Vector3(-2.5f, 0, 0), unlit: true);
            AddMesh(Mesh.Box, Color.Green, new Vector3(0, 3, 0), unlit: true);
        }, name: "axes");

        var red = Pixels.Centroid(frame, c => Pixels.Reddish(c));
        var blue = Pixels.Centroid(frame, c => Pixels.Bluish(c));
        var green = Pixels.Centroid(frame, c => Pixels.Greenish(c));
        Assert.NotNull(red); Assert.NotNull(blue); Assert.NotNull(green);
        Assert.True(red.Value.X > frame.Width * 0.6f, $"red (+X) at x={red.Value.X}");
        Assert.True(blue.Value.X < frame.Width * 0.4f, $"blue (−X) at x={blue.Value.X}");
        Assert.True(green.Value.Y < frame.Height * 0.4f, $"green (+Y) at y={green.Value.Y}");
    }

    [WindowTheory]
    [InlineData(1f, false)]   // light travelling +X lights the −X side: the left of the screen
    [InlineData(-1f, false)]  // and the other way round
    public void LitSphereIsBrighterOnTheSideFacingTheLight(float lightX, bool mirrored)
    {
        var frame = window.Render(host =>
        {
            AddCamera(host);
            // The vector is the way the light travels. Its small +Z part points away from the
            // camera, so some light also falls on the side the camera sees.
            RenderSettings.LightDirection = new Vector3(lightX, 0, 0.2f);
            var ball = AddMesh(Mesh.Sphere, new Color(0.8f, 0.8f, 0.8f), Vector3.Zero, scale: 4f);
            if (mirrored) ball.Transform.LocalScale = new Vector3(-4f, 4f, 4f);
        }, name: (lightX > 0 ? "lit-left" : "lit-right") + (mirrored ? "-mirrored" : ""));

        var bg = Backdrop;
        // Only the middle tenth of the rows counts, where the ball is widest, and pixels within
        // 0.02 of the backdrop are dropped so that the grey does not pull the two means together.
        bool OnSphere(int x, int y, Color c) => !Pixels.Near(bg, 0.02f)(c) && y > frame.Height * 0.45f && y < frame.Height * 0.55f;
        float left = Pixels.MeanLuma(frame, (x, y, c) => x < frame.Width / 2 && OnSphere(x, y, c));
        float right = Pixels.MeanLuma(frame, (x, y, c) => x >= frame.Width / 2 && OnSphere(x, y, c));
        if (lightX > 0) Assert.True(left > right + 0.15f, $"left {left} right {right}");
        else Assert.True(right > left + 0.15f, $"left {left} right {right}");
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of the triangles. A renderer that culled
    /// faces without allowing for it would show the far inside of the ball, which this light leaves
    /// dark.
    /// </summary>
    [WindowFact]
    public void MirroringScaleStillShowsTheOutsideOfAMesh()
    {
        // Light from behind the camera: the near side of the ball is lit, the far side is not.
        float CentreLuma(float scaleX) => Pixels.MeanLuma(window.Render(host =>
        {
            AddCamera(host);
            RenderSettings.LightDirection = new Vector3(0, 0, 1);
            var ball = AddMesh(Mesh.Sphere, new Color(0.8f, 0.8f, 0.8f), Vector3.Zero);
            ball.Transform.LocalScale = new Vector3(scaleX * 4f, 4f, 4f);
        }), (x, y, _) => Math.Abs(x - 270) < 20 && Math.Abs(y - 480) < 20);

        float plain = CentreLuma(1f), mirrored = CentreLuma(-1f);
        // Checked first, because two equally dark centres would pass the comparison below.
        Assert.True(plain > 0.7f, $"lit near side {plain}");
        Assert.InRange(mirrored, plain - 0.02f, plain + 0.02f);
    }

    /// <summary>
    /// No two quarters of the top row match and the bottom differs from both, so a sideways flip
    /// swaps red and green while an upside-down one puts blue on top.
    /// </summary>
    [WindowFact]
    public void TexturesShowUprightAndUnmirrored()
    {
        // Top-left quarter red, the rest of the top row green, the bottom half blue.
        var tex = Texture.FromFunction(64, 64, (u, v) => v > 0.5f ? (u < 0.5f ? Color.Red : Color.Green) : Color.Blue);
        var frame = window.Render(host =>
        {
            AddCamera(host);
            var quad = AddMesh(Mesh.Quad, Color.White, Vector3.Zero, scale: 6f, unlit: true);
            quad.GetComponent<MeshRenderer>()!.Material!.Texture = tex;
        }, name: "texture");
        // Centroid gives null when no pixel matches, so a missing colour fails here at Value.
        var red = Pixels.Centroid(frame, c => Pixels.Reddish(c))!.Value;
        var green = Pixels.Centroid(frame, c => Pixels.Greenish(c))!.Value;
        var blue = Pixels.Centroid(frame, c => Pixels.Bluish(c))!.Value;
        Assert.True(red.X < green.X, "red left of green");
        Assert.True(red.Y < blue.Y && green.Y < blue.Y, "red and green above blue");
    }

    [WindowFact]
    public void CameraProjectionMatchesWhereTheRendererDraws()
    {
        Vector3 predicted = default;
        var frame = window.Render(host =>
        {
            var cam = AddCamera(host, new Vector3(1, 4, -8), new Vector3(20, -10, 0));
            var target = new Vector3(-0.5f, 0.5f, 3);
            AddMesh(Mesh.Sphere, Color.Red, target, scale: 0.6f, unlit: true);
            // Taken inside the callback because the host is disposed before Render returns.
            predicted = cam.WorldToScreenPoint(target);
        });
        var seen = Pixels.Centroid(frame, c => Pixels.Reddish(c))!.Value;
        // Screen points are bottom-left based; image rows run from the top.
        Assert.InRange(seen.X, predicted.X - 4, predicted.X + 4);
        // Row 300 of a 960-row frame becomes 660 from the bottom. The four-pixel margin leaves
        // room for a sphere off the view axis, whose outline is not centred exactly on its
        // projected centre.
        Assert.InRange(frame.Height - seen.Y, predicted.Y - 4, predicted.Y + 4);
    }
}
